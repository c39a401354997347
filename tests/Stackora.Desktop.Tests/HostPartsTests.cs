using Raylib_cs;
using Stackora.Desktop;
using Stackora.Engine;

namespace Stackora.Desktop.Tests;

/// <summary>The host's pieces that need no window: key names, display names, replayed input.</summary>
public class HostPartsTests
{
    [Theory]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Enter, KeyboardKey.Enter)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F11, KeyboardKey.F11)]
    [InlineData(Key.RightAlt, KeyboardKey.RightAlt)]
    [InlineData(Key.PageDown, KeyboardKey.PageDown)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    public void EngineKeys_MapToTheRaylibKeyOfTheSameName(Key key, KeyboardKey expected)
    {
        Assert.True(KeyMap.TryMap(key, out KeyboardKey actual));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void EveryEngineKey_ReachesTheGame()
    {
        var mapped = new HashSet<Key>();
        for (int i = 0; i < KeyMap.Count; i++) mapped.Add(KeyMap.EngineKey(i));
        foreach (Key key in Enum.GetValues<Key>())
            if (key != Key.None) Assert.Contains(key, mapped);
        Assert.DoesNotContain(Key.None, mapped);
    }

    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("[::1]:2", "[::1]", 2)]
    public void DisplayNames_AreSplitIntoHostAndNumber(string display, string host, int number)
    {
        Assert.True(DisplayProbe.TryParse(display, out string h, out int n));
        Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData("wayland-0")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData(":-1")]
    public void NonsenseDisplayNames_AreRefusedWithTheWayOut(string display)
    {
        Assert.False(DisplayProbe.TryFindDisplay(display, null, out string problem));
        Assert.Contains(display, problem);
        Assert.Contains("xvfb-run", problem);
        Assert.DoesNotContain("\n", problem);
    }

    [Fact]
    public void AReplay_GivesTheRuntimeThePointerInEnginePixels_AndEachKeyForOneFrame()
    {
        var recording = new InputRecording(1, 200, 100, 1.0 / 60.0,
        [
            RecordedEvent.Move(2, 20, 10),
            RecordedEvent.Down(3, 20, 10),
            RecordedEvent.Up(3, 20, 10),
            RecordedEvent.KeyPress(4, Key.Space),
            RecordedEvent.Resize(5, 300, 400),
        ]);
        var rt = new Runtime(new RuntimeOptions { Width = 640, Height = 480 });
        var replay = new ReplayInput(recording);
        var host = new HeadlessHost(rt) { InputSource = replay.Feed };

        host.Step();
        Assert.Equal((200, 100), (rt.Screen.Width, rt.Screen.Height));
        // No pointer yet: the middle of the screen, as the headless host has it.
        Assert.Equal(new System.Numerics.Vector2(100, 50), rt.Input.MousePosition);

        host.Step();
        // Window pixels from the top-left, engine pixels from the bottom-left.
        Assert.Equal(new System.Numerics.Vector2(20, 90), rt.Input.MousePosition);

        host.Step();
        Assert.True(rt.Input.GetMouseButtonDown(0), "a click within one frame is still a press");
        host.Step();
        Assert.True(rt.Input.GetMouseButtonUp(0));
        Assert.True(rt.Input.GetKeyDown(Key.Space));
        host.Step();
        Assert.True(rt.Input.GetKeyUp(Key.Space));
        Assert.Equal((300, 400), (rt.Screen.Width, rt.Screen.Height));
        Assert.Equal(new System.Numerics.Vector2(20, 390), rt.Input.MousePosition);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(90, 150)]
    [InlineData(int.MaxValue - 60, int.MaxValue)]
    [InlineData(int.MaxValue - 59, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void AReplay_RunsASecondPastItsLastEvent_AndNeverWrapsAroundTheFrameCount(int lastFrame, int frames)
    {
        RecordedEvent[] events = lastFrame == 0 ? [] : [RecordedEvent.KeyPress(lastFrame, Key.Escape)];
        var replay = new ReplayInput(new InputRecording(1, 540, 960, 1.0 / 60.0, events));

        Assert.Equal(frames, replay.DefaultFrameCount);
    }
}
