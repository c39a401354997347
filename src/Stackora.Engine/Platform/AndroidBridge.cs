using System.Globalization;

namespace Stackora.Engine.Platform;

/// <summary>A call the bridge cannot answer: an unknown class, method or field, or arguments of the wrong kind.</summary>
public sealed class AndroidBridgeException : Exception
{
    public AndroidBridgeException(string message) : base(message) { }
}

/// <summary>
/// The few Android classes that sharing reaches, answered on the desktop: "android.content.Intent",
/// "android.net.Uri" and the class that hosts the game (<see cref="HostClassName"/>), whose static field
/// "currentActivity" is the game's activity. Starting a send intent, plain or wrapped in a chooser, opens
/// the in-game share sheet. Anything else is refused with an <see cref="AndroidBridgeException"/>, as a
/// missing class or method would be on a phone.
/// </summary>
public sealed class AndroidBridge
{
    public const string IntentClassName = "android.content.Intent";
    public const string UriClassName = "android.net.Uri";

    /// <summary>The class that hosts the game; its static field "currentActivity" is the activity.</summary>
    public const string HostClassName = "stackora.platform.GameHost";

    public const string CurrentActivityField = "currentActivity";

    public AndroidBridge(IShareSheet shareSheet)
    {
        ArgumentNullException.ThrowIfNull(shareSheet);
        ShareSheet = shareSheet;
        CurrentActivity = new AndroidActivity(this);
    }

    public IShareSheet ShareSheet { get; }

    public AndroidActivity CurrentActivity { get; }

    /// <summary>Every intent handed to the activity's startActivity, in order (for tests).</summary>
    public IReadOnlyList<AndroidIntent> StartedActivities => _started;

    private readonly List<AndroidIntent> _started = new();

    public AndroidClass GetClass(string className) => className switch
    {
        IntentClassName or UriClassName or HostClassName => new AndroidClass(this, className),
        _ => throw new AndroidBridgeException($"Class {className} is not known to the bridge; it answers {IntentClassName}, {UriClassName} and {HostClassName}."),
    };

    internal void StartActivity(AndroidIntent intent)
    {
        _started.Add(intent);
        AndroidIntent send = intent;
        string? title = null;
        if (intent.Action == AndroidIntent.ACTION_CHOOSER)
        {
            send = intent.GetExtra(AndroidIntent.EXTRA_INTENT) as AndroidIntent
                   ?? throw new AndroidBridgeException("The chooser carries no intent in " + AndroidIntent.EXTRA_INTENT + ".");
            title = intent.GetExtra(AndroidIntent.EXTRA_TITLE) as string;
        }
        if (send.Action != AndroidIntent.ACTION_SEND)
            throw new AndroidBridgeException($"No activity found to handle the action {send.Action ?? "(none)"}; the bridge only shares ({AndroidIntent.ACTION_SEND}).");

        var stream = send.GetExtra(AndroidIntent.EXTRA_STREAM) as AndroidUri;
        ShareSheet.Open(new ShareRequest(
            send.GetExtra(AndroidIntent.EXTRA_TEXT) as string,
            stream?.Text,
            stream?.LocalPath,
            send.Type,
            title));
    }
}

/// <summary>A class on the far side of the bridge: its constructor, static fields and static methods.</summary>
public sealed class AndroidClass
{
    private readonly AndroidBridge _bridge;

    internal AndroidClass(AndroidBridge bridge, string name)
    {
        _bridge = bridge;
        Name = name;
    }

    public string Name { get; }

    /// <summary>A new object of this class, made by the constructor that takes <paramref name="args"/>.</summary>
    public AndroidObject New(params object?[] args)
    {
        if (Name == AndroidBridge.IntentClassName && args.Length == 0) return new AndroidIntent();
        throw new AndroidBridgeException($"{Name} has no constructor {Signature("<init>", args)} on the bridge.");
    }

    public T GetStatic<T>(string field) => Result<T>(GetStaticCore(field), Name + "." + field);

    public T CallStatic<T>(string method, params object?[] args) => Result<T>(CallStaticCore(method, args), Name + "." + method);

    public void CallStatic(string method, params object?[] args) => CallStaticCore(method, args);

    private object? GetStaticCore(string field)
    {
        switch (Name)
        {
            case AndroidBridge.IntentClassName:
                string? value = AndroidIntent.Constant(field);
                if (value is not null) return value;
                break;
            case AndroidBridge.HostClassName when field == AndroidBridge.CurrentActivityField:
                return _bridge.CurrentActivity;
        }
        throw new AndroidBridgeException($"{Name} has no static field {field} on the bridge.");
    }

    private object? CallStaticCore(string method, object?[] args)
    {
        switch (Name)
        {
            case AndroidBridge.UriClassName when method == "parse" && args is [string text]:
                return new AndroidUri(text);
            case AndroidBridge.UriClassName when method == "parse" && args is [null]:
                throw new AndroidBridgeException("android.net.Uri.parse was given null.");
            case AndroidBridge.IntentClassName when method == "createChooser" && args is [AndroidIntent target, string or null]:
                var chooser = new AndroidIntent { Action = AndroidIntent.ACTION_CHOOSER };
                chooser.PutExtra(AndroidIntent.EXTRA_INTENT, target);
                chooser.PutExtra(AndroidIntent.EXTRA_TITLE, args[1]);
                return chooser;
        }
        throw new AndroidBridgeException($"{Name} has no static method {Signature(method, args)} on the bridge.");
    }

