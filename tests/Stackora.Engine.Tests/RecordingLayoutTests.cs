/*
 * Checks how a screen layout number travels through input recordings: parsed from text, written
 * back, taken from the recorder and given to a runtime. The text format puts an optional "layout
 * N" line right after "dt", and what its absence means depends on the header: layout 1 under
 * "stackora-input 1", layout 2 under "stackora-input 2". Writing must therefore leave out or name
 * the layout so that parsing the result gives the same number. Numbers outside the known range are
 * refused with a line number in text and with ArgumentOutOfRangeException in code.
 */
namespace Stackora.Engine.Tests;

/// <summary>The screen layout a recording names: read, written, refused when unknown, and carried by the recorder.</summary>
public class RecordingLayoutTests
{
    private const string Head = "stackora-input 1\nseed 1\nsize 540 960\ndt 0.02\n";

    /// <summary>
    /// Comments, blank lines, repeated spaces and a carriage return may surround the layout line
    /// without changing its meaning.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("frame 3 move 1 2\n", 1)]
    [InlineData("layout 1\n", 1)]
    [InlineData("layout 2\nframe 3 move 1 2\n", 2)]
    [InlineData("# the screen\n\nlayout  2 \r\nframe 3 key A\n", 2)]
    public void Parse_ReadsTheLayoutAfterTheFrameTime_AndTheFirstWithoutOne(string rest, int layout)
    {
        InputRecording r = InputRecording.Parse(Head + rest);

        Assert.Equal(layout, r.Layout);
        // The layout line must not be counted as an event, nor swallow the frame line after it.
        Assert.Equal(rest.Contains("frame 3", StringComparison.Ordinal) ? 1 : 0, r.Events.Count);
    }

    /// <summary>
    /// The messages spell out "1 to 2", so these cases, unlike those that use
    /// RuntimeOptions.LatestLayout, need changing when a layout is added. 99999999999 does not fit
    /// an int, so it is reported as not being a whole number rather than as an unknown layout.
    /// </summary>
    [Theory]
    [InlineData("layout 0\n", 5, "screen layout 0 is not known to this build, which has layouts 1 to 2")]
    [InlineData("layout 3\n", 5, "screen layout 3 is not known to this build, which has layouts 1 to 2")]
    [InlineData("layout -1\n", 5, "screen layout -1 is not known")]
    [InlineData("layout 99999999999\n", 5, "the layout must be a whole number")]
    [InlineData("layout two\n", 5, "the layout must be a whole number, found 'two'")]
    [InlineData("layout\n", 5, "missing the layout")]
    [InlineData("layout 2 wide\n", 5, "unexpected 'wide' after 'layout 2'")]
    [InlineData("layout 2\nlayout 2\n", 6, "'layout N' comes once, right after 'dt'")]
    [InlineData("frame 3 move 1 2\nlayout 2\n", 6, "'layout N' comes once, right after 'dt'")]
    public void Parse_RefusesABadLayoutLineWithItsLineNumber(string rest, int line, string expected)
    {
        var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Parse(Head + rest));

        Assert.Equal(line, e.LineNumber);
        Assert.StartsWith($"line {line}: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Parse_RefusesALayoutLineBeforeTheFrameTime()
    {
        // The parser expects dt as the fourth line, so it stops there and names the keyword it
        // found instead.
        var e = Assert.Throws<RecordingFormatException>(() =>
            InputRecording.Parse("stackora-input 1\nseed 1\nsize 540 960\nlayout 2\ndt 0.02\n"));

        Assert.Equal(4, e.LineNumber);
        Assert.Contains("expected 'dt SECONDS', found 'layout'", e.Message);
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "layout 2\n")]
    public void ToText_NamesEveryLayoutButTheFirst_AndReadsBackTheSame(int layout, string line)
    {
        // The arguments repeat the values in Head, which lets the whole text be compared.
        var r = new InputRecording(1, 540, 960, 0.02, [RecordedEvent.Move(3, 1, 2)], layout);

        string text = r.ToText();

        // A recording of the first layout is written as every build before layouts wrote it.
        Assert.Equal(Head + line + "frame 3 move 1 2\n", text);
        Assert.Equal(layout, InputRecording.Parse(text).Layout);
    }

    // The gamepad's header came after the second layout and before layouts were named, so one of its files without a
    // layout line was made on the second; each is written so that it reads back with the layout it has.
    [Theory]
    [InlineData("", 2)]
    [InlineData("layout 1\n", 1)]
    [InlineData("layout 2\n", 2)]
    public void AGamepadRecording_WithoutALayoutLine_WasMadeOnTheSecond(string line, int layout)
    {
        // Under this header the layout line is written for both layouts, the first included: left
        // out, a recording on layout 1 would read back as layout 2.
        InputRecording r = InputRecording.Parse("stackora-input 2\nseed 1\nsize 540 960\ndt 0.02\n" + line + "frame 3 pad A\n");

        Assert.Equal(layout, r.Layout);
        string text = r.ToText();
        Assert.Contains($"\ndt 0.02\nlayout {layout}\nframe 3 pad A\n", text);
        Assert.Equal(layout, InputRecording.Parse(text).Layout);
    }

    [Fact]
    public void TheRecorder_WritesTheLatestLayout_OrTheOneItIsGiven()
    {
        // One recorder is begun twice on purpose: the second Begin must replace the layout of the
        // first.
        var rec = new InputRecorder();
        rec.Begin(1, 540, 960, 0.02);
        Assert.Equal(RuntimeOptions.LatestLayout, rec.ToRecording().Layout);

        // A replay recorded again is played on its recording's layout, so the new file names that one.
        rec.Begin(1, 540, 960, 0.02, layout: 1);
        Assert.Equal(1, rec.ToRecording().Layout);
        Assert.DoesNotContain("layout", rec.ToRecording().ToText(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The two values just outside the range, 0 and one past the latest. The upper one follows the
    /// constant, so this test stays right when a layout is added.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(RuntimeOptions.LatestLayout + 1)]
    public void ALayoutNoScreenHas_IsRefusedWhereverItIsGiven(int layout)
    {
        // These callers pass a number in code rather than text, so there is no line to report and
        // the exception differs from the one Parse throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputRecording(1, 540, 960, 0.02, [], layout));
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputRecorder().Begin(1, 540, 960, 0.02, layout));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Runtime(new RuntimeOptions { Layout = layout }));
    }

    [Fact]
    public void ARuntime_HasTheLatestLayoutUnlessToldOtherwise()
    {
        Assert.Equal(RuntimeOptions.LatestLayout, new Runtime().Layout);
        Assert.Equal(1, new Runtime(new RuntimeOptions { Layout = 1 }).Layout);
    }
}
