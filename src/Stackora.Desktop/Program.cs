using System.Globalization;
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;
using Stackora.Game;
using Stackora.Game.Autoplay;
using Stackora.Game.Content;

namespace Stackora.Desktop;

/// <summary>
/// The executable: reads the command line, sets up the data folder, log, settings and runtime, the platform
/// services (sound, links, clipboard, the test advertising client, the share sheet behind the sharing
/// bridge), installs the game and runs it in a window or headless, played by the mouse, a recording or
/// the autoplayer. Exit status 0 after a normal run, 2 for a command line,
/// recording or display it cannot use, 1 when the run stopped on an error (the log file has the details).
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = CommandLine.UsageExitCode;

    /// <summary>Set to 1 to print frame times and per-frame allocation to stderr at the end of a run.</summary>
    public const string MeasureVariable = "STACKORA_MEASURE";

    /// <summary>Set to 1 to run without a frame cap or vsync (for measuring).</summary>
    public const string UncappedVariable = "STACKORA_UNCAPPED";

    private const float DefaultFrameTime = 1f / 60f;

    public static int Main(string[] args) => Run(args, StackoraGame.Install);

    /// <summary>
    /// The program with <paramref name="install"/> building what runs, the game or (for the host's own checks) a
    /// small scene of another's: the same command line, services, hosts and input.
    /// </summary>
    public static int Run(string[] args, Action<Runtime> install)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(install);
        ShutdownSignal.Install();
        if (!CommandLine.TryParse(args, Console.Error, out CommandLineOptions options)) return ExitUsage;
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.Out.WriteLine(BuildInfo.NameAndVersion);
            return ExitOk;
        }
        if (options.Headless && options.Frames is null && options.ReplayPath is null)
            return Usage("--headless needs --frames N (or --replay FILE, which runs to the end of the recording)");
        if (options.Autoplay && options.RecordPath is not null)
            return Usage("--autoplay cannot be used with --record: a recording holds the mouse, and the autoplayer does not use it");

        if (options.Device is not null && (options.RecordPath is not null || options.ReplayPath is not null))
            return Usage("--device cannot be used with --record or --replay: a recording holds window sizes and positions, not a device's");

        // Both are written only when the run ends: a file that cannot take them would lose a whole session.
        if (options.RecordPath is not null && !CanWrite("--record", options.RecordPath)) return ExitUsage;
        if (options.ScreenshotPath is not null && !options.Headless && !CanWrite("--screenshot", options.ScreenshotPath)) return ExitUsage;

        ReplayInput? replay = null;
        if (options.ReplayPath is not null)
        {
            try
            {
                replay = new ReplayInput(InputRecording.Load(options.ReplayPath));
            }
            catch (RecordingFormatException e)
            {
                Console.Error.WriteLine($"Stackora: {options.ReplayPath}: {e.Message}");
                return ExitUsage;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Stackora: the recording {options.ReplayPath} cannot be read: {e.Message}");
                return ExitUsage;
            }
        }

        // Before anything native: raylib 5.5 crashes instead of failing when there is no display.
        if (!options.Headless && !DisplayProbe.TryFindDisplay(out string problem))
        {
            Console.Error.WriteLine("Stackora: " + problem);
            return ExitUsage;
        }

        return Start(options, replay, install);
    }

    private static bool CanWrite(string option, string path)
    {
        if (AtomicFile.CanWrite(path, out string? problem)) return true;
        Console.Error.WriteLine($"Stackora: {option} {path} cannot be written: {problem}");
        return false;
    }

    private static int Usage(string message)
    {
        Console.Error.WriteLine("Stackora: " + message);
        Console.Error.Write(CommandLine.Usage);
        return ExitUsage;
    }

    private static int Start(CommandLineOptions options, ReplayInput? replay, Action<Runtime> install)
    {
        // fontconfig is asked at once (a process of its own); the answer is needed only once the game is set up.
        Task<(string? Regular, string? Bold)> fontFiles = Task.Run(FontFiles.Find);
        int seed = replay?.Recording.Seed ?? options.Seed ?? SeedFromClock();
        float? fixedFrameTime = replay is not null ? (float)replay.Recording.FrameTime
            : options.RecordPath is not null || options.Headless ? DefaultFrameTime
            : null;

        // The runtime needs the data folder's path, so the folder is found first and the runtime (which
        // reads the settings) made next; what either had to say is written again once the log file is open.
        var early = new Log(() => 0) { MemoryLimit = 16 };
        DataFolder folder = DataFolder.Open(options.DataDir, BuildInfo.ProductName, GameFiles.Settings, early);
        PixelSize? device = options.Device;
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            // A read-only folder still has the player's best score and switches to read.
            DataDirectory = folder.IsReadable ? folder.Path : null,
            DataDirectoryReadOnly = !folder.IsWritable,
            SettingsFileName = GameFiles.Settings,
            AppName = BuildInfo.ProductName,
            // A new best is saved during play: the frame must not wait for the disk.
            WriteFilesInBackground = true,
            CacheDirectory = folder.IsReadable ? folder.FilePath(GameFiles.Cache) : null,
            Width = replay?.Recording.Width ?? device?.Width ?? options.Size.Width,
            Height = replay?.Recording.Height ?? device?.Height ?? options.Size.Height,
            // A recording's pointer positions meet the screen it was made on; every other run has the latest.
            Layout = replay?.Recording.Layout ?? RuntimeOptions.LatestLayout,
        });
        // A window without --size opens as large as it was left last time (the monitor is checked once it is open).
        // A device's window has the device's shape, which is not worth remembering for the next plain run.
        bool remember = !options.Headless && replay is null && device is null;
        PixelSize? restored = remember && !options.SizeGiven ? WindowSizeMemory.Stored(rt.Settings) : null;
        PixelSize size = replay is not null ? new PixelSize(replay.Recording.Width, replay.Recording.Height)
            : restored is { } stored ? WindowSizeMemory.Clamp(stored, 0, 0)
            : device is { } d ? PictureFit.Fit(d, options.Size)
            : options.Size;
        int width = size.Width, height = size.Height;
        bool knownDevice = false;
        if (device is { } phone) knownDevice = DeviceScreen.Apply(rt.Screen, phone.Width, phone.Height);
        else rt.Screen.SetSize(width, height);
        // Only now, with the settings read: a leftover of a write that was cut short is no longer of use.
        folder.RemoveStaleTemporaryFiles(GameFiles.Settings, GameFiles.Screenshot);
        Log log = rt.Log;
        string[] startup = [.. early.Lines, .. log.Lines];
        log.Clear();
        log.EchoToConsole = true;
        string? logPath = folder.FileOrNull(GameFiles.Log);
        if (logPath is not null) log.OpenFile(logPath);
        // First, so each run in the appended log file starts with what was run.
        log.Write(BuildInfo.NameAndVersion);
        for (int i = 0; i < startup.Length; i++) log.Write(StripFrame(startup[i]));

        // Also for a seed from the clock: with it, --seed repeats the run.
        log.Write($"seed {seed}");
        if (device is { } shown) log.Write(DeviceLine(rt.Screen, shown, knownDevice, options.Headless ? null : size));
        if (replay is not null)
        {
            if (options.SizeGiven && (options.Size.Width != width || options.Size.Height != height))
                log.Write($"--size {options.Size} ignored: the recording was made at {width}x{height}");
            log.Write(string.Create(CultureInfo.InvariantCulture,
                $"replaying {Path.GetFileName(options.ReplayPath)}: {replay.Recording.Events.Count} events, last in frame {replay.Recording.LastFrame}, frame time {replay.Recording.FrameTime:0.#######} s"));
        }

        // Facts about this machine would make a window replay's log differ from a headless one.
        Action<string> note = replay is null ? log.Write : static s => Console.Error.WriteLine(s);

        InputRecorder? recorder = null;
        if (options.RecordPath is not null)
        {
            recorder = new InputRecorder();
            recorder.Begin(seed, width, height, fixedFrameTime ?? DefaultFrameTime, rt.Layout);
        }

        FrameMeter? meter = Environment.GetEnvironmentVariable(MeasureVariable) == "1" ? new FrameMeter() : null;
        int status = ExitOk;
        RaylibAudio? audio = null;
        try
        {
            PlatformOverlay overlay = null!;
            AutoPlayer? player = null;
            IInputSource? input = null;
            HeadlessHost? headless = null;
            TextMetrics? metrics = null;
            void SetUp()
            {
                overlay = new PlatformOverlay(rt);
                player = options.Autoplay ? new AutoPlayer() : null;
                input = ChooseInput(options, replay, player, overlay, recorder);
                // Every service the game can ask for is there before it starts: a headless host's doubles, or the window's own.
                rt.Services.Set(new ProgramVersion(BuildInfo.Version));
                rt.Services.Set(new LanguageRequest(options.Language, SystemLanguage.Find()));
                headless = options.Headless ? new HeadlessHost(rt, fixedFrameTime ?? DefaultFrameTime, input, overlay) : null;
                if (!options.Headless) InstallWindowServices(rt, replaying: replay is not null);
                // Measured with the font files' own widths in both modes, so a replay lays texts out alike.
                (string? regular, string? bold) = fontFiles.GetAwaiter().GetResult();
                metrics = TextMetrics.FromFiles(regular, bold);
                if (metrics is not null) UiSystem.Get(rt).TextMeasurer = metrics;
                if (!options.Headless) audio = RaylibAudio.TryInstall(rt, note);

                // Before the game, so the overlay finds the game's panels as they are made.
                DebugOverlay.Install(rt).Enabled = options.Debug;
                install(rt);
            }

            int? frames = options.Frames ?? replay?.DefaultFrameCount;
            if (options.Headless)
            {
                SetUp();
                RunHeadless(headless!, options, frames!.Value, meter, note);
            }
            else
            {
                var opening = new RaylibHostOptions
                {
                    Width = width, Height = height, Uncapped = Uncapped, FixedFrameTime = fixedFrameTime, SizeRestored = restored is not null,
                };
                // Opening the window is most of a start: the game is set up on a worker meanwhile (nothing of it touches the
                // window), and the fonts' atlases made on another; the runtime is the main thread's again once it is done.
                Task<FontAtlasSet> atlases = UiFonts.Prepare(fontFiles, rt.Cache);
                Task setUp = Task.Run(SetUp);
                RaylibWindow window;
                try
                {
                    window = RaylibWindow.Open(opening);
                }
                catch
                {
                    WaitQuietly(setUp);
                    _ = atlases.ContinueWith(static t => t.Result.Dispose(), TaskScheduler.Default);
                    throw;
                }
                using (window)
                {
                    try
                    {
                        setUp.GetAwaiter().GetResult();
                    }
                    catch
                    {
                        _ = atlases.ContinueWith(static t => t.Result.Dispose(), TaskScheduler.Default);
                        throw;
                    }
                    RunWindow(rt, options, input, overlay, frames, metrics, fontFiles.Result, remember, restored is not null, fixedFrameTime,
                        meter, width, height, note, window, atlases);
                }
            }
            if (player is not null) LogAutoplay(log, player);
        }
        catch (Exception e)
        {
            status = ExitFailed;
            ReportCrash(log, e);
        }
        finally
        {
            audio?.Dispose();
            // What the game asked to save is on disk before the process ends (a failure is still logged to the file).
            rt.Files.Flush();
            if (recorder is not null) SaveRecording(log, recorder, options.RecordPath!);
            rt.Capture.RemoveTemporaryFolder();
            if (meter is not null) Console.Error.WriteLine(meter.Report());
            log.CloseFile();
        }
        return status;
    }

    /// <summary>
    /// The platform parts of a window: the desktop's clipboard and link opener, except that a replay records links
    /// instead of opening them (as a headless replay does, so the two log alike).
    /// </summary>
    private static void InstallWindowServices(Runtime rt, bool replaying) =>
        PlatformServices.Install(rt, replaying ? new RecordingLinkOpener() : new DesktopLinkOpener(rt.Log, PlatformServices.LinkFailures(rt)), new RaylibClipboard());

    private static string DeviceLine(Screen screen, PixelSize device, bool known, PixelSize? window)
    {
        DeviceProfiles.TryGet(device.Width, device.Height, out DeviceProfile p);
        Rect safe = screen.SafeArea;
        string name = known ? " (" + p.Name + ")" : " (not a listed phone: no insets)";
        string shown = window is { } w ? $", shown in a window of {w}" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"device {device}{name}, safe area ({safe.X:0}, {safe.Y:0}, {safe.Width:0}, {safe.Height:0}){shown}");
    }

    private static void LogAutoplay(Log log, AutoPlayer p) =>
        log.Write(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: {p.Drops} drops, {p.CubesPlaced} cubes, {p.Rounds} new rounds, {p.Taps} turns, {p.Rejected} sent back, {p.MissedPresses} missed presses"));

    /// <summary>
    /// The one place the run's input is chosen, for both hosts: a recording played back, the autoplayer (with the
    /// window's keyboard), or the window's mouse and keyboard; recorded when asked. Null leaves a headless host its
    /// own idle input.
    /// </summary>
    private static IInputSource? ChooseInput(CommandLineOptions options, ReplayInput? replay, AutoPlayer? player, PlatformOverlay overlay,
        InputRecorder? recorder)
    {
        IInputSource? live = options.Headless ? null : new RaylibInput(letterboxed: options.Device is not null);
        IInputSource? input = replay ?? (player is not null ? new AutoplayInput(player.Feed, overlay, keys: live) : live);
        return recorder is not null && input is not null ? new RecordedInput(input, recorder) : input;
    }

    private static void RunHeadless(HeadlessHost host, CommandLineOptions options, int frames, FrameMeter? meter, Action<string> note)
    {
        if (options.ScreenshotPath is not null) note("--screenshot ignored: a headless run draws no picture");
        ShutdownSignal.LoopStarted();
        for (int i = 0; i < frames && !ShutdownSignal.Requested; i++)
        {
            meter?.BeginFrame();
            host.Step();
            meter?.EndFrame();
        }
    }

    private static bool Uncapped => Environment.GetEnvironmentVariable(UncappedVariable) == "1";

    private static void WaitQuietly(Task task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
            // The window's own failure is the one to report.
        }
    }

    private static void RunWindow(Runtime rt, CommandLineOptions options, IInputSource? input, PlatformOverlay overlay, int? frames,
        TextMetrics? metrics, (string?, string?) fonts, bool remember, bool restored, float? fixedFrameTime, FrameMeter? meter,
        int width, int height, Action<string> note, RaylibWindow window, Task<FontAtlasSet> atlases)
    {
        var hostOptions = new RaylibHostOptions
        {
            Width = width,
            Height = height,
            Frames = frames,
            ScreenshotPath = options.ScreenshotPath,
            Input = input,
            FixedFrameTime = fixedFrameTime,
            Debug = options.Debug,
            Device = options.Device,
            Uncapped = Uncapped,
            Meter = meter,
            Note = note,
            Overlay = overlay,
            Metrics = metrics,
            FontPaths = fonts,
            SizeMemory = remember ? new WindowSizeMemory(rt.Settings) : null,
            SizeRestored = restored,
        };
        using var host = new RaylibHost(rt, hostOptions, window, atlases);
        host.Run();
        if (options.ScreenshotPath is not null)
        {
            string full = Path.GetFullPath(options.ScreenshotPath);
            // A failed save was logged by the capture service already.
            if (host.WasTaken(full)) note("screenshot saved to " + full);
        }
        if (host.CloseRequested) note("window closed");
    }

    private static void SaveRecording(Log log, InputRecorder recorder, string path)
    {
        try
        {
            recorder.Save(path);
            log.Write($"recording saved to {path} ({recorder.EventCount} events)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"recording not saved to {path}: {e.Message}");
        }
    }

    private static void ReportCrash(Log log, Exception e)
    {
        // The whole trace goes to the log file; the console gets one line.
        bool echo = log.EchoToConsole;
        log.EchoToConsole = false;
        log.Write("stopped after an error: " + e);
        log.EchoToConsole = echo;
        string where = log.FilePath is null ? "" : " (details in " + log.FilePath + ")";
        Console.Error.WriteLine($"Stackora: stopped after an error: {e.GetType().Name}: {FirstLine(e.Message)}{where}");
    }

    private static int SeedFromClock() => (int)(DateTime.UtcNow.Ticks % 1_000_000_000L);

    private static string StripFrame(string line)
    {
        int space = line.IndexOf(' ');
        return space < 0 ? line : line[(space + 1)..];
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl].TrimEnd('\r');
    }
}
