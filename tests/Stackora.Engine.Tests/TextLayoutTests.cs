using Stackora.Testing;
namespace Stackora.Engine.Tests;

public sealed class TextLayoutTests
{
    /// <summary>One unit a character at size 1, so widths read as character counts.</summary>
    private sealed class CharCounter : ITextMeasurer
    {
        public int Calls;

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
        {
            Calls++;
            return text.Length * fontSize;
        }
    }

    private static string[] Shown(TextLayout layout, string text) =>
        layout.Lines.ToArray().Select(l => text.Substring(l.Start, l.Length)).ToArray();

    // Expected lines are separated by '|' ("abc|" is "abc" and an empty line); null is no line at all.
    [Theory]
    [InlineData("", 4f, null)]
    [InlineData("ab cd\nabcdefgh", 4f, "ab|cd|abcd|efgh")]
    [InlineData("one\r\ntwo\n", null, "one|two|")]
    [InlineData("a\n\nb", null, "a||b")]
    [InlineData("no wrap at all", null, "no wrap at all")]
    [InlineData("abcdefgh", 3f, "abc|def|gh")]
    [InlineData("abc", 0f, "a|b|c")]
    [InlineData("ab   cd", 3f, "ab|cd")]
    // A line that ends its paragraph keeps its spaces; at a break they go.
    [InlineData("ab  \ncd ef", 4f, "ab  |cd|ef")]
    // Leading spaces stay with the first word, even when it has to be broken.
    [InlineData("  abcdef gh", 4f, "  ab|cdef|gh")]
    public void Lines_break_at_line_ends_at_spaces_and_inside_words_too_wide(string text, float? width, string? expected)
    {
        foreach (SpaceAtBreak rule in new[] { SpaceAtBreak.Hangs, SpaceAtBreak.MustFit })
        {
            var layout = new TextLayout();
            layout.Update(text, new TextLayoutOptions(1f) { WrapWidth = width, SpaceAtBreak = rule }, new CharCounter());

            Assert.Equal(expected?.Split('|') ?? [], Shown(layout, text));
            Assert.False(layout.Truncated);
        }
    }

    // "aa bb" is 5 wide; with the space after it, 6.
    [Theory]
    [InlineData(SpaceAtBreak.Hangs, "aa bb|cc")]
    [InlineData(SpaceAtBreak.MustFit, "aa|bb cc")]
    public void The_space_at_a_break_hangs_past_the_width_or_must_fit_as_well(SpaceAtBreak rule, string expected)
    {
        var layout = new TextLayout();
        layout.Update("aa bb cc", new TextLayoutOptions(1f) { WrapWidth = 5f, SpaceAtBreak = rule }, new CharCounter());

        Assert.Equal(expected.Split('|'), Shown(layout, "aa bb cc"));
        Assert.Equal(5f, layout.Width);
    }

    [Theory]
    // The last kept line gives up characters until the ellipsis fits after it.
    [InlineData("aaaa bbbb cccc dddd", SpaceAtBreak.Hangs, 1, "aaaa bbb", true)]
    [InlineData("aaaa bbbb cccc dddd", SpaceAtBreak.Hangs, 2, "aaaa bbbb|cccc dddd", false)]
    [InlineData("aaaa bbbb cccc dddd", SpaceAtBreak.MustFit, 2, "aaaa|bbbb", true)]
    [InlineData("aaaa bbbb cccc dddd", SpaceAtBreak.MustFit, 3, "aaaa|bbbb|cccc dddd", false)]
    // Spaces before the ellipsis go first.
    [InlineData("ab  \ncd", SpaceAtBreak.Hangs, 1, "ab", true)]
    // An empty line is text; the one after a final break hides nothing.
    [InlineData("abc\n\nx", SpaceAtBreak.Hangs, 2, "abc|", true)]
    [InlineData("abc\n", SpaceAtBreak.Hangs, 1, "abc", false)]
    [InlineData("abc\n", SpaceAtBreak.Hangs, 2, "abc|", false)]
    [InlineData("abcdefghijkl", SpaceAtBreak.MustFit, 1, "abcdefgh", true)]
    public void A_line_limit_drops_the_rest_and_makes_room_for_the_ellipsis(string text, SpaceAtBreak rule, int maxLines, string expected,
        bool truncated)
    {
        var layout = new TextLayout();
        var options = new TextLayoutOptions(1f) { WrapWidth = 9f, MaxLines = maxLines, Ellipsis = "\u2026", SpaceAtBreak = rule };
        layout.Update(text, options, new CharCounter());

        Assert.Equal(expected.Split('|'), Shown(layout, text));
        Assert.Equal(truncated, layout.Truncated);
        TextLayoutLine last = layout.Lines[^1];
        Assert.Equal(last.Length, last.Width);
    }

    [Fact]
    public void Lines_are_laid_out_again_only_when_the_string_the_options_or_the_measurer_change()
    {
        var layout = new TextLayout();
        var measurer = new CharCounter();
        string text = "steady text\nsecond line";
        var options = new TextLayoutOptions(1f, Bold: true) { WrapWidth = 30f };

        Assert.True(layout.Update(text, options, measurer));
        int calls = measurer.Calls;
        SteadyFrames(layout, text, options, measurer, 200); // the JIT settles first
        Assert.Equal(0, SteadyFrames(layout, text, options, measurer, 1000));
        Assert.Equal(calls, measurer.Calls);

        Assert.True(layout.Update(text, options with { WrapWidth = 10f }, measurer));
        Assert.Equal(["steady", "text", "second", "line"], Shown(layout, text));
        Assert.True(layout.Update(new string(text.AsSpan()), options with { WrapWidth = 10f }, measurer));
        Assert.True(layout.Update(text, options with { WrapWidth = 10f }, new CharCounter()));
    }

    // Bytes allocated by frames that lay the same text out; none laid it out again.
    private static long SteadyFrames(TextLayout layout, string text, TextLayoutOptions options, ITextMeasurer measurer, int frames)
    {
        bool again = false;
        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < frames; i++) again |= layout.Update(text, options, measurer);
        });
        Assert.False(again);
        return allocated;
    }
}
