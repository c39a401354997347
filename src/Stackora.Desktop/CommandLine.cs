using System.Globalization;
using Stackora.Engine;
using Stackora.Game.Content;

namespace Stackora.Desktop;

/// <summary>A width and height in pixels.</summary>
public readonly record struct PixelSize(int Width, int Height)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}

/// <summary>What the command line asked for. Unset options keep the defaults shown here.</summary>
public sealed class CommandLineOptions
{
    public static readonly PixelSize DefaultSize = new(540, 960);

    /// <summary>No window: the game logic only.</summary>
    public bool Headless { get; init; }

    /// <summary>The random seed; null lets the game pick one from the clock (and log it).</summary>
    public int? Seed { get; init; }

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Folder for settings, log and screenshots; null for the default data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The window size.</summary>
    public PixelSize Size { get; init; } = DefaultSize;

    /// <summary>True when --size was given, so a replay can tell a chosen size from the default.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Write the input of this run to this file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play the input of this recording.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The game plays itself.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The screen of a device to imitate (its size drives layout and safe area); null for the window itself.</summary>
    public PixelSize? Device { get; init; }

    /// <summary>Show the debug overlay and log more.</summary>
    public bool Debug { get; init; }

    /// <summary>The language to speak in this run ("en", "es"), over the stored choice and the system's; null for those.</summary>
    public string? Language { get; init; }

    /// <summary>Print the usage text and exit; the other options are then not read.</summary>
    public bool Help { get; init; }

    /// <summary>Print the program's name and version and exit; the other options are then not read.</summary>
    public bool Version { get; init; }
}

/// <summary>A command line that cannot be run. The message names the option and says what it expects.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string option, string message) : base(message) => Option = option;

    /// <summary>The option at fault, or the stray argument.</summary>
    public string Option { get; }
}

/// <summary>
/// Reads the program's arguments. Values are taken as they are (paths are never expanded or handed
/// to a shell); an option's value follows it as the next argument or after '=' ("--seed=7").
/// </summary>
public static class CommandLine
{
    /// <summary>The exit status for a command line that cannot be run.</summary>
    public const int UsageExitCode = 2;

    /// <summary>The same limits as a recording's window sizes (see there for why).</summary>
    public const int MinimumSide = InputRecording.MinimumSide;
    public const int MaximumSide = InputRecording.MaximumSide;

    public static readonly string Usage =
        "Usage: Stackora [options]\n" +
        "  --headless          run without a window (game logic only)\n" +
        "  --seed N            random seed for reproducible rounds (default: from the clock, logged)\n" +
        "  --frames N          quit after N frames (default: run until closed)\n" +
        "  --screenshot FILE   save the last frame as a PNG file\n" +
        "  --data-dir DIR      folder for settings, log and screenshots (default: the user data folder)\n" +
        "  --size WxH          window size in pixels, 100 to 8192 each (default: 540x960)\n" +
        "  --record FILE       record the input of this run to FILE\n" +
        "  --replay FILE       replay the input recorded in FILE, with its seed and frame time\n" +
        "  --autoplay          let the game play itself\n" +
        "  --device WxH        lay out for a device screen of WxH pixels inside the window\n" +
        "  --debug             show the debug overlay and log more\n" +
        "  --lang CODE         speak this language: " + string.Join(", ", StringTable.Languages) + " (default: the one chosen\n" +
        "                      in the settings, else the system's, else en)\n" +
        "  --version           print the version and exit\n" +
        "  --help              print this text and exit\n";

