/*
 * Pins down which command lines are accepted, which are refused and what is printed, without
 * starting the game. Parse either returns the options or throws a CommandLineException naming the
 * option at fault, while TryParse reports failure through its result and a writer. The theories
 * hold one argument list per row, so a new rule can often be covered by adding a row. Refusals are
 * matched by a fragment of the message, which leaves the rest of the wording free to change.
 */
using Stackora.Desktop;

namespace Stackora.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Options that were not given stay null, so callers can tell them from any real value. Size is
    /// different: it has a default, and SizeGiven tells whether the user chose it.
    /// </summary>
    [Fact]
    public void NoArguments_GiveTheDefaults()
    {
        CommandLineOptions o = CommandLine.Parse([]);

        Assert.False(o.Headless);
        Assert.Null(o.Seed);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.DataDir);
        Assert.Equal(new PixelSize(540, 960), o.Size);
        Assert.False(o.SizeGiven);
        Assert.Null(o.RecordPath);
        Assert.Null(o.ReplayPath);
        Assert.False(o.Autoplay);
        Assert.Null(o.Device);
        Assert.False(o.Debug);
        Assert.False(o.Help);
    }

    /// <summary>
    /// Combines options that may stand together. --replay is absent because it is refused beside
    /// --record, --seed and --autoplay; it and --lang are read in the next theory.
    /// </summary>
    [Fact]
    public void EveryOption_IsRead()
    {
        // Each element is one argument, so spaces and shell characters reach the parser untouched.
        // The list also shows that -42 counts as a value despite its dash, and that the .PNG
        // ending and the X in a size may be upper case.
        CommandLineOptions o = CommandLine.Parse([
            "--headless", "--seed", "-42", "--frames", "120", "--screenshot", "out dir/shot.PNG",
            "--data-dir", "/tmp/$HOME `x`", "--size", "1080x1920", "--record", "run;rm -rf.txt",
            "--autoplay", "--device", "1170X2532", "--debug",
        ]);

        Assert.True(o.Headless);
        Assert.Equal(-42, o.Seed);
        Assert.Equal(120, o.Frames);
        // Paths are kept as they are: nothing expands or splits them.
        Assert.Equal("out dir/shot.PNG", o.ScreenshotPath);
        Assert.Equal("/tmp/$HOME `x`", o.DataDir);
        Assert.Equal("run;rm -rf.txt", o.RecordPath);
        Assert.Equal(new PixelSize(1080, 1920), o.Size);
        Assert.True(o.SizeGiven);
        Assert.True(o.Autoplay);
        Assert.Equal(new PixelSize(1170, 2532), o.Device);
        Assert.True(o.Debug);
        Assert.False(o.Help);
    }

    /// <summary>
    /// Covers both ways of giving a value and the edges of each range: the smallest and largest int
    /// for the seed, and 100 and 8192 for a side, both included. Only the first equals sign
    /// separates, so --replay=a=b.txt names the file a=b.txt. A language is lowered in case and cut
    /// to its code, so es_MX.UTF-8 gives es.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed=7" }, "seed", "7")]
    [InlineData(new[] { "--seed", "2147483647" }, "seed", "2147483647")]
    [InlineData(new[] { "--seed", "-2147483648" }, "seed", "-2147483648")]
    [InlineData(new[] { "--frames=1" }, "frames", "1")]
    [InlineData(new[] { "--size", "100x100" }, "size", "100x100")]
    [InlineData(new[] { "--size=8192x8192" }, "size", "8192x8192")]
    [InlineData(new[] { "--size", "1920x1080" }, "size", "1920x1080")]
    [InlineData(new[] { "--replay", "old.txt", "--size", "720x1280" }, "replay", "old.txt")]
    [InlineData(new[] { "--replay=a=b.txt" }, "replay", "a=b.txt")]
    [InlineData(new[] { "--record", "-" }, "record", "-")]
    [InlineData(new[] { "--lang", "es" }, "lang", "es")]
    [InlineData(new[] { "--lang=EN" }, "lang", "en")]
    [InlineData(new[] { "--lang", "es_MX.UTF-8" }, "lang", "es")]
    public void GoodArguments_AreAccepted(string[] args, string what, string expected)
    {
        CommandLineOptions o = CommandLine.Parse(args);

        // The row's second column picks the property to compare. An option left unread gives null
        // and fails the comparison, and a mistyped column throws instead of passing unnoticed.
        // Numbers are formatted with the invariant culture so the result does not depend on the
        // machine's settings.
        string? actual = what switch
        {
            "seed" => o.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "frames" => o.Frames?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "size" => o.Size.ToString(),
            "replay" => o.ReplayPath,
            "record" => o.RecordPath,
            "lang" => o.Language,
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// An argument starting with two dashes is never taken as a value, so --seed --headless lacks
    /// one, while --frames -3 is read and then refused for its range. Sizes fail in two ways:
    /// 2147483647 fits an int and gets the range message, but 99999999999 does not and gets the
    /// format message. When two options clash, the row fixes which is named: --seed or --autoplay
    /// beside --replay, and --record when paired with it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fast" }, "--fast", "unknown option '--fast'")]
    [InlineData(new[] { "-seed", "4" }, "-seed", "options start with '--'")]
    [InlineData(new[] { "shot.png" }, "shot.png", "unexpected argument 'shot.png'")]
    [InlineData(new[] { "--" }, "--", "unexpected argument '--'")]
    [InlineData(new[] { "--seed" }, "--seed", "--seed expects a value: --seed N")]
    [InlineData(new[] { "--seed", "--headless" }, "--seed", "--seed expects a value")]
    [InlineData(new[] { "--seed", "forty" }, "--seed", "--seed expects a whole number, got 'forty'")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed", "whole number")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed", "whole number")]
    [InlineData(new[] { "--seed=" }, "--seed", "--seed expects a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames", "--frames expects a whole number of frames, at least 1, got '0'")]
    [InlineData(new[] { "--frames", "-3" }, "--frames", "at least 1")]
    [InlineData(new[] { "--frames", "1e3" }, "--frames", "got '1e3'")]
    [InlineData(new[] { "--screenshot" }, "--screenshot", "--screenshot expects a value: --screenshot FILE")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot", "a .png file name")]
    [InlineData(new[] { "--data-dir" }, "--data-dir", "--data-dir expects a value: --data-dir DIR")]
    [InlineData(new[] { "--record", "--replay", "x" }, "--record", "--record expects a value")]
    [InlineData(new[] { "--size", "540" }, "--size", "--size expects WIDTHxHEIGHT in pixels such as 540x960, got '540'")]
    [InlineData(new[] { "--size", "540x" }, "--size", "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "x960" }, "--size", "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "-540x960" }, "--size", "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "540 x 960" }, "--size", "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "99x960" }, "--size", "each side from 100 to 8192 pixels, got '99x960'")]
    [InlineData(new[] { "--size", "540x99" }, "--size", "from 100 to 8192")]
    [InlineData(new[] { "--size", "8193x960" }, "--size", "from 100 to 8192")]
    [InlineData(new[] { "--size", "16384x16384" }, "--size", "from 100 to 8192")]
    [InlineData(new[] { "--size", "100000x100000" }, "--size", "from 100 to 8192")]
    [InlineData(new[] { "--size", "2147483647x2147483647" }, "--size", "from 100 to 8192")]
    [InlineData(new[] { "--size", "540x99999999999" }, "--size", "WIDTHxHEIGHT")]
    [InlineData(new[] { "--device", "10x10" }, "--device", "--device expects each side from 100 to 8192")]
    [InlineData(new[] { "--device" }, "--device", "--device expects a value: --device WxH")]
    [InlineData(new[] { "--headless=yes" }, "--headless", "--headless takes no value")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "--seed", "--seed is given twice")]
    [InlineData(new[] { "--debug", "--debug" }, "--debug", "given twice")]
    [InlineData(new[] { "--record", "a.txt", "--replay", "b.txt" }, "--record", "--record and --replay cannot be used together")]
    [InlineData(new[] { "--replay", "b.txt", "--seed", "3" }, "--seed", "the recording holds its own seed")]
    [InlineData(new[] { "--replay", "b.txt", "--autoplay" }, "--autoplay", "the recording drives the input")]
    [InlineData(new[] { "--lang", "fr" }, "--lang", "--lang expects one of en, es, got 'fr'")]
    [InlineData(new[] { "--lang" }, "--lang", "--lang expects a value: --lang CODE")]
    [InlineData(new[] { "--lang", "es", "--lang", "en" }, "--lang", "given twice")]
    public void BadArguments_AreRefusedNamingTheOption(string[] args, string option, string expected)
    {
        // Throws accepts this exact type only, so a format or overflow exception escaping from
        // number parsing fails the test.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));

        Assert.Equal(option, e.Option);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The last two rows would be refused without the help option, one for its seed and one for a
    /// forbidden pair. Help comes last in both, so parsing must not give up at the first error
    /// before it has been seen.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--seed bad --help")]
    [InlineData("--record a --replay b -h")]
    public void Help_WinsOverEverythingElse(string line)
    {
        // Splitting on spaces makes each word an argument, so a row here cannot hold a value
        // containing a space.
        Assert.True(CommandLine.Parse(line.Split(' ')).Help);
    }

    [Fact]
    public void Usage_ListsEveryOptionOnItsOwnLine()
    {
        string[] lines = CommandLine.Usage.Split('\n');
        string[] options =
        [
            "--headless", "--seed N", "--frames N", "--screenshot FILE", "--data-dir DIR", "--size WxH",
            "--record FILE", "--replay FILE", "--autoplay", "--device WxH", "--debug", "--lang CODE", "--help",
        ];

        // Single fails both when an option is missing and when it is listed twice. The added space
        // makes the match end at a whole word and requires something to follow the option on its
        // line.
        foreach (string option in options)
            Assert.Single(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers both outcomes: a refusal returns false and writes the message together with the full
    /// usage, and a good line returns true with the options filled in.
    /// </summary>
    [Fact]
    public void TryParse_PrintsTheErrorAndTheUsage()
    {
        var error = new StringWriter();

        bool ok = CommandLine.TryParse(["--size", "50x50"], error, out _);

        Assert.False(ok);
        string text = error.ToString();
        Assert.Contains("--size expects each side from 100 to 8192 pixels", text);
        Assert.Contains(CommandLine.Usage, text);
        // AutoplayTests expects this same code from the process itself when it refuses a pair of
        // options, so changing it affects both.
        Assert.Equal(2, CommandLine.UsageExitCode);

        Assert.True(CommandLine.TryParse(["--headless"], new StringWriter(), out CommandLineOptions o));
        Assert.True(o.Headless);
    }
}
