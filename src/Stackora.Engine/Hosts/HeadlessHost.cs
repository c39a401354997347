namespace Stackora.Engine;

/// <summary>
/// The frame loop without a window: a fixed frame time, input from a source (a script by default, a recording,
/// the autoplayer) through the same feed as a window's, and the devices as doubles that record what the game asked
/// of them (<see cref="HeadlessServices"/>, registered when the host is made). Tests step frames and look; they
/// never sleep.
/// </summary>
public sealed class HeadlessHost : IHostDevices
{
    private readonly InputFeed _feed;

    /// <param name="input">Where the input comes from; null uses <see cref="Script"/>.</param>
    /// <param name="filter">What sees each frame's input before the game (the platform overlay); null passes it all on.</param>
    /// <param name="sound">Off: no sound card, the game runs silent.</param>
    public HeadlessHost(Runtime runtime, float frameTime = 1f / 60f, IInputSource? input = null, IInputFilter? filter = null, bool sound = true)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        HeadlessServices.Install(runtime, sound);
        FrameTime = frameTime;
        Script = new ScriptedInput(runtime.Screen.Width / 2f, runtime.Screen.Height / 2f);
        _feed = new InputFeed(input ?? Script, filter);
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>The input of the frames to come; <see cref="Script"/> unless another source was given.</summary>
    public IInputSource Input
    {
        get => _feed.Source;
        set => _feed.Source = value;
    }

    /// <summary>The host's own input, written by the calls below.</summary>
    public ScriptedInput Script { get; }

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

    public void PointerAt(float x, float y) => Script.PointerAt(x, y);

    public void PointerDown() => Script.PointerDown();
    public void PointerUp() => Script.PointerUp();

    /// <summary>The primary button goes down and up again within the next frame.</summary>
    public void Click() => Script.Click();

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void PressKey(Key key) => Script.PressKey(key);

    public void Resize(int width, int height) => Script.Resize(width, height);

    void IHostDevices.PollInput(Runtime rt) => _feed.Poll(rt, rt.Time.FrameCount + 1);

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