    /// <exception cref="CommandLineException">An unknown option, a missing or bad value, or options that exclude each other.</exception>
    public static CommandLineOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);

        // Help wins over everything else, so a broken line can still ask for it.
        for (int i = 0; i < args.Length; i++)
            if (args[i] is "--help" or "-h")
                return new CommandLineOptions { Help = true };
        for (int i = 0; i < args.Length; i++)
            if (args[i] is "--version")
                return new CommandLineOptions { Version = true };

        bool headless = false, autoplay = false, debug = false, sizeGiven = false;
        int? seed = null, frames = null;
        string? screenshot = null, dataDir = null, record = null, replay = null, language = null;
        PixelSize size = CommandLineOptions.DefaultSize;
        PixelSize? device = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i] ?? string.Empty;
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new CommandLineException(arg,
                    $"unexpected argument '{arg}'; options start with '--' (see the list below)");

            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!seen.Add(name) && IsKnown(name))
                throw new CommandLineException(name, $"{name} is given twice; give it once");

            switch (name)
            {
                case "--headless": Flag(name, inlineValue); headless = true; break;
                case "--autoplay": Flag(name, inlineValue); autoplay = true; break;
                case "--debug": Flag(name, inlineValue); debug = true; break;
                case "--seed":
                    seed = ParseInt(name, Value(args, ref i, name, inlineValue, "N"), int.MinValue, "a whole number");
                    break;
                case "--frames":
                    frames = ParseInt(name, Value(args, ref i, name, inlineValue, "N"), 1, "a whole number of frames, at least 1");
                    break;
                case "--screenshot":
                    screenshot = Value(args, ref i, name, inlineValue, "FILE");
                    if (!screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new CommandLineException(name, $"--screenshot expects a .png file name, got '{screenshot}'");
                    break;
                case "--lang":
                {
                    string code = Value(args, ref i, name, inlineValue, "CODE");
                    language = GameTexts.Normalise(code)
                        ?? throw new CommandLineException(name, $"--lang expects one of {string.Join(", ", StringTable.Languages)}, got '{code}'");
                    break;
                }
                case "--data-dir": dataDir = Value(args, ref i, name, inlineValue, "DIR"); break;
                case "--record": record = Value(args, ref i, name, inlineValue, "FILE"); break;
                case "--replay": replay = Value(args, ref i, name, inlineValue, "FILE"); break;
                case "--size":
                    size = ParseSize(name, Value(args, ref i, name, inlineValue, "WxH"));
                    sizeGiven = true;
                    break;
                case "--device":
                    device = ParseSize(name, Value(args, ref i, name, inlineValue, "WxH"));
                    break;
                default:
                    throw new CommandLineException(name, $"unknown option '{name}' (see the list below)");
            }
        }

        if (record != null && replay != null)
            throw new CommandLineException("--record", "--record and --replay cannot be used together; record a new run or replay an old one");
        if (replay != null && seed != null)
            throw new CommandLineException("--seed", "--seed cannot be used with --replay: the recording holds its own seed");
        if (replay != null && autoplay)
            throw new CommandLineException("--autoplay", "--autoplay cannot be used with --replay: the recording drives the input");

        return new CommandLineOptions
        {
            Headless = headless,
            Seed = seed,
            Frames = frames,
            ScreenshotPath = screenshot,
            DataDir = dataDir,
            Size = size,
            SizeGiven = sizeGiven,
            RecordPath = record,
            ReplayPath = replay,
            Autoplay = autoplay,
            Device = device,
            Debug = debug,
            Language = language,
        };
    }

    /// <summary>
    /// Parses, or writes the error and the usage text to <paramref name="error"/> and returns false;
    /// the caller then exits with <see cref="UsageExitCode"/>.
    /// </summary>
    public static bool TryParse(string[] args, TextWriter error, out CommandLineOptions options)
    {
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            options = Parse(args);
            return true;
        }
        catch (CommandLineException e)
        {
            error.WriteLine("Stackora: " + e.Message);
            error.Write(Usage);
            options = new CommandLineOptions();
            return false;
        }
    }

    private static bool IsKnown(string name) => name is "--headless" or "--autoplay" or "--debug" or "--seed"
        or "--frames" or "--screenshot" or "--data-dir" or "--record" or "--replay" or "--size" or "--device" or "--lang";

    private static void Flag(string name, string? inlineValue)
    {
        if (inlineValue != null)
            throw new CommandLineException(name, $"{name} takes no value, got '{inlineValue}'");
    }

    private static string Value(string[] args, ref int i, string name, string? inlineValue, string form)
    {
        string? value = inlineValue;
        if (value == null)
        {
            // "--record --headless" is a forgotten file name, not a file called "--headless".
            if (i + 1 >= args.Length || args[i + 1] is null || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineException(name, $"{name} expects a value: {name} {form}");
            value = args[++i];
        }
        if (value.Length == 0)
            throw new CommandLineException(name, $"{name} expects a value: {name} {form}");
        return value;
    }

    private static int ParseInt(string name, string text, int minimum, string expected)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < minimum)
            throw new CommandLineException(name, $"{name} expects {expected}, got '{text}'");
        return value;
    }

    private static PixelSize ParseSize(string name, string text)
    {
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new CommandLineException(name, $"{name} expects WIDTHxHEIGHT in pixels such as 540x960, got '{text}'");
        if (w < MinimumSide || h < MinimumSide || w > MaximumSide || h > MaximumSide)
            throw new CommandLineException(name,
                $"{name} expects each side from {MinimumSide} to {MaximumSide} pixels, got '{text}'");
        return new PixelSize(w, h);
    }
}
