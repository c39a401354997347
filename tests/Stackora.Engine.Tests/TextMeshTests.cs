/*
 * Checks where a text mesh places its lines, when it measures them again, that a copy has its own
 * layout, and how 8-bit colours convert. Make builds a mesh in a fresh runtime, and the layout
 * tests pass GetLines a measurer with a fixed width per character, whose call count shows whether
 * the earlier layout was reused.
 */
using System.Numerics;
using Stackora.Engine.UI;

namespace Stackora.Engine.Tests;

public sealed class TextMeshTests
{
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
        {
            Calls++;
            return text.Length * 0.5f * fontSize;
        }
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    private static TextMesh Make(string text, TextAnchor anchor, TextAlignment alignment)
    {
        var rt = new Runtime();
        var mesh = rt.CreateObject("label").AddComponent<TextMesh>();
        mesh.Content = text;
        // Line height grows with CharacterSize times FontSize: 0.5 and 20 give 1 unit, so 0.25 and
        // 20 give 0.5.
        mesh.CharacterSize = 0.5f;
        mesh.FontSize = 20; // one unit a line
        mesh.Anchor = anchor;
        mesh.Alignment = alignment;
        return mesh;
    }

    // "ab\nabcd" measured at 0.5 of the height a character: widths 1 and 2, lines 1 unit apart, block 2 x 2.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAlignment.Left, 0f, 0f, 0f, -1f)]
    [InlineData(TextAnchor.MiddleCenter, TextAlignment.Center, -0.5f, 1f, -1f, 0f)]
    [InlineData(TextAnchor.LowerRight, TextAlignment.Right, -1f, 2f, -2f, 1f)]
    [InlineData(TextAnchor.LowerRight, TextAlignment.Left, -2f, 2f, -2f, 1f)]
    [InlineData(TextAnchor.MiddleLeft, TextAlignment.Right, 1f, 1f, 0f, 0f)]
    public void Lines_sit_by_the_anchor_of_the_block_and_line_up_by_the_alignment(TextAnchor anchor, TextAlignment alignment,
        float x0, float y0, float x1, float y1)
    {
        TextMesh mesh = Make("ab\nabcd", anchor, alignment);
        TextMeshLine[] lines = mesh.GetLines(new CountingMeasurer()).ToArray();

        Assert.Equal(1f, mesh.LineHeight, 5);
        // The second line starts at 3 because the break at index 2 belongs to neither line.
        Assert.Equal((0, 2, 3, 4), (lines[0].Start, lines[0].Length, lines[1].Start, lines[1].Length));
        Assert.Equal((1f, 2f), (lines[0].Width, lines[1].Width));
        Near(new Vector2(2f, 2f), mesh.BlockSize);
        // An origin is the top left corner of its line. For MiddleCenter the block spans -1 to 1
        // both ways, and the first line, 1 wide, is inset by 0.5: (-0.5, 1).
        Near(new Vector2(x0, y0), lines[0].Origin);
        Near(new Vector2(x1, y1), lines[1].Origin);
    }

    [Fact]
    public void Lines_are_measured_again_only_when_something_that_moves_them_changes()
    {
        TextMesh mesh = Make("one\r\n\ntwo", TextAnchor.UpperLeft, TextAlignment.Left);
        var measurer = new CountingMeasurer();
        Assert.Equal(new[] { 3, 0, 3 }, mesh.GetLines(measurer).ToArray().Select(l => l.Length));
        int first = measurer.Calls;
        Assert.Equal(2, first); // the empty line needs no measuring
        for (int i = 0; i < 10; i++) mesh.GetLines(measurer);
        // Colour moves no line, so the kept layout must survive this write.
        mesh.Color = Color.Black;
        mesh.GetLines(measurer);
        Assert.Equal(first, measurer.Calls);

        mesh.CharacterSize = 0.25f;
        TextMeshLine[] smaller = mesh.GetLines(measurer).ToArray();
        Assert.Equal(2 * first, measurer.Calls);
        // Three characters at half of 0.5 are 0.75 wide, and the third line hangs two line heights
        // of 0.5 down, at -1.
        Assert.Equal(0.75f, smaller[0].Width, 5);
        Near(new Vector2(0f, -1f), smaller[2].Origin);
    }

    [Fact]
    public void A_copy_lays_out_its_own_text()
    {
        TextMesh mesh = Make("template", TextAnchor.UpperLeft, TextAlignment.Left);
        var measurer = new CountingMeasurer();
        mesh.GetLines(measurer);
        // The mesh is laid out before it is copied, so a layout shared by the two would show in
        // the counts below.
        TextMesh copy = mesh.Runtime.Instantiate(mesh.SceneObject).GetComponent<TextMesh>()!;
        copy.Content = "a\nb";
        Assert.Equal(2, copy.GetLines(measurer).Length);
        Assert.Equal(1, mesh.GetLines(measurer).Length);
        Assert.Equal(8, mesh.GetLines(measurer)[0].Length);
    }

    [Theory]
    [InlineData(255, 128, 0, 255, 1f, 0.5019608f, 0f, 1f)]
    [InlineData(51, 204, 255, 0, 0.2f, 0.8f, 1f, 0f)]
    public void An_8_bit_colour_widens_by_dividing_each_channel_by_255(byte r, byte g, byte b, byte a, float er, float eg, float eb, float ea)
    {
        Color c = new Color32(r, g, b, a);
        Assert.Equal(er, c.R, 6);
        Assert.Equal(eg, c.G, 6);
        Assert.Equal(eb, c.B, 6);
        Assert.Equal(ea, c.A, 6);
        // Narrowing must give back the same four bytes, although 128 / 255 has no exact float.
        Assert.Equal(new Color32(r, g, b, a), Color32.From(c));
    }
}
