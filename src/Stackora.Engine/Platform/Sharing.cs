namespace Stackora.Engine.Platform;

/// <summary>
/// What a share hands the sheet: the text, the picture as the URI the game sent and as a local file (null
/// when the URI names none), the content type and the chooser's title (null when the intent was started bare).
/// </summary>
public sealed record ShareRequest(string? Text, string? ImageUri, string? ImagePath, string? MimeType, string? Title);

/// <summary>Where a started share goes: the system's share sheet on a phone, an in-game sheet on the desktop.</summary>
public interface IShareSheet
{
    void Open(ShareRequest request);
}

/// <summary>The host's clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>A clipboard that keeps what it is given (headless runs and tests).</summary>
public sealed class RecordingClipboard : IClipboard
{
    private readonly List<string> _texts = new();

    public IReadOnlyList<string> Texts => _texts;

    /// <summary>The latest text, or null before any.</summary>
    public string? Text => _texts.Count > 0 ? _texts[^1] : null;

    public void SetText(string text) => _texts.Add(text);
}

/// <summary>
/// The in-game share sheet: while <see cref="IsOpen"/> the host draws <see cref="Current"/>'s picture and text with
/// three actions, copy the text, open the picture's folder, close. Every share is kept in <see cref="Shares"/>, so
/// the same sheet is the headless record of what was shared. A new share replaces one still open.
/// The picture is written at the end of the frame that asked for it, so a host should load it from the frame after
/// <see cref="OpenedFrame"/> on (or load it again then).
/// </summary>
public sealed class ShareSheet : IShareSheet
{
    private readonly Runtime _rt;
    private readonly List<ShareRequest> _shares = new();

    public ShareSheet(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _rt = runtime;
    }

    public bool IsOpen { get; private set; }

    /// <summary>The share on the sheet, or the last one after it closed; null before any.</summary>
    public ShareRequest? Current { get; private set; }

    /// <summary>The frame in which the sheet last opened.</summary>
    public int OpenedFrame { get; private set; }

    public IReadOnlyList<ShareRequest> Shares => _shares;

    /// <summary>Raised after the sheet opens, changes or closes, for a host that caches its drawing.</summary>
    public event Action? Changed;

    public void Open(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _shares.Add(request);
        Current = request;
        // Worked out once: the host asks every frame the sheet is drawn.
        PictureIsTemporary = _rt.Capture.IsTemporary(request.ImagePath);
        IsOpen = true;
        OpenedFrame = _rt.Time.FrameCount;
        Changed?.Invoke();
    }

    /// <summary>Puts the share's text on the clipboard; false when the sheet is closed or has no text.</summary>
    public bool CopyText()
    {
        if (!IsOpen || string.IsNullOrEmpty(Current?.Text)) return false;
        PlatformServices.Clipboard(_rt).SetText(Current.Text);
        _rt.Log.Write("share text copied to the clipboard");
        return true;
    }

    /// <summary>
    /// True when the picture is kept only while the game runs (there is no data folder to save it in): the sheet
    /// says so, and has no folder to open.
    /// </summary>
    public bool PictureIsTemporary { get; private set; }

    /// <summary>Whether <see cref="OpenFolder"/> has a folder to open: a local picture that is saved for good.</summary>
    public bool CanOpenFolder => IsOpen && !string.IsNullOrEmpty(Current?.ImagePath) && !PictureIsTemporary;

    /// <summary>
    /// Opens the folder holding the picture in the desktop's file manager; false without a local picture or when
    /// the picture is only kept for this run.
    /// </summary>
    public bool OpenFolder()
    {
        if (!CanOpenFolder) return false;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(Current!.ImagePath!));
        if (string.IsNullOrEmpty(folder)) return false;
        PlatformServices.LinkOpener(_rt).OpenFolder(folder);
        return true;
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Changed?.Invoke();
    }
}
