namespace Stackora.Engine;

/// <summary>Screen captures asked for during a frame; the host saves them once the frame is drawn.</summary>
public sealed class ScreenCapture
{
    private readonly Runtime _rt;
    private readonly List<string> _pending = new();
    private readonly List<string> _taken = new();

    internal ScreenCapture(Runtime rt) => _rt = rt;

    /// <summary>Asks for a PNG of this frame. A bare file name goes into the data folder.</summary>
    public void CaptureScreenshot(string fileName)
    {
        string path = Path.IsPathRooted(fileName) || _rt.DataDirectory is null
            ? fileName
            : Path.Combine(_rt.DataDirectory, fileName);
        _pending.Add(path);
    }

    /// <summary>The full path a bare file name gets in the data folder.</summary>
    public string PathInDataFolder(string fileName) =>
        _rt.DataDirectory is null ? fileName : Path.Combine(_rt.DataDirectory, fileName);

    public IReadOnlyList<string> Pending => _pending;

    /// <summary>Every capture the host has saved, in order.</summary>
    public IReadOnlyList<string> Taken => _taken;

    /// <summary>Called by the host with a writer that saves the drawn frame to a path.</summary>
    public void Service(Func<string, bool> save)
    {
        if (_pending.Count == 0) return;
        foreach (string path in _pending)
        {
            bool ok;
            try
            {
                ok = save(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ok = false;
                _rt.Log.Write($"screenshot not saved to {Path.GetFileName(path)}: {e.Message}");
            }
            if (ok) _taken.Add(path);
        }
        _pending.Clear();
    }
}
