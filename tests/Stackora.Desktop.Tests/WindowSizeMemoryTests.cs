/*
 * Checks WindowSizeMemory against a settings file in a temporary folder: which stored pairs count
 * as a size, how a size is fitted to a monitor, and when an observed size is written. The tests of
 * writing end by opening a second store on the same file, so they see what reached the disk and
 * not what the first store holds in memory.
 */
using Stackora.Desktop;
using Stackora.Engine;

namespace Stackora.Desktop.Tests;

/// <summary>The remembered window size: what counts as one, how it is fitted, when it is written.</summary>
public class WindowSizeMemoryTests
{
    private static SettingsStore Store(TempFolder dir) => new(dir.File("settings.json"), new Log(() => 0));

    [Theory]
    [InlineData(600, 900, true)]
    [InlineData(0, 900, false)]
    [InlineData(600, -5, false)]
    [InlineData(600, 20000, false)]
    public void AStoredSize_IsUsedOnlyWhenBothSidesAreSensible(int w, int h, bool used)
    {
        using var dir = new TempFolder();
        SettingsStore s = Store(dir);
        s.SetInt(WindowSizeMemory.WidthKey, w);
        s.SetInt(WindowSizeMemory.HeightKey, h);

        Assert.Equal(used ? new PixelSize(w, h) : null, WindowSizeMemory.Stored(s));
    }

    [Fact]
    public void HalfAStoredSize_OrOfTheWrongKind_IsNoSize()
    {
        using var dir = new TempFolder();
        SettingsStore s = Store(dir);
        s.SetInt(WindowSizeMemory.WidthKey, 600);
        Assert.Null(WindowSizeMemory.Stored(s));
        // The height is now present but stored as a float, which counts as no height.
        s.SetFloat(WindowSizeMemory.HeightKey, 900f);
        Assert.Null(WindowSizeMemory.Stored(s));
    }

    /// <summary>
    /// A monitor of 0 x 0 sets no upper limit, and on a monitor smaller than the minimum the
    /// minimum wins.
    /// </summary>
    [Theory]
    [InlineData(600, 900, 1920, 1080, 600, 900)]
    [InlineData(3000, 2000, 1920, 1080, 1920, 1080)]
    [InlineData(100, 100, 1920, 1080, RaylibHost.MinimumWidth, RaylibHost.MinimumHeight)]
    [InlineData(600, 900, 0, 0, 600, 900)]
    [InlineData(600, 900, 200, 300, RaylibHost.MinimumWidth, RaylibHost.MinimumHeight)]
    public void ARememberedSize_IsKeptInsideTheMonitorAndAboveTheMinimum(int w, int h, int mw, int mh, int ew, int eh)
    {
        Assert.Equal(new PixelSize(ew, eh), WindowSizeMemory.Clamp(new PixelSize(w, h), mw, mh));
    }

    [Fact]
    public void AResize_IsWrittenOnceItHasSettled_AndTheStoreSurvivesARestart()
    {
        using var dir = new TempFolder();
        SettingsStore s = Store(dir);
        var memory = new WindowSizeMemory(s);
        memory.Begin(540, 960);
        for (int i = 0; i < WindowSizeMemory.SettleFrames + 2; i++) memory.Observe(540, 960, fullscreen: false);

        // A drag goes through sizes; only the one it ends on is written, once it has held.
        int writes = 0;
        // Eleven sizes from 500 x 600 to 700 x 800, one frame each, so none holds long enough to
        // be written.
        for (int size = 500; size <= 700; size += 20) writes += memory.Observe(size, size + 100, false) ? 1 : 0;
        Assert.Equal(0, writes);
        // Observe returns true in the frame that writes; the extra frames at an unchanged size
        // must not write again.
        for (int i = 0; i < WindowSizeMemory.SettleFrames + 5; i++) writes += memory.Observe(700, 800, false) ? 1 : 0;
        Assert.Equal(1, writes);

        Assert.Equal(new PixelSize(700, 800), WindowSizeMemory.Stored(Store(dir)));
    }

    [Fact]
    public void Fullscreen_LeavesTheWindowedSize_AndExitWritesIt()
    {
        using var dir = new TempFolder();
        SettingsStore s = Store(dir);
        var memory = new WindowSizeMemory(s);
        memory.Begin(640, 900);
        // Three times the settling time shows that a fullscreen size is ignored however long it
        // holds.
        for (int i = 0; i < WindowSizeMemory.SettleFrames * 3; i++)
            Assert.False(memory.Observe(1920, 1080, fullscreen: true));

        memory.Save();

        Assert.Equal(new PixelSize(640, 900), WindowSizeMemory.Stored(Store(dir)));
        // Nothing to write a second time.
        Assert.False(memory.Save());
    }
}
