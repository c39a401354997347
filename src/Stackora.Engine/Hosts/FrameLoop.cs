namespace Stackora.Engine;

/// <summary>What a host brings to a frame: input before it, drawing and captures after the update.</summary>
public interface IHostDevices
{
    /// <summary>Writes this frame's pointer, buttons, keys and screen size into the runtime.</summary>
    void PollInput(Runtime runtime);

    /// <summary>Draws the frame (cameras by depth, then the UI, then the overlay), without presenting it.</summary>
    void Draw(Runtime runtime);

    /// <summary>Saves the frame just drawn as a PNG; false when it could not.</summary>
    bool SaveCapture(Runtime runtime, string path);

    /// <summary>Shows the drawn frame.</summary>
    void Present(Runtime runtime);
}

/// <summary>
/// One frame in the engine's order: clock; input; pending starts; pointer events (UI first); ticks;
/// routines and delayed calls; late ticks; scene loads; drawing; end-of-frame routines and captures;
/// deferred destroys. Every host runs its frames through here.
/// </summary>
public static class FrameLoop
{
    public static void Step(Runtime rt, IHostDevices devices, float unscaledDelta)
    {
        devices.PollInput(rt);
        rt.BeginFrame(unscaledDelta);
        rt.UpdatePhase();
        devices.Draw(rt);
        rt.EndOfFramePhase();
        if (rt.Capture.Pending.Count > 0) SaveCaptures(rt, devices);
        devices.Present(rt);
        rt.FinishFrame();
    }

    // Kept apart so the closure is only made on frames that capture.
    private static void SaveCaptures(Runtime rt, IHostDevices devices) => rt.Capture.Service(path => devices.SaveCapture(rt, path));
}
