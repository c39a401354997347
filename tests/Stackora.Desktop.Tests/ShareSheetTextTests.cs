/*
 * Lays out sample share texts in the sheet's box at several window sizes and compares the lines
 * that come out with the expected ones. A case runs from the window size through OverlayLayout,
 * which gives the body size and box width, into TextLayout.Update, whose line ranges are then cut
 * back out of the text. The widths come from one TextMetrics, read from the installed font files
 * and shared by the cases, so the expected breaks hold only for a font with matching widths.
 */
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Game.Outreach;

namespace Stackora.Desktop.Tests;

/// <summary>The share sheet's text, laid out with the UI font in the sheet's box at a window's size: the lines players see.</summary>
public sealed class ShareSheetTextTests
{
    /// <summary>
    /// Looked up by the third argument of each case. The newline inside "long" must break the line
    /// whatever the width: at 540 wide, "to drop it." ends well short of the box.
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["android"] = OutreachConfig.ShareText("Stackora", OutreachConfig.ShortLinkAndroid),
        ["web"] = OutreachConfig.ShareText("Stackora", OutreachConfig.AndroidStorePage("stackora")),
        ["probe"] = "Probe share text: the sheet shows this",
        ["long"] = "Tap a waiting piece to turn it, drag it onto the board to drop it.\nFull rows and columns clear, and the round ends " +
                   "when nothing fits. Your best score is kept between runs, and the floor you pick stays with you.",
    };

    private static readonly TextMetrics Metrics = LoadMetrics();

    /// <summary>
    /// FontTheory skips the cases when no regular face is found, so regular can be null in a
    /// running case only with CI set.
    /// </summary>
    private static TextMetrics LoadMetrics()
    {
        (string? regular, string? bold) = FontFiles.Find();
        return TextMetrics.FromFiles(regular, bold)!;
    }

    // Lines are separated by '|'; a truncated text ends with the ellipsis after its last line.
    [FontTheory]
    [InlineData(540, 960, "android", "Playing #Stackora Get this great game! @quelvand|https://qvnd.example/android", false)]
    [InlineData(540, 960, "web", "Playing #Stackora Get this great game! @quelvand|https://quelvand.example/android/stackora", false)]
    [InlineData(540, 960, "probe", "Probe share text: the sheet shows this", false)]
    [InlineData(540, 960, "long", "Tap a waiting piece to turn it, drag it onto the board|to drop it.|Full rows and columns clear, and the round ends|when nothing fits. Your best score is kept between", true)]
    [InlineData(960, 540, "android", "Playing #Stackora Get this great game! @quelvand|https://qvnd.example/android", false)]
    [InlineData(200, 900, "web", "Playing #Stackora Get this great|game! @quelvand|https://quelvand.example/android/stac|kora", false)]
    [InlineData(200, 900, "long", "Tap a waiting piece to turn it, drag it|onto the board to drop it.|Full rows and columns clear, and the|round ends when nothing fits. Your", true)]
    [InlineData(150, 700, "android", "Playing #Stackora Get this|great game! @quelvand|https://qvnd.example/androi|d", false)]
    [InlineData(150, 700, "probe", "Probe share text: the sheet|shows this", false)]
    [InlineData(150, 700, "long", "Tap a waiting piece to turn|it, drag it onto the board to|drop it.|Full rows and columns clea", true)]
    [InlineData(120, 400, "android", "Playing #Stackora Get|this great game!|@quelvand|https://qvnd.example", true)]
    [InlineData(120, 400, "web", "Playing #Stackora Get|this great game!|@quelvand|https://quelvand.exa", true)]
    [InlineData(100, 100, "long", "Tap a|waiting|piece to|turn it,", true)]
    public void The_sheet_shows_its_text_in_the_lines_it_always_had(int width, int height, string which, string expected, bool truncated)
    {
        var box = new OverlayLayout();
        // Must come before BodySize and SheetText are read, since both depend on the window. Every
        // case has a 320 x 50 banner that is not at the top.
        box.Update(width, height, new AdSize(320, 50), bannerTop: false);
        string text = Texts[which];
        var layout = new TextLayout();
        layout.Update(text, PlatformLayer.SheetTextOptions(box.BodySize, box.SheetText.Width), Metrics);

        // A space at the end of a line draws nothing.
        string[] shown = layout.Lines.ToArray().Select(l => text.Substring(l.Start, l.Length).TrimEnd(' ')).ToArray();
        // Compares the number of lines as well as their text. An address too long for its line is
        // split inside a word: 200 wide gives "stac" and then "kora".
        Assert.Equal(expected.Split('|'), shown);
        Assert.Equal(truncated, layout.Truncated);
        if (truncated)
        {
            // The ellipsis is not part of Lines, so its width is added to that of the trimmed last
            // line. The sum must still fit, which means the layout has to leave room for it when
            // it cuts the text.
            float last = Metrics.MeasureWidth(shown[^1], box.BodySize, false) + Metrics.MeasureWidth(PlatformLayer.Ellipsis, box.BodySize, false);
            Assert.True(last <= box.SheetText.Width, $"the last line and its ellipsis are {last} wide in a box of {box.SheetText.Width}");
        }
    }
}