    internal static T Result<T>(object? value, string what)
    {
        if (value is T t) return t;
        if (value is null && default(T) is null) return default!;
        throw new AndroidBridgeException($"{what} gives {value?.GetType().Name ?? "null"}, not {typeof(T).Name}.");
    }

    internal static string Signature(string method, object?[] args)
    {
        var parts = new string[args.Length];
        for (int i = 0; i < args.Length; i++) parts[i] = args[i]?.GetType().Name ?? "null";
        return method + "(" + string.Join(", ", parts) + ")";
    }
}

/// <summary>An object on the far side of the bridge, reached by method name.</summary>
public abstract class AndroidObject
{
    public abstract string ClassName { get; }

    public T Call<T>(string method, params object?[] args) => AndroidClass.Result<T>(Invoke(method, args), ClassName + "." + method);

    public void Call(string method, params object?[] args) => Invoke(method, args);

    protected abstract object? Invoke(string method, object?[] args);

    protected AndroidBridgeException NoSuchMethod(string method, object?[] args) =>
        new($"{ClassName} has no method {AndroidClass.Signature(method, args)} on the bridge.");
}

/// <summary>An intent: an action, a type and named extras. The setters give the intent back, as on Android.</summary>
public sealed class AndroidIntent : AndroidObject
{
    // The platform's own values of the constants.
    public const string ACTION_SEND = "android.intent.action.SEND";
    public const string ACTION_CHOOSER = "android.intent.action.CHOOSER";
    public const string ACTION_VIEW = "android.intent.action.VIEW";
    public const string EXTRA_STREAM = "android.intent.extra.STREAM";
    public const string EXTRA_TEXT = "android.intent.extra.TEXT";
    public const string EXTRA_SUBJECT = "android.intent.extra.SUBJECT";
    public const string EXTRA_INTENT = "android.intent.extra.INTENT";
    public const string EXTRA_TITLE = "android.intent.extra.TITLE";

    private readonly Dictionary<string, object?> _extras = new();

    public override string ClassName => AndroidBridge.IntentClassName;

    public string? Action { get; internal set; }
    public string? Type { get; private set; }
    public IReadOnlyDictionary<string, object?> Extras => _extras;

    public object? GetExtra(string name) => _extras.TryGetValue(name, out object? v) ? v : null;

    internal void PutExtra(string name, object? value) => _extras[name] = value;

    internal static string? Constant(string field) => field switch
    {
        nameof(ACTION_SEND) => ACTION_SEND,
        nameof(ACTION_CHOOSER) => ACTION_CHOOSER,
        nameof(ACTION_VIEW) => ACTION_VIEW,
        nameof(EXTRA_STREAM) => EXTRA_STREAM,
        nameof(EXTRA_TEXT) => EXTRA_TEXT,
        nameof(EXTRA_SUBJECT) => EXTRA_SUBJECT,
        nameof(EXTRA_INTENT) => EXTRA_INTENT,
        nameof(EXTRA_TITLE) => EXTRA_TITLE,
        _ => null,
    };

    protected override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "setAction" when args is [string or null]:
                Action = (string?)args[0];
                return this;
            case "setType" when args is [string or null]:
                Type = (string?)args[0];
                return this;
            case "putExtra" when args is [string name, string or AndroidObject or bool or int or null]:
                _extras[name] = args[1];
                return this;
            case "getAction" when args.Length == 0:
                return Action;
            case "getType" when args.Length == 0:
                return Type;
            case "getStringExtra" when args is [string name]:
                return GetExtra(name) as string;
        }
        throw NoSuchMethod(method, args);
    }
}

/// <summary>A URI kept as the text it was parsed from.</summary>
public sealed class AndroidUri : AndroidObject
{
    internal AndroidUri(string text) => Text = text;

    public override string ClassName => AndroidBridge.UriClassName;

    public string Text { get; }

    public string? Scheme
    {
        get
        {
            int colon = Text.IndexOf(':');
            return colon > 0 ? Text[..colon] : null;
        }
    }

    /// <summary>
    /// The file a "file://" URI names, or null for other schemes. The rest of the text is taken as it stands:
    /// the game writes a plain path after the scheme, without escapes.
    /// </summary>
    public string? LocalPath => Text.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? Text["file://".Length..] : null;

    protected override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "toString" when args.Length == 0:
                return Text;
            case "getScheme" when args.Length == 0:
                return Scheme;
            case "getPath" when args.Length == 0:
                return LocalPath;
        }
        throw NoSuchMethod(method, args);
    }

    public override string ToString() => Text;
}

/// <summary>The game's activity. Its startActivity with a send intent (or a chooser around one) opens the share sheet.</summary>
public sealed class AndroidActivity : AndroidObject
{
    private readonly AndroidBridge _bridge;

    internal AndroidActivity(AndroidBridge bridge) => _bridge = bridge;

    public override string ClassName => "android.app.Activity";

    protected override object? Invoke(string method, object?[] args)
    {
        if (method == "startActivity" && args is [AndroidIntent intent])
        {
            _bridge.StartActivity(intent);
            return null;
        }
        throw NoSuchMethod(method, args);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{ClassName} of {AndroidBridge.HostClassName}");
}
