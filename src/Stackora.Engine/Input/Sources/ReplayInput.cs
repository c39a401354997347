namespace Stackora.Engine;

/// <summary>
/// A recording played back frame by frame, headless or in a window: the screen takes the recorded size, the pointer
/// its recorded place (the middle of the screen before the recording places it), the primary button, the keys and the
/// pad buttons their recorded presses, each key and pad button for one frame, the pad's axes their recorded values.
/// No allocation per frame.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    public ReplayInput(InputRecording recording)
    {
        Playback = new InputPlayback(recording);
    }

    public InputPlayback Playback { get; }
    public InputRecording Recording => Playback.Recording;

    /// <summary>The recording holds the window's size.</summary>
    public bool OwnsScreenSize => true;

    /// <summary>
    /// The frame a run of this recording ends on when no frame count is given: a second after the last event, or
    /// the last frame there is for a recording that ends within a second of it.
    /// </summary>
    public int DefaultFrameCount => Recording.LastFrame > int.MaxValue - 60 ? int.MaxValue : Recording.LastFrame + 60;

    public void Read(Runtime runtime, int frame, FrameInput input)
    {
        InputPlayback pb = Playback;
        if (frame > pb.Frame) pb.Advance(frame);
        runtime.Screen.SetSize(pb.Width, pb.Height);
        if (pb.HasPointer) input.SetWindowPointer(pb.PointerX, pb.PointerY);
        input.SetButton(0, pb.PrimaryDown, pb.PrimaryPressed);
        for (int k = 1; k < KeyNames.SlotCount; k++)
        {
            var key = (Key)k;
            bool pressed = pb.IsKeyDown(key);
            input.SetKey(key, pressed, pressed);
        }
        if (!pb.Recording.HasPad) return;
        for (int b = 1; b < PadNames.ButtonSlots; b++)
        {
            var button = (PadButton)b;
            bool pressed = pb.IsPadButtonDown(button);
            input.SetPadButton(button, pressed, pressed);
        }
        for (int a = 0; a < PadNames.AxisCount; a++) input.SetPadAxis((PadAxis)a, pb.AxisValue((PadAxis)a));
    }
}
