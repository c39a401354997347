using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Stackora.Engine;

/// <summary>
/// Persistent key-value settings of integers, floats and texts, saved explicitly with <see cref="Save"/>.
/// A key holds one value of one type; reading it as another type gives the default. The file is JSON,
/// floats are kept as round-trip text so they come back bit for bit. A corrupt file is set aside and
/// the defaults are used; an unwritable folder turns saving off with one log line, never an exception.
/// </summary>
public sealed class SettingsStore
{
    private const int FormatVersion = 1;
    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        private Entry(Kind kind, int i, float f, string? s)
        {
            Kind = kind;
            Int = i;
            Float = f;
            Text = s;
        }

        public static Entry Of(int value) => new(Kind.Int, value, 0f, null);
        public static Entry Of(float value) => new(Kind.Float, 0, value, null);
        public static Entry Of(string value) => new(Kind.String, 0, 0f, value);
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Log _log;
    private bool _dirty;
    private bool _saveFailureReported;
    private bool _canSave;

    /// <param name="filePath">The settings file; null keeps the settings in memory only.</param>
    public SettingsStore(string? filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        FilePath = filePath is null ? null : Path.GetFullPath(filePath);
        _canSave = FilePath != null;
        if (FilePath != null) Load(FilePath);
    }

    public string? FilePath { get; }

    /// <summary>False for a memory-only store and after a save that failed; true again once a save succeeds.</summary>
    public bool CanSave
    {
        get { lock (_gate) return _canSave; }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, Entry.Of(value));

    public void SetFloat(string key, float value) => Set(key, Entry.Of(value));

    public void SetString(string key, string value) => Set(key, Entry.Of(value ?? string.Empty));

    /// <summary>
    /// Writes the settings to disk atomically when anything changed since the last load or save. Never throws:
    /// the first failure is logged as "settings will not be saved: ..." and later ones are silent.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            if (FilePath is null || !_dirty) return;
            try
            {
                AtomicFile.WriteAllBytes(FilePath, Serialize());
                _dirty = false;
                _canSave = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _canSave = false;
                if (_saveFailureReported) return;
                _saveFailureReported = true;
                _log.Write("settings will not be saved: " + FilePath + " cannot be written (" + e.Message + ")");
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = entry;
            _dirty = true;
        }
    }

    private byte[] Serialize()
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        // Relaxed escaping keeps accented names readable; quotes and control characters are still escaped.
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteString("format", "stackora-settings");
            w.WriteNumber("version", FormatVersion);
            WriteSection(w, IntSection, Kind.Int, keys);
            WriteSection(w, FloatSection, Kind.Float, keys);
            WriteSection(w, StringSection, Kind.String, keys);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind, List<string> keys)
    {
        w.WriteStartObject(name);
        foreach (string key in keys)
        {
            Entry e = _values[key];
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                // Text rather than a JSON number: "R" round-trips exactly and also covers NaN and infinities.
                case Kind.Float: w.WriteString(key, e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                default: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    private void Load(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return; // first start
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside(path, "could not be read (" + e.Message + ")");
            return;
        }

        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string? problem = Parse(bytes, loaded);
        if (problem != null)
        {
            SetAside(path, "is corrupt (" + problem + ")");
            return;
        }
        foreach (KeyValuePair<string, Entry> pair in loaded) _values[pair.Key] = pair.Value;
    }

    // Fills `into` from the file's bytes; returns what is wrong with them, or null when they are good.
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, options);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            if (root.TryGetProperty("version", out JsonElement version)
                && (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != FormatVersion))
                return "unknown format version " + version.GetRawText();

            foreach (JsonProperty section in root.EnumerateObject())
            {
                Kind kind;
                switch (section.Name)
                {
                    case IntSection: kind = Kind.Int; break;
                    case FloatSection: kind = Kind.Float; break;
                    case StringSection: kind = Kind.String; break;
                    default: continue; // room for later additions
                }
                if (section.Value.ValueKind != JsonValueKind.Object) return "\"" + section.Name + "\" is not an object";
                foreach (JsonProperty item in section.Value.EnumerateObject())
                {
                    if (!TryRead(kind, item.Value, out Entry entry))
                        return "\"" + section.Name + "\" value " + Quote(item.Name) + " is " + item.Value.GetRawText();
                    into[item.Name] = entry;
                }
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: an escaped lone surrogate, which .NET strings cannot take from JSON.
            return e.Message;
        }
    }

    private static bool TryRead(Kind kind, JsonElement value, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case Kind.Int:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return false;
                entry = Entry.Of(i);
                return true;
            case Kind.Float:
                float f;
                // A plain number is accepted too, for a file edited by hand.
                if (value.ValueKind == JsonValueKind.Number) { if (!value.TryGetSingle(out f)) return false; }
                else if (value.ValueKind != JsonValueKind.String
                         || !float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return false;
                entry = Entry.Of(f);
                return true;
            default:
                if (value.ValueKind != JsonValueKind.String) return false;
                entry = Entry.Of(value.GetString()!);
                return true;
        }
    }

    private static string Quote(string key) =>
        key.Length > 40 ? JsonSerializer.Serialize(key[..40]) + "..." : JsonSerializer.Serialize(key);

    // Moves the bad file out of the way under a new name, so nothing is lost and the next save starts clean.
    private void SetAside(string path, string what)
    {
        string? kept = null;
        string? moveError = null;
        for (int n = 1; n < 10_000 && kept == null && moveError == null; n++)
        {
            string candidate = path + ".corrupt-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, candidate);
                else File.Move(path, candidate, overwrite: false);
                kept = candidate;
            }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate))
            {
                // Taken by someone else between the check and the move: try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                moveError = e.Message;
            }
        }
        string where = kept != null
            ? "the bad file was kept as " + kept
            : "the bad file could not be kept aside (" + (moveError ?? "no free name") + ") and will be replaced at the next save";
        _log.Write("settings file " + path + " " + what + "; using defaults; " + where);
    }
}
