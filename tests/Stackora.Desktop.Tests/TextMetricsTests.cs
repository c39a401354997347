using System.Diagnostics;
using Raylib_cs;
using Stackora.Desktop;

namespace Stackora.Desktop.Tests;

/// <summary>A fact that needs the UI's TrueType font: skipped, loudly, where none is installed (unless CI is set).</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute() => Skip = FontTheoryAttribute.SkipReason();
}

/// <summary>A theory that needs the UI's TrueType font, skipped as <see cref="FontFactAttribute"/> is.</summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute() => Skip = SkipReason();

    internal static string? SkipReason() =>
        FontFiles.Find().Regular is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
            ? "FONT TESTS SKIPPED: no TrueType font found (install fonts-dejavu-core); with CI set they fail instead."
            : null;
}

/// <summary>How the UI's fonts are found and measured (the widths the layout uses and the glyphs are placed with).</summary>
public class TextMetricsTests
{
    [Fact]
    public void FontconfigIsAskedDirectly_WithThePatternAsOneArgument()
    {
        ProcessStartInfo psi = FontFiles.MatchStartInfo("DejaVu Sans:bold; rm -rf x");

        Assert.Equal("fc-match", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(["-f", "%{file}", "DejaVu Sans:bold; rm -rf x"], psi.ArgumentList);
    }

    [Theory]
    [InlineData("font.ttf", true)]
    [InlineData("font.OTF", true)]
    [InlineData("font.pcf.gz", false)]
    [InlineData("missing.ttf", false)]
    public void OnlyTrueTypeAndOpenTypeFilesThatExist_AreTaken(string name, bool taken)
    {
        using var dir = new TempFolder();
        string path = dir.File(name);
        if (name != "missing.ttf") File.WriteAllBytes(path, [0]);

        Assert.Equal(taken ? path : null, FontFiles.Usable(path));
    }

    [Fact]
    public void WindowsAndMacFaces_AreLookedForWhereThoseSystemsKeepThem_RegularAndBoldApart()
    {
        (string[] winRegular, string[] winBold) = FontFiles.SystemPlaces(true, @"D:\Win", null);
        Assert.Equal(Path.Combine(@"D:\Win", "Fonts", "segoeui.ttf"), winRegular[0]);
        Assert.Equal(Path.Combine(@"D:\Win", "Fonts", "segoeuib.ttf"), winBold[0]);
        Assert.StartsWith(Path.Combine(@"C:\Windows", "Fonts"), FontFiles.SystemPlaces(true, null, null).Regular[0]);

        (string[] macRegular, string[] macBold) = FontFiles.SystemPlaces(false, null, "/Users/ana");
        Assert.Equal("/System/Library/Fonts/Supplemental/Arial.ttf", macRegular[0]);
        Assert.Contains("/Users/ana/Library/Fonts/Arial.ttf", macRegular);
        Assert.Equal("/System/Library/Fonts/Supplemental/Arial Bold.ttf", macBold[0]);
        // Every place is a single-face file raylib can open, and no bold face is also a regular one.
        Assert.All(winRegular.Concat(winBold).Concat(macRegular).Concat(macBold), f => Assert.EndsWith(".ttf", f));
        Assert.Empty(macRegular.Intersect(macBold).Concat(winRegular.Intersect(winBold)));
    }

    [FontFact]
    public void Widths_ScaleWithTheSize_AndFollowTheGlyphs()
    {
        (string? regular, string? bold) = FontFiles.Find();
        TextMetrics m = TextMetrics.FromFiles(regular, bold)!;

        Assert.True(m.FromFontFile);
        float w = m.MeasureWidth("Stackora 123", 100f, false);
        Assert.Equal(2f * w, m.MeasureWidth("Stackora 123", 200f, false), 2f * w * 1e-5f);
        // A proportional face: W is wide, i is narrow; the sum of the parts is the whole.
        Assert.True(m.MeasureWidth("WWWW", 50f, false) > 2.5f * m.MeasureWidth("iiii", 50f, false));
        Assert.Equal(m.MeasureWidth("Stack", 60f, false) + m.MeasureWidth("ora", 60f, false), m.MeasureWidth("Stackora", 60f, false), 0.01f);
        // DejaVu's words are between half and two-thirds of an em a letter on average.
        Assert.InRange(w / 100f / 12f, 0.45f, 0.7f);
        if (bold is not null) Assert.True(m.MeasureWidth("Stackora", 60f, true) > m.MeasureWidth("Stackora", 60f, false));
    }

    [FontFact]
    public void CharactersOutsideTheFont_MeasureAsTheQuestionMarkTheyAreDrawnAs_AndAPairIsOneCharacter()
    {
        (string? regular, string? bold) = FontFiles.Find();
        TextMetrics m = TextMetrics.FromFiles(regular, bold)!;

        float question = m.MeasureWidth("?", 40f, false);
        Assert.Equal(question, m.MeasureWidth("\u4E2D", 40f, false), 0.001f);
        Assert.Equal(question, m.MeasureWidth("\U0001F600", 40f, false), 0.001f);
        // Latin-1 and the typographic extras are in the font.
        Assert.NotEqual(question, m.MeasureWidth("\u00E9", 40f, false), 0.001f);
        Assert.NotEqual(question, m.MeasureWidth("\u2026", 40f, false), 0.001f);
    }

    [FontFact]
    public unsafe void WidthsReadFromTheFontsTables_AreTheOnesRaylibGivesItsGlyphs_ForEveryCharacterOfBothFaces()
    {
        (string? regular, string? bold) = FontFiles.Find();
        TextMetrics m = TextMetrics.FromFiles(regular, bold)!;

        foreach ((string? path, bool isBold) in new[] { (regular, false), (bold, true) })
        {
            if (path is null) continue;
            byte[] data = File.ReadAllBytes(path);
            int[] cps = TextMetrics.Codepoints;
            GlyphInfo* glyphs;
            fixed (byte* p = data)
            fixed (int* c = cps)
                glyphs = Raylib.LoadFontData(p, data.Length, TextMetrics.MeasureSize, c, cps.Length, FontType.Default);
            Assert.True(glyphs != null);
            try
            {
                var wrong = new List<string>();
                for (int i = 0; i < cps.Length; i++)
                {
                    GlyphInfo g = glyphs[i];
                    float read = m.Advance(cps[i], isBold);
                    // raylib leaves a glyph with no outline but the space without an advance (the no-break space
                    // would be 0 wide); the font gives it one.
                    if (g.Image.Data == null && cps[i] != ' ')
                    {
                        if (read <= 0f) wrong.Add($"U+{cps[i]:X4}: no width");
                        continue;
                    }
                    // raylib's own rule: a glyph without an advance is as wide as its picture.
                    float rasterised = (g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width) / (float)TextMetrics.MeasureSize;
                    if (read != rasterised) wrong.Add($"U+{cps[i]:X4}: {read} read, {rasterised} drawn");
                }
                Assert.True(wrong.Count == 0, Path.GetFileName(path) + ": " + string.Join("; ", wrong));
                Assert.Equal(m.Advance(' ', isBold), m.Advance(0xA0, isBold));
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }
    }
}
