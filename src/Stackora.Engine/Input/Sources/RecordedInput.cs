using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// Records another source. Each frame goes to the recorder as the raw device events a recording holds (the screen's
/// size, the pointer in whole window pixels, the primary button, key and pad button presses, the pad's axes in
/// thousandths), and on to the game in those same terms, so that playing the file back gives the game exactly this run. The platform overlay sees the frame after
/// this, as it sees a replay's.
/// </summary>
public sealed class RecordedInput : IInputSource
{
    private readonly IInputSource _source;

    public RecordedInput(IInputSource source, InputRecorder recorder)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
    }

    public InputRecorder Recorder { get; }

    public bool OwnsScreenSize => _source.OwnsScreenSize;

    public void Read(Runtime runtime, int frame, FrameInput input)
    {
        _source.Read(runtime, frame, input);
        InputRecorder recorder = Recorder;
        Screen screen = runtime.Screen;
        recorder.Resize(frame, screen.Width, screen.Height);

        bool down = input.IsButtonHeld(0), pressed = input.WasButtonPressed(0);
        // A frame without a pointer leaves it where a replay puts it, unless the button needs a place.
        if (input.HasPointer || down || pressed)
        {
            Vector2 p = input.HasPointer ? input.WindowPointer(screen.Height) : new Vector2(screen.Width / 2f, screen.Height / 2f);
            int x = Math.Clamp((int)MathF.Floor(p.X), 0, screen.Width - 1);
            int y = Math.Clamp((int)MathF.Floor(p.Y), 0, screen.Height - 1);
            if (down)
            {
                recorder.Down(frame, x, y);
            }
            else if (pressed)
            {
                recorder.Down(frame, x, y);
                recorder.Up(frame, x, y);
            }
            else
            {
                recorder.Up(frame, x, y);
            }
            input.SetWindowPointer(x, y);
        }
        // A recording has only the primary button, and a key press lasts one frame; played back, its pointer is a
        // mouse's, which the overlay takes when it lands on an advert.
        input.PointerOnGame = false;
        for (int b = 1; b < FrameInput.ButtonCount; b++) input.SetButton(b, false, false);
        for (int k = 1; k < KeyNames.SlotCount; k++)
        {
            var key = (Key)k;
            bool hit = input.WasKeyPressed(key);
            input.SetKey(key, hit, hit);
            if (hit) recorder.KeyPress(frame, key);
        }
        for (int b = 1; b < PadNames.ButtonSlots; b++)
        {
            var button = (PadButton)b;
            bool hit = input.WasPadButtonPressed(button);
            input.SetPadButton(button, hit, hit);
            if (hit) recorder.PadPress(frame, button);
        }
        for (int a = 0; a < PadNames.AxisCount; a++)
        {
            var axis = (PadAxis)a;
            int kept = RecordedEvent.Thousandths(input.PadAxisValue(axis));
            recorder.Axis(frame, axis, kept);
            input.SetPadAxis(axis, kept / (float)RecordedEvent.AxisSteps);
        }
    }
}
