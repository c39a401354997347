namespace Stackora.Engine;

/// <summary>
/// The frame loop without a window: a fixed frame time, scripted input, and a record of what the game
/// asked of the devices. Tests step frames and look; they never sleep.
/// </summary>
public sealed class HeadlessHost : IHostDevices
{
    private float _pointerX, _pointerY;
    private bool _button;
    private readonly List<Key> _keysThisFrame = new();
    private readonly List<Key> _keysToRelease = new();
    private (int w, int h)? _resize;

    public HeadlessHost(Runtime runtime, float frameTime = 1f / 60f)
    {
        Runtime = runtime;
        FrameTime = frameTime;
        _pointerX = runtime.Screen.Width / 2f;
        _pointerY = runtime.Screen.Height / 2f;
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Feeds input for a frame before it runs (a replay); null when the script above is used.</summary>
    public Action<Runtime, int>? InputSource { get; set; }

    public void Step() => FrameLoop.Step(Runtime, this, FrameTime);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until at least this much unscaled time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        Step(Math.Max(1, frames));
    }

    // ---- scripted input, in engine pixels (bottom-left origin) ----

    public void PointerAt(float x, float y)
    {
        _pointerX = x;
        _pointerY = y;
    }

    public void PointerDown() => _button = true;
    public void PointerUp() => _button = false;

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void PressKey(Key key) => _keysThisFrame.Add(key);

    public void Resize(int width, int height) => _resize = (width, height);

    void IHostDevices.PollInput(Runtime rt)
    {
        if (InputSource is not null)
        {
            InputSource(rt, rt.Time.FrameCount + 1);
            return;
        }
        if (_resize is { } r)
        {
            rt.Screen.SetSize(r.w, r.h);
            _resize = null;
        }
        rt.Input.SetPointer(_pointerX, _pointerY);
        rt.Input.SetButton(0, _button);
        foreach (Key k in _keysToRelease) rt.Input.SetKey(k, false);
        _keysToRelease.Clear();
        foreach (Key k in _keysThisFrame)
        {
            rt.Input.SetKey(k, true);
            _keysToRelease.Add(k);
        }
        _keysThisFrame.Clear();
    }

    void IHostDevices.Draw(Runtime rt) => FramesDrawn++;

    bool IHostDevices.SaveCapture(Runtime rt, string path)
    {
        // No picture to read: a plain frame of the screen's size stands in, so readers find a real PNG.
        int w = Math.Min(rt.Screen.Width, 256), h = Math.Min(rt.Screen.Height, 256);
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = 40; px[i + 1] = 60; px[i + 2] = 90; px[i + 3] = 255;
        }
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        PngWriter.Save(path, w, h, px);
        return true;
    }

    void IHostDevices.Present(Runtime rt) { }
}
