/*
 * Calls two static helpers directly: KeyMap, by single lookup and by walking its indexed entries,
 * and DisplayProbe, by parsing good display names and by the message it gives for bad ones.
 */
using Raylib_cs;
using Stackora.Desktop;
using Stackora.Engine;

namespace Stackora.Desktop.Tests;

/// <summary>The host's pieces that need no window: key names, display names.</summary>
public class HostPartsTests
{
    /// <summary>
    /// The digit rows matter most, since the two enums spell those keys differently: Digit0 must
    /// give Zero.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Enter, KeyboardKey.Enter)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F11, KeyboardKey.F11)]
    [InlineData(Key.RightAlt, KeyboardKey.RightAlt)]
    [InlineData(Key.PageDown, KeyboardKey.PageDown)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.KpEnter, KeyboardKey.KpEnter)]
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
        // Walking the enum itself makes a key added to Key without a KeyMap entry fail here.
        foreach (Key key in Enum.GetValues<Key>())
            if (key != Key.None) Assert.Contains(key, mapped);
        Assert.DoesNotContain(Key.None, mapped);
    }

    /// <summary>
    /// A suffix after the dot is dropped, so ":99.0" gives 99, and colons inside brackets do not
    /// split: "[::1]:2" gives "[::1]" and 2.
    /// </summary>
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

    /// <summary>
    /// In turn: no colon, no number, a letter for the number, a negative number.
    /// </summary>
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
        // The problem must stay on one line, even while quoting the name and naming xvfb-run.
        Assert.DoesNotContain("\n", problem);
    }
}
