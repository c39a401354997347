using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Stackora.Engine.Platform;

/// <summary>
/// The desktop's way of opening things. It is only handed what <see cref="LinkPolicy"/> let through (an http or
/// https link) or a folder of the game's own; each is passed on whole, as one argument, never through a shell.
/// </summary>
public interface ILinkOpener
{
    void OpenUrl(string url);

    void OpenFolder(string folderPath);
}

/// <summary>An opener that launches nothing and keeps what it was asked to open (headless runs and tests).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> _urls = new();
    private readonly List<string> _folders = new();

    public IReadOnlyList<string> Opened => _urls;
    public IReadOnlyList<string> Folders => _folders;

    public void OpenUrl(string url) => _urls.Add(url);

    public void OpenFolder(string folderPath) => _folders.Add(folderPath);
}

/// <summary>The outcome of checking a link: the URL to open, or why it is refused.</summary>
public readonly record struct LinkDecision(bool Allowed, string Url, string Reason)
{
    internal static LinkDecision Allow(string url) => new(true, url, "");
    internal static LinkDecision Refuse(string reason) => new(false, "", reason);
}

/// <summary>
/// Which links leave the game. Only http and https open, with the link kept as written (spaces and quotes
/// included: it travels as one argument). A store link of the market: scheme becomes the store's web page.
/// Every other scheme (file:, javascript:, a bare word) is refused, since the desktop's opener would
/// run or show whatever it names.
/// </summary>
public static class LinkPolicy
{
    public const string StoreWebRoot = "https://play.google.com/store/";

    public static LinkDecision Check(string? link)
    {
        if (string.IsNullOrWhiteSpace(link)) return LinkDecision.Refuse("empty link");
        string s = link.Trim();
        for (int i = 0; i < s.Length; i++)
            if (char.IsControl(s[i])) return LinkDecision.Refuse("control character in the link");

        int colon = s.IndexOf(':');
        string scheme = colon > 0 ? s[..colon] : "";
        if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(s, UriKind.Absolute, out Uri? uri) || string.IsNullOrEmpty(uri.Host))
                return LinkDecision.Refuse("not a web address");
            return LinkDecision.Allow(s);
        }
        if (scheme.Equals("market", StringComparison.OrdinalIgnoreCase)) return StorePage(s[(colon + 1)..]);
        return LinkDecision.Refuse(scheme.Length == 0 ? "no scheme; only http and https links open" : "only http and https links open");
    }

    // market://details?id=..., market://search?q=... and market://dev?id=... have a page each on the store's site.
    private static LinkDecision StorePage(string rest)
    {
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        int q = rest.IndexOf('?');
        string what = q < 0 ? rest : rest[..q];
        string query = q < 0 ? "" : rest[q..];
        if (query.Length <= 1 || query.IndexOf('=') < 0) return LinkDecision.Refuse("store link without a query");
        string? page = what switch
        {
            "details" => "apps/details",
            "dev" => "apps/dev",
            "search" => "search",
            _ => null,
        };
        if (page is null) return LinkDecision.Refuse("unknown store link");
        string url = StoreWebRoot + page + query;
        return Uri.TryCreate(url, UriKind.Absolute, out _) ? LinkDecision.Allow(url) : LinkDecision.Refuse("unknown store link");
    }
}

/// <summary>The game's way out to a link: checked by <see cref="LinkPolicy"/>, then handed to the host's opener.</summary>
public static class Links
{
    /// <summary>Opens the link, or writes one log line saying why it was refused. True when it was handed on.</summary>
    public static bool Open(Runtime runtime, string? link)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        LinkDecision d = LinkPolicy.Check(link);
        if (!d.Allowed)
        {
            runtime.Log.Write("link refused (" + d.Reason + "): " + (link ?? "null"));
            return false;
        }
        PlatformServices.LinkOpener(runtime).OpenUrl(d.Url);
        return true;
    }
}

/// <summary>
/// The links the host's opener found it could not open (no opener program, or it gave up: no browser), handed over
/// from whatever thread found out to the game's main thread, which takes them one at a time and tells the player.
/// </summary>
public sealed class LinkFailures
{
    private readonly ConcurrentQueue<string> _failed = new();

    /// <summary>From any thread.</summary>
    public void Report(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _failed.Enqueue(url);
    }

    /// <summary>The oldest failure not taken yet; false when there is none (cheap, for every frame).</summary>
    public bool TryTake([NotNullWhen(true)] out string? url) => _failed.TryDequeue(out url);
}
