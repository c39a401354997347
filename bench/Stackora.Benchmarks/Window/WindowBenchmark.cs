/*
 * Starts the game and a bare reference program as child processes, reads the figures they print to
 * stderr and prints a table of medians and ratios. Run parses the options, builds the executables
 * and drives one Bench in a fixed order: Prepare, RunPairs, PrintTable, then WriteRuns if the
 * folder is kept. Prepare records two rounds, checks that the game replays them and fills the
 * scenario list; RunPairs turns each scenario and program into a Sample through RunOne; the table
 * and the runs file only read those samples. Any run that fails or did not play as meant throws
 * and ends the benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Stackora.Game;

namespace Stackora.Benchmarks.Window;

/// <summary>
/// The real game in a window beside the bare raylib reference, each started as a player starts it (its built
/// Release executable), interleaved pair by pair in one run, with the medians of every figure and their ratio.
/// The game runs twice in each pair: its JIT build (what <c>dotnet run</c> starts) and its NativeAOT build (what the
/// Linux download ships), each beside the same bare runs.
/// Run: dotnet run -c Release --project bench/Stackora.Benchmarks -- window [--pairs 10] [--seed 42] [--lp-threads 4] [--no-aot] [--no-build] [--keep]
/// </summary>
internal static partial class WindowBenchmark
{
    /// <summary>
    /// Frames measured in the steady, drag and pixels runs. Their warm-up is no constant, since it
    /// is however many frames the recording took to reach the wanted board.
    /// </summary>
    private const int Measured = 300;
    /// <summary>
    /// Warm-up and measured frames are added for the child's --frames and passed apart to its
    /// meter: here 120 + 600 = 720 frames, of which the last 600 count.
    /// </summary>
    private const int AutoplayWarmup = 120, AutoplayMeasured = 600;
    private const int IdleWarmup = 120, IdleMeasured = 300;
    /// <summary>
    /// Limit for a single child run. ChildRun kills a child that outlasts it, so the result carries
    /// a signal and the caller throws; the dotnet builds are not bound by it.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private const string Usage =
        "Usage: window [--pairs N] [--seed N] [--lp-threads N] [--no-aot] [--no-build] [--keep]\n" +
        "  --pairs N        rounds of runs (the game's JIT and NativeAOT builds and the bare reference, in turn) for each figure (default 10)\n" +
        "  --seed N         seed of the recorded rounds and the autoplay (default 42)\n" +
        "  --lp-threads N   LP_NUM_THREADS for Mesa's software GL (default: the variable's value, else 4)\n" +
        "  --no-aot         leave the NativeAOT build out (it needs a C toolchain to publish)\n" +
        "  --no-build       use the Release builds (and the NativeAOT publish) as they are\n" +
        "  --keep           keep the work folder (recordings, logs, every run's figures in runs.tsv)\n";

    /// <summary>
    /// WriteRuns prints these member names as they stand in its program column, so renaming one
    /// changes runs.tsv.
    /// </summary>
    private enum Subject { Game, Aot, Bare }

    /// <summary>
    /// True for both builds of the game, which get a data folder, a log check and table columns of
    /// their own; the bare program is only what they are divided by.
    /// </summary>
    private static bool IsGame(Subject s) => s != Subject.Bare;

    /// <summary>
    /// Short name used in the file and folder names of a run; the table takes its headings from
    /// Name instead.
    /// </summary>
    private static string Tag(Subject s) => s switch { Subject.Game => "game", Subject.Aot => "aot", _ => "bare" };

    /// <summary>
    /// Returns 0 once the table is printed or help was asked for, and 2 for bad arguments or a
    /// system other than Linux. Goals that are not met leave the exit code at 0; failed builds and
    /// runs leave as exceptions.
    /// </summary>
    public static int Run(string[] args)
    {
        int pairs = 10, seed = 42;
        // The thread count is settled in three steps: the option if given, else this variable,
        // else "4" when the variable is unset or empty.
        string? lpThreads = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
        bool build = true, keep = false, aot = true;
        for (int i = 0; i < args.Length; i++)
        {
            // An option whose value is missing or does not parse fails its when clause and falls
            // through to default, so "--pairs 0" and "--pairs x" both end in the usage text and 2.
            switch (args[i])
            {
                // NumberStyles.None takes digits only, so signs and spaces are refused; the seed
                // below allows a leading sign and may be negative.
                case "--pairs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, Inv, out int p) && p >= 1:
                    pairs = p;
                    i++;
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, Inv, out int s):
                    seed = s;
                    i++;
                    break;
                case "--lp-threads" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, Inv, out int t) && t >= 0:
                    // Moves past the value and keeps it as text, since it is only handed on as an
                    // environment variable.
                    lpThreads = args[++i];
                    break;
                case "--no-build":
                    build = false;
                    break;
                case "--no-aot":
                    aot = false;
                    break;
                case "--keep":
                    keep = true;
                    break;
                case "--help" or "-h":
                    Console.Out.Write(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"window: '{args[i]}' is not an option here, or its value is missing or not a number");
                    Console.Error.Write(Usage);
                    return 2;
            }
        }
        // Checked after the options are parsed, so --help still answers on other systems.
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("window: this benchmark runs on Linux (X11, glibc)");
            return 2;
        }
        if (string.IsNullOrEmpty(lpThreads)) lpThreads = "4";

        string root = FindRoot();
        // These paths repeat where the builds below put their output; a change of target framework
        // or assembly name has to be made here too.
        string gameExe = Path.Combine(root, "src", "Stackora.Desktop", "bin", "Release", "net10.0", "Stackora");
        string bareExe = Path.Combine(root, "bench", "Stackora.BareReference", "bin", "Release", "net10.0", "Stackora.BareReference");
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        string aotDir = Path.Combine(root, "bench", "Stackora.Benchmarks", "bin", "aot-game", rid);
        // Null stands for "leave AOT out" from here on: the existence check skips it, and
        // Bench.Subjects drops the program from the runs and the table.
        string? aotExe = aot ? Path.Combine(aotDir, "Stackora") : null;
        if (build)
        {
            Build(root, ["build", "-c", "Release", Path.Combine("src", "Stackora.Desktop", "Stackora.Desktop.csproj")]);
            Build(root, ["build", "-c", "Release", Path.Combine("bench", "Stackora.BareReference", "Stackora.BareReference.csproj")]);
            // As the release script publishes it for players.
            if (aot)
                Build(root, ["publish", "-c", "Release", "-r", rid, "-p:PublishAot=true", "-p:SelfContained=true", "-o", aotDir,
                    Path.Combine("src", "Stackora.Desktop", "Stackora.Desktop.csproj")]);
        }
        // Runs after a build as well, so a build that succeeded but wrote elsewhere stops here and
        // not in the middle of the runs.
        foreach (string? exe in new[] { gameExe, bareExe, aotExe })
            if (exe is not null && !File.Exists(exe)) throw new FileNotFoundException($"{exe} is not built; run without --no-build");

        // The process id in the name keeps two benchmarks running at once out of each other's
        // folders.
        string work = Path.Combine(Path.GetTempPath(), "stackora-window-bench-" + Environment.ProcessId.ToString(Inv));
        Directory.CreateDirectory(work);
        try
        {
            using XDisplay display = XDisplay.Open();
            // Prepare has to come first, because RunPairs loops over the scenarios it adds, and
            // PrintTable and WriteRuns read the samples that RunPairs collects.
            var bench = new Bench(work, gameExe, aotExe, bareExe, display, lpThreads, seed);
            bench.Prepare();
            bench.RunPairs(pairs);
            bench.PrintTable(pairs);
            if (keep) bench.WriteRuns(Path.Combine(work, "runs.tsv"));
            return 0;
        }
        finally
        {
            // The display was declared inside the try block, so it is already disposed when the
            // folder is removed. The folder goes after a failure too, unless --keep was given.
            if (keep) Console.WriteLine($"work folder kept: {work}");
            else Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Climbs from the folder of the running benchmark until one holds the solution file, so the
    /// result does not depend on the current directory.
    /// </summary>
    private static string FindRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stackora.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository (Stackora.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The project path must be the last element of the command: it is taken from there for the
    /// messages, and the quiet switches are added after it.
    /// </summary>
    private static void Build(string root, string[] command)
    {
        string project = command[^1];
        Console.WriteLine($"dotnet {command[0]} {project} ({string.Join(' ', command[1..^1])})");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in command) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("-nologo");
        psi.ArgumentList.Add("-v");
        psi.ArgumentList.Add("q");
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started");
        // Both pipes are read while dotnet runs. Waiting for the exit first could hang, as a child
        // blocks once a pipe that nobody reads is full.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        // Output and errors are shown only when the build fails; reading Result waits for whatever
        // is left in the pipes.
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet {command[0]} {project} failed:\n{output.Result}{errors.Result}");
    }

    /// <summary>One kind of run: the same arguments and environment each time, for each program.</summary>
    private sealed record Scenario(string Key, string Title, string[] GameArgs, string[] BareArgs, Dictionary<string, string> Env,
        RoundRecording? Replay = null, bool KeepSettings = false, bool FreshData = false);

    /// <summary>What the frame meter printed.</summary>
    private sealed record Meter(double? FirstFrameUnix, double? WallMedianMs, double? WallMeanMs, double? CpuMs, double? CorePercent,
        double? BytesPerFrame, long? Pixels, string? PixelsWhat, string? Renderer,
        double? AnonMiB = null, double? FilesMiB = null, double? HeapCommittedMiB = null, double? HeapInUseMiB = null, long? Written = null);

    /// <summary>
    /// One counted run of one program. Pair ties together the runs of a scenario made in the same
    /// round, which PairRatios relies on.
    /// </summary>
    private sealed record Sample(string Scenario, Subject Program, int Pair, ChildResult Child, Meter Meter)
    {
        /// <summary>
        /// Seconds from the spawn, on the parent's clock, to the first frame, as Unix time reported
        /// by the child: spawned at 1000.25 and shown at 1000.65 gives 0.4. The ticks are
        /// subtracted as whole numbers before the division, and a missing time gives NaN, which
        /// Values filters out.
        /// </summary>
        public double FirstFrameSeconds =>
            Meter.FirstFrameUnix is { } t ? t - (Child.Spawned.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / (double)TimeSpan.TicksPerSecond : double.NaN;
    }

    private sealed partial class Bench(string work, string gameExe, string? aotExe, string bareExe, XDisplay display, string lpThreads, int seed)
    {
        /// <summary>
        /// The order here is also the order of the table's columns and the starting point of the
        /// rotation in RunPairs.
        /// </summary>
        private Subject[] Subjects => aotExe is null ? [Subject.Game, Subject.Bare] : [Subject.Game, Subject.Aot, Subject.Bare];

        /// <summary>
        /// The AOT path cannot be null when it is asked for, because Subjects lists Aot only if
        /// there is one.
        /// </summary>
        private string Exe(Subject s) => s switch { Subject.Game => gameExe, Subject.Aot => aotExe!, _ => bareExe };

        private readonly List<Scenario> _scenarios = new();
        private readonly List<Sample> _samples = new();
        /// <summary>
        /// Renderer named by the first run whose meter printed a pixels line; it stays null until
        /// then, and the table says "unknown" if none did.
        /// </summary>
        private string? _renderer;
        /// <summary>
        /// Load average taken before the recordings are made, printed beside a second reading taken
        /// when the table is built, so a machine that got busy in between shows.
        /// </summary>
        private string _load = "";

        /// <summary>
        /// Records the rounds, proves them against the real program, lists the scenarios and warms
        /// up. It throws before any counted run if a recording does not replay or a program does
        /// not start.
        /// </summary>
        public void Prepare()
        {
            _load = LoadAverage();
            Console.WriteLine($"display {display.Name}{(display.Virtual ? " (an Xvfb of our own)" : "")}, LP_NUM_THREADS={lpThreads}, {Environment.ProcessorCount} processors, load average {_load}");
            Console.WriteLine($"recording the rounds (seed {seed}): a click on play, pieces dropped until {RoundRecordings.CubesWanted} cubes show, then steady or dragging");
            // Both recordings are played in this process without a window. The two calls start
            // from the same seed but each fills a board of its own.
            RoundRecording steady = RoundRecordings.Steady(seed, Measured);
            RoundRecording drag = RoundRecordings.Drag(seed, Measured);
            string steadyFile = Save(steady), dragFile = Save(drag);
            Verify(steady, steadyFile);
            Verify(drag, dragFile);

            // Environment of a scenario with measured frames: how many to pass over and how many
            // to count. Warmup plus frames must equal the --frames argument given beside it, or
            // the meter's window and the length of the run no longer agree.
            Dictionary<string, string> Env(bool uncapped, int warmup, int frames, bool pixels = false)
            {
                var env = new Dictionary<string, string>
                {
                    ["STACKORA_MEASURE"] = "1",
                    ["STACKORA_MEASURE_WARMUP"] = warmup.ToString(Inv),
                    ["STACKORA_MEASURE_FRAMES"] = frames.ToString(Inv),
                };
                // A switch that is off is left out, not set to 0. BaseEnvironment drops the
                // shell's STACKORA_ variables, so absence here really means absence in the child.
                if (uncapped) env["STACKORA_UNCAPPED"] = "1";
                if (pixels) env["STACKORA_MEASURE_PIXELS"] = "1";
                return env;
            }
            string F(int n) => n.ToString(Inv);

            // Asks for no warm-up or frame count, so only the time of the first frame and the
            // process figures are used. The uncounted run at the end of Prepare fills its data
            // folder, and KeepSettings lets later runs find the settings there.
            _scenarios.Add(new Scenario("start", "start to exit after 1 frame", ["--frames", "1"], ["--frames", "1"],
                new Dictionary<string, string> { ["STACKORA_MEASURE"] = "1" }, KeepSettings: true));
            // Same command as "start", but its data folder is deleted before each run, so every
            // sample sees an empty one.
            _scenarios.Add(new Scenario("firststart", "first start, empty data folder, to exit after 1 frame", ["--frames", "1"], ["--frames", "1"],
                new Dictionary<string, string> { ["STACKORA_MEASURE"] = "1" }, FreshData: true));
            // Runs for the recording's warm-up plus the measured frames: with a warm-up of 900
            // that is --frames 1200, measuring 901 to 1200. The recording is passed along so that
            // CheckGameLog can compare the drops.
            _scenarios.Add(new Scenario("steady", "steady round, uncapped", ["--replay", steadyFile, "--frames", F(steady.RunFrames)],
                ["--mode", "steady", "--frames", F(steady.RunFrames)], Env(true, steady.WarmupFrames, Measured), steady));
            // RunFrames ends before the recording lets go of the piece, so the piece is held
            // through all the measured frames and the final drop is not expected in the log.
            _scenarios.Add(new Scenario("drag", "dragging, uncapped", ["--replay", dragFile, "--frames", F(drag.RunFrames)],
                ["--mode", "drag", "--frames", F(drag.RunFrames)], Env(true, drag.WarmupFrames, Measured), drag));
            int auto = AutoplayWarmup + AutoplayMeasured;
            // There is no recording to compare with here; CheckGameLog looks for the autoplayer's
            // own count of drops instead.
            _scenarios.Add(new Scenario("autoplay", "autoplay, uncapped", ["--autoplay", "--seed", F(seed), "--frames", F(auto)],
                ["--mode", "autoplay", "--frames", F(auto)], Env(true, AutoplayWarmup, AutoplayMeasured)));
            // Differs from the scenario above only in leaving the cap on, so the two can be read
            // side by side.
            _scenarios.Add(new Scenario("autoplay60", "autoplay at 60 Hz", ["--autoplay", "--seed", F(seed), "--frames", F(auto)],
                ["--mode", "autoplay", "--frames", F(auto)], Env(false, AutoplayWarmup, AutoplayMeasured)));
            int idle = IdleWarmup + IdleMeasured;
            // Gets neither a recording nor --autoplay, so nothing presses play and the game stays
            // on its menu; CheckGameLog confirms it.
            _scenarios.Add(new Scenario("idle", "menu left idle (bare: its steady scene), 60 Hz", ["--seed", F(seed), "--frames", F(idle)],
                ["--mode", "steady", "--frames", F(idle)], Env(false, IdleWarmup, IdleMeasured), KeepSettings: true));
            // Repeats the steady round with pixel counting on. PrintTable takes only pixel figures
            // from it, so no time in the table comes from a run that was also counting.
            _scenarios.Add(new Scenario("pixels", "steady round, pixels counted", ["--replay", steadyFile, "--frames", F(steady.RunFrames)],
                ["--mode", "steady", "--frames", F(steady.RunFrames)], Env(true, steady.WarmupFrames, Measured, pixels: true), steady));

            Console.WriteLine("warming up (a start and a steady round of each, not counted)");
            foreach (string key in new[] { "start", "steady" })
            {
                // Runs with pair number 0 are never added to the samples, and real pairs start at
                // 1, so their stderr files do not collide. RunOne's checks still apply, so a
                // broken program fails here.
                Scenario s = _scenarios.First(x => x.Key == key);
                foreach (Subject p in Subjects) RunOne(s, p, 0);
            }
        }

        private string Save(RoundRecording r)
        {
            string path = Path.Combine(work, r.Name + ".rec");
            r.Recording.Save(path);
            return path;
        }

        // The real program, headless, must log the same drops at the same frames as the recording's own run.
        private void Verify(RoundRecording r, string file)
        {
            // No --frames is passed, so the whole recording plays, including the drop after the
            // drag's measured frames. The data folder is its own, apart from those of the measured
            // runs.
            string data = Path.Combine(work, "verify-" + r.Name);
            ChildResult c = ChildRun.Run(gameExe, ["--headless", "--replay", file, "--data-dir", data], BaseEnvironment(),
                Path.Combine(work, "verify-" + r.Name + ".stderr"), RunTimeout);
            if (!c.Succeeded) throw new InvalidOperationException($"the headless replay of {r.Name} failed (exit {c.ExitCode}, signal {c.Signal}):\n{c.StdErr}");
            List<BoardPrint> logged = RoundRecordings.BoardPrints(File.ReadAllText(Path.Combine(data, GameFiles.Log)));
            // BoardPrint is a record struct, so this compares frame number and cells of each
            // print, in order. One drop landing a frame late is enough to fail.
            if (!logged.SequenceEqual(r.Boards))
                throw new InvalidOperationException($"the headless replay of {r.Name} logged {logged.Count} board prints, not the {r.Boards.Count} of its recording, or not alike: the recording does not play the same in the program");
            // Measuring starts on the frame after the warm-up, hence the + 1.
            Console.WriteLine($"  {r.Name}: {r.Recording.Events.Count} events, {r.Boards.Count} drops, frames {r.WarmupFrames + 1} to {r.RunFrames} measured; the headless replay logs the same drops");
        }

        /// <summary>
        /// Builds the child's complete environment, since ChildRun passes on nothing else. RunOne
        /// lays the scenario's own variables over a fresh copy, so no run sees another's.
        /// </summary>
        private Dictionary<string, string> BaseEnvironment()
        {
            var env = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            {
                string key = (string)e.Key;
                // No measuring switch or scene choice from the shell, and X11 only.
                if (key.StartsWith("STACKORA_", StringComparison.Ordinal) || key == "WAYLAND_DISPLAY") continue;
                env[key] = (string?)e.Value ?? "";
            }
            // Set after the copy, so both replace whatever the shell had under these names.
            env["DISPLAY"] = display.Name;
            env["LP_NUM_THREADS"] = lpThreads;
            return env;
        }

        /// <summary>
        /// Each pair goes through all the scenarios once, and the programs of one scenario follow
        /// each other directly. That keeps the runs that PairRatios divides close together in time.
        /// </summary>
        public void RunPairs(int pairs)
        {
            for (int pair = 1; pair <= pairs; pair++)
            {
                var sw = Stopwatch.StartNew();
                foreach (Scenario s in _scenarios)
                {
                    // Turn about who goes first, so none always runs on a machine another has just warmed.
                    Subject[] order = Subjects;
                    // With three programs, pair 1 runs game, aot, bare; pair 2 runs aot, bare,
                    // game; pair 3 runs bare, game, aot; pair 4 is like pair 1 again.
                    for (int i = 0; i < order.Length; i++) _samples.Add(RunOne(s, order[(i + pair - 1) % order.Length], pair));
                }
                Console.WriteLine($"pair {pair} of {pairs} done in {sw.Elapsed.TotalSeconds:0} s");
            }
        }

        /// <summary>
        /// Runs one program once in one scenario: sets up its folder, starts it, reads its meter
        /// and checks that it did what was meant. Anything missing throws, so a Sample that comes
        /// back holds the figures its scenario needs.
        /// </summary>
        private Sample RunOne(Scenario s, Subject program, int pair)
        {
            Dictionary<string, string> env = BaseEnvironment();
            foreach (KeyValuePair<string, string> kv in s.Env) env[kv.Key] = kv.Value;
            // Scenario, program and pair together name the run, for example "drag-aot-3", in its
            // stderr file and in error messages.
            string tag = $"{s.Key}-{Tag(program)}-{pair}";
            string stderr = Path.Combine(work, tag + ".stderr");
            List<string> args;
            // Stays null for the bare program, which takes no data folder and writes no log to
            // check.
            string? data = null;
            if (IsGame(program))
            {
                // One folder for each program and scenario, reused from pair to pair, so the JIT
                // and AOT builds never see each other's files.
                data = Path.Combine(work, "data-" + Tag(program) + "-" + s.Key);
                if (s.FreshData && Directory.Exists(data)) Directory.Delete(data, recursive: true);
                // Has to come before the deletions: File.Delete ignores a missing file but throws
                // when its folder is missing. With the old log gone, CheckGameLog can only read
                // what this run wrote.
                Directory.CreateDirectory(data);
                // Every run starts alike: a fresh log, and the best score of a fresh install unless the run is a return.
                File.Delete(Path.Combine(data, GameFiles.Log));
                if (!s.KeepSettings) File.Delete(Path.Combine(data, GameFiles.Settings));
                args = [.. s.GameArgs, "--data-dir", data];
            }
            else
            {
                args = [.. s.BareArgs];
            }
            ChildResult c = ChildRun.Run(Exe(program), args, env, stderr, RunTimeout);
            if (!c.Succeeded) throw new InvalidOperationException($"{tag} failed (exit {c.ExitCode}, signal {c.Signal}):\n{c.StdErr}");
            Meter m = Parse(c.StdErr);
            // "start" and "firststart" both end in "start" and are excused, as they ask for no
            // frame figures. The others come from one match of one line, so a CpuMs that is there
            // means the wall, core and byte figures are there too, which PrintTable reads without
            // a check.
            if (!s.Key.EndsWith("start", StringComparison.Ordinal) && m.CpuMs is null) throw new InvalidOperationException($"{tag}: the frame meter printed no figures:\n{c.StdErr}");
            if (m.FirstFrameUnix is null) throw new InvalidOperationException($"{tag}: the frame meter did not say when the first frame was shown:\n{c.StdErr}");
            if (s.Key == "pixels" && m.Pixels is null) throw new InvalidOperationException($"{tag}: no pixels were counted:\n{c.StdErr}");
            _renderer ??= m.Renderer;
            if (data is not null) CheckGameLog(s, Path.Combine(data, GameFiles.Log), tag);
            return new Sample(s.Key, program, pair, c, m);
        }

        // The game did what the run is meant to measure: the recorded drops, a played autoplay, a menu left alone.
        private static void CheckGameLog(Scenario s, string logPath, string tag)
        {
            // The start scenarios and the pixel count get no check of their own here, though
            // "pixels" carries a recording and so falls under the first branch.
            string log = File.ReadAllText(logPath);
            if (s.Replay is { } r)
            {
                List<BoardPrint> logged = RoundRecordings.BoardPrints(log);
                // Only prints up to the last frame of the run are expected, since the window run
                // is cut off by --frames. Verify compares the full list because its replay plays
                // to the end.
                if (!logged.SequenceEqual(r.BoardsUpTo(r.RunFrames)))
                    throw new InvalidOperationException($"{tag}: the window replay did not log the recording's drops; its log is {logPath}");
            }
            else if (s.Key.StartsWith("autoplay", StringComparison.Ordinal))
            {
                // Covers both "autoplay" and "autoplay60". A log without the line and a line with
                // 0 drops are both refused.
                Match m = AutoplayLine().Match(log);
                if (!m.Success || int.Parse(m.Groups[1].Value, Inv) == 0)
                    throw new InvalidOperationException($"{tag}: the autoplayer dropped no piece; its log is {logPath}");
            }
            else if (s.Key == "idle" && log.Contains(" PLAYING", StringComparison.Ordinal))
            {
                // Any logged " PLAYING" means a round began, and the figures would no longer be
                // those of the menu.
                throw new InvalidOperationException($"{tag}: the game left its menu; its log is {logPath}");
            }
        }

        /// <summary>
        /// Searches the whole stderr text for each kind of line and leaves null where one is
        /// absent. It never complains itself; RunOne knows which figures a scenario must have. Both
        /// builds and the bare program go through the same patterns.
        /// </summary>
        private static Meter Parse(string stderr)
        {
            Match first = FirstFrameLine().Match(stderr), frames = FramesLine().Match(stderr), pixels = PixelsLine().Match(stderr);
            Match memory = MemoryLine().Match(stderr), written = WrittenLine().Match(stderr);
            // Reads one group of a match as a number, or gives null if the line was not there.
            // Parsing is invariant, so a decimal comma in the system's culture does no harm.
            double? D(Match m, int g) => m.Success ? double.Parse(m.Groups[g].Value, Inv) : null;
            return new Meter(
                D(first, 1),
                D(frames, 1), D(frames, 2), D(frames, 3), D(frames, 4), D(frames, 5),
                pixels.Success ? long.Parse(pixels.Groups[2].Value, Inv) : null,
                pixels.Success ? pixels.Groups[1].Value : null,
                pixels.Success ? pixels.Groups[3].Value.Trim() : null,
                D(memory, 1), D(memory, 2), D(memory, 3), D(memory, 4),
                written.Success ? long.Parse(written.Groups[1].Value, Inv) : null);
        }

        [GeneratedRegex(@"measure: first frame shown at unix time ([0-9.]+) s")]
        private static partial Regex FirstFrameLine();

        /// <summary>
        /// Captures, in the order of Meter's parameters, wall median, wall mean, CPU ms, percent of
        /// a core and bytes a frame; p95 and the total allocated are matched but not kept. The byte
        /// figures may be negative. If the meter's wording changes, nothing matches and RunOne
        /// throws for the frame scenarios.
        /// </summary>
        [GeneratedRegex(@"measure: \d+ frames after \d+ warm-up: wall median ([0-9.]+) ms, p95 [0-9.]+ ms, mean ([0-9.]+) ms; cpu ([0-9.]+) ms a frame over all threads \(([0-9.]+)% of a core\); allocated -?\d+ bytes \((-?[0-9.]+) a frame\)")]
        private static partial Regex FramesLine();

        /// <summary>
        /// Group 1 says what was counted, 2 is the median and 3 the renderer up to the end of the
        /// line; Parse hands them to Meter with the first two swapped.
        /// </summary>
        [GeneratedRegex(@"measure: pixels shaded a frame \(([^)]*)\): median (\d+), min \d+, max \d+; renderer (.*)")]
        private static partial Regex PixelsLine();

        /// <summary>
        /// Optional: without this line Written is null, the table's value becomes NaN and Values
        /// drops it, whereas a missing pixels line above stops the run.
        /// </summary>
        [GeneratedRegex(@"measure: pixels written a frame \(samples passed the depth test\): median (\d+)")]
        private static partial Regex WrittenLine();

        [GeneratedRegex(@"measure: memory: .* anonymous ([0-9.]+) MiB, files ([0-9.]+) MiB, .*managed heap committed ([0-9.]+) MiB, in use ([0-9.]+) MiB")]
        private static partial Regex MemoryLine();

        /// <summary>
        /// Takes the count from text such as "720 autoplay: 31 drops", giving 31.
        /// </summary>
        [GeneratedRegex(@"\d+ autoplay: (\d+) drops")]
        private static partial Regex AutoplayLine();

        // ---- the table ----

        private sealed record Figure(string Title, string Scenario, Func<Sample, double> Value, Func<double, string> Show, string Goal, double? MaxRatio, bool ZeroWanted = false);

        /// <summary>
        /// Prints one row for each figure, with the medians, the ratio of medians, the range of
        /// ratios within pairs and whether the goal is met.
        /// </summary>
        public void PrintTable(int pairs)
        {
            static string Ms(double v) => v.ToString("0.00", Inv) + " ms";
            static string S(double v) => v.ToString("0.000", Inv) + " s";
            static string MiB(double v) => v.ToString("0", Inv) + " MiB";
            // Shows one decimal at most, so a median of 0.04 prints as "0 B". The verdict for such
            // rows looks at the unrounded values and can still be "no".
            static string B(double v) => v.ToString("0.#", Inv) + " B";
            static string Pct(double v) => v.ToString("0", Inv) + "% of a core";
            static string Px(double v) => v.ToString("N0", Inv);

            const string Title13 = "<= 1.3x (title)";
            // Each entry names its scenario by key, reads a value from one run and formats the
            // median. Goal is only printed; MaxRatio or ZeroWanted decides the "met" column, so
            // the text and the number have to be changed together.
            var figures = new Figure[]
            {
                new("process start to exit after 1 frame, wall", "start", x => x.Child.WallSeconds, S, "<= 1.5x", 1.5),
                new("same, CPU (all threads)", "start", x => x.Child.CpuSeconds, S, "<= 2x", 2.0),
                new("first frame shown, from process start", "start", x => x.FirstFrameSeconds, S, "-", null),
                new("peak RSS, start to exit after 1 frame", "start", x => x.Child.PeakRssKiB / 1024.0, MiB, "-", null),
                new("first start (empty data folder) to exit after 1 frame, wall", "firststart", x => x.Child.WallSeconds, S, "-", null),
                new("same, CPU (all threads)", "firststart", x => x.Child.CpuSeconds, S, "-", null),
                new("steady round, uncapped: CPU per frame (all threads)", "steady", x => x.Meter.CpuMs!.Value, Ms, "<= 1.3x", 1.3),
                new("steady round, uncapped: wall per frame (median)", "steady", x => x.Meter.WallMedianMs!.Value, Ms, Title13, 1.3),
                new("dragging, uncapped: CPU per frame", "drag", x => x.Meter.CpuMs!.Value, Ms, Title13, 1.3),
                new("dragging, uncapped: wall per frame (median)", "drag", x => x.Meter.WallMedianMs!.Value, Ms, Title13, 1.3),
                new("autoplay, uncapped: CPU per frame", "autoplay", x => x.Meter.CpuMs!.Value, Ms, Title13, 1.3),
                new("autoplay, uncapped: wall per frame (median)", "autoplay", x => x.Meter.WallMedianMs!.Value, Ms, Title13, 1.3),
                new("autoplay at 60 Hz: CPU per frame", "autoplay60", x => x.Meter.CpuMs!.Value, Ms, "<= 1.5x", 1.5),
                new("pixels shaded per frame, steady round", "pixels", x => x.Meter.Pixels!.Value, Px, "-", null),
                new("  of them passing the depth test (written)", "pixels", x => x.Meter.Written ?? double.NaN, Px, "-", null),
                new("peak RSS, steady round", "steady", x => x.Child.PeakRssKiB / 1024.0, MiB, "<= 1.3x", 1.3),
                new("peak RSS, autoplay at 60 Hz", "autoplay60", x => x.Child.PeakRssKiB / 1024.0, MiB, "<= 1.3x", 1.3),
                new("  at the end of a steady round: anonymous (heaps, GL buffers)", "steady", x => x.Meter.AnonMiB ?? double.NaN, MiB, "-", null),
                new("  at the end of a steady round: files mapped (code)", "steady", x => x.Meter.FilesMiB ?? double.NaN, MiB, "-", null),
                new("  at the end of a steady round: managed heap committed", "steady", x => x.Meter.HeapCommittedMiB ?? double.NaN, MiB, "-", null),
                new("managed bytes per frame, steady round", "steady", x => x.Meter.BytesPerFrame!.Value, B, "0 B", null, ZeroWanted: true),
                new("managed bytes per frame, dragging", "drag", x => x.Meter.BytesPerFrame!.Value, B, "0 B", null, ZeroWanted: true),
                new("managed bytes per frame, autoplay", "autoplay", x => x.Meter.BytesPerFrame!.Value, B, "-", null),
                new("menu left idle at 60 Hz, CPU", "idle", x => x.Meter.CorePercent!.Value, Pct, "<= 1x", 1.0),
            };

            // Keeps the order of Subjects, and the heading, ratio, spread and verdict loops below
            // all follow it, so the columns line up.
            Subject[] games = Subjects.Where(IsGame).ToArray();
            var sb = new StringBuilder();
            sb.AppendLine();
            sb.AppendLine($"Stackora beside the bare raylib reference: medians of {pairs} rounds of runs, interleaved ({string.Join(", ", Subjects.Select(Name))} in turn, the first of each round rotating); ratio = Stackora / bare.");
            sb.AppendLine($"Window 540x960 on {display.Name}{(display.Virtual ? " (Xvfb)" : "")}, GL renderer {_renderer ?? "unknown"}, LP_NUM_THREADS={lpThreads}, {Environment.ProcessorCount} processors, load average {_load} at the start and {LoadAverage()} at the end.");
            sb.AppendLine("CPU is user + system time over all threads (the kernel's account for start; the game's own frame meter, in both programs, for frames).");
            sb.AppendLine();
            sb.Append("| figure |");
            foreach (Subject g in games) sb.Append($" {Name(g)} |");
            sb.Append(" bare raylib |");
            foreach (Subject g in games) sb.Append($" ratio {Name(g)} |");
            foreach (Subject g in games) sb.Append($" pair ratios {Name(g)} |");
            sb.AppendLine(" goal | met |");
            // Each game build has three columns (value, ratio, pair ratios); bare, goal and met
            // make three more, after the title's own. With both builds that is 1 + 3 * 2 + 3 = 10.
            sb.AppendLine("|---|" + string.Concat(Enumerable.Repeat("---|", 3 * games.Length + 3)));
            foreach (Figure f in figures)
            {
                // The same bare median serves both game builds. If it is 0 or NaN, b > 0 is false
                // and the ratios are shown as dashes, not divided.
                double b = Median(Values(f, Subject.Bare));
                var shown = new List<string>();
                var ratios = new List<string>();
                var spreads = new List<string>();
                var met = new List<string>();
                foreach (Subject p in games)
                {
                    double[] game = Values(f, p);
                    double g = Median(game);
                    shown.Add(f.Show(g));
                    // Ratio of the two medians: 2.4 ms against 2.0 ms shows 1.20x, which meets a
                    // goal of 1.3, while 2.8 ms shows 1.40x and does not.
                    ratios.Add(b > 0 ? (g / b).ToString("0.00", Inv) + "x" : "-");
                    double[] pr = b > 0 ? PairRatios(f, p) : [];
                    // Lowest and highest ratio of the pairs: 1.10, 1.25 and 1.18 print as
                    // "1.10-1.25". A wide range tells the reader how far to trust the ratio beside
                    // it.
                    spreads.Add(pr.Length > 0 ? pr.Min().ToString("0.00", Inv) + "-" + pr.Max().ToString("0.00", Inv) : "-");
                    // A figure that should be zero needs it in every single run, so one run that
                    // allocated gives "no" even if the median is 0. Rows with a limit compare the
                    // unrounded ratio, and rows with neither stay empty.
                    met.Add(f.ZeroWanted ? (game.All(v => v == 0) ? "yes" : "no")
                        : f.MaxRatio is { } max && b > 0 ? (g / b <= max ? "yes" : "no")
                        : "");
                }
                // Without any verdict the cell is blank instead of a lone slash; otherwise it
                // reads like "yes / no", in the order of the game columns.
                string metAll = met.All(m => m.Length == 0) ? "" : string.Join(" / ", met);
                sb.AppendLine($"| {f.Title} | {string.Join(" | ", shown)} | {f.Show(b)} | {string.Join(" | ", ratios)} | {string.Join(" | ", spreads)} | {f.Goal} | {metAll} |");
            }
            sb.AppendLine();
            sb.AppendLine("Goals are the issue's table; \"(title)\" ones come from its title (frames within 1.3x of the bare program). \"met\" is given for " + string.Join(" / ", games.Select(Name)) + ".");
            sb.AppendLine("The bare program draws the board (slab and 81 tiles), 40 cubes lit by a small shader of its own and two texts, cleared to a plain colour;");
            sb.AppendLine($"its drag mode carries a piece round a circle, its autoplay mode drops a piece every 23 frames and clears a line every fourth drop with a few hundred particles.");
            sb.AppendLine("The game's steady and drag runs replay recordings (a click on play, drops to about 40 cubes); its autoplay runs use --autoplay; its idle run stays on the menu.");
            sb.AppendLine("The first start is of an empty data folder (nothing made ahead); the other starts find what earlier runs left in theirs, as a player's second start does.");
            Console.Write(sb.ToString());
        }

        private static string Name(Subject s) => s switch { Subject.Game => "JIT", Subject.Aot => "AOT", _ => "bare" };

        /// <summary>
        /// One value for each counted run of this program in the figure's scenario, with NaN left
        /// out, so an optional meter line missing from some runs does not spoil the median of the
        /// rest.
        /// </summary>
        private double[] Values(Figure f, Subject p) =>
            _samples.Where(x => x.Scenario == f.Scenario && x.Program == p).Select(f.Value).Where(v => !double.IsNaN(v)).ToArray();

        /// <summary>
        /// Divides the game's value by the bare one within the same pair, then leaves the ratios to
        /// be ranged. A slow spell that hit both runs of a pair largely cancels out this way.
        /// </summary>
        private double[] PairRatios(Figure f, Subject game)
        {
            var list = new List<double>();
            foreach (IGrouping<int, Sample> pair in _samples.Where(x => x.Scenario == f.Scenario).GroupBy(x => x.Pair))
            {
                Sample? g = pair.FirstOrDefault(x => x.Program == game), b = pair.FirstOrDefault(x => x.Program == Subject.Bare);
                if (g is null || b is null) continue;
                double bv = f.Value(b);
                // Pairs whose bare value is zero, negative or NaN give no ratio, so the list can
                // be shorter than the number of pairs, or empty.
                if (bv > 0) list.Add(f.Value(g) / bv);
            }
            return list.ToArray();
        }

        /// <summary>
        /// Sorts a copy, so the caller's array keeps its order. An even count averages the middle
        /// two: 4, 1, 3, 2 gives (2 + 3) / 2 = 2.5.
        /// </summary>
        private static double Median(double[] v)
        {
            // NaN for no values makes the caller's b > 0 test fail, which turns ratios into dashes
            // without an exception.
            if (v.Length == 0) return double.NaN;
            double[] s = (double[])v.Clone();
            Array.Sort(s);
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }

        /// <summary>
        /// Writes one tab-separated line for each counted run, in the order they ran. The header's
        /// columns must stay in step with the two Append calls below.
        /// </summary>
        public void WriteRuns(string path)
        {
            var sb = new StringBuilder("scenario\tprogram\tpair\twall_s\tcpu_s\tpeak_rss_kib\tfirst_frame_s\tframe_wall_median_ms\tframe_wall_mean_ms\tframe_cpu_ms\tcore_percent\tbytes_per_frame\tpixels\n");
            foreach (Sample x in _samples)
            {
                Meter m = x.Meter;
                // Formatted with the invariant culture, so decimals use a point wherever this
                // runs. Figures a run did not have, as in the start scenarios, come out as empty
                // fields and the column count stays the same.
                sb.Append(Inv, $"{x.Scenario}\t{x.Program}\t{x.Pair}\t{x.Child.WallSeconds:0.0000}\t{x.Child.CpuSeconds:0.0000}\t{x.Child.PeakRssKiB}\t{x.FirstFrameSeconds:0.0000}\t");
                sb.Append(Inv, $"{m.WallMedianMs}\t{m.WallMeanMs}\t{m.CpuMs}\t{m.CorePercent}\t{m.BytesPerFrame}\t{m.Pixels}\n");
            }
            File.WriteAllText(path, sb.ToString());
        }

        private static string LoadAverage()
        {
            try
            {
                // Keeps the first three fields, the averages: "0.52 0.58 0.59 1/467 12345" gives
                // "0.52 0.58 0.59". A file that cannot be read gives "unknown", as the value is
                // only printed.
                string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
                return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : "unknown";
            }
            catch (IOException)
            {
                return "unknown";
            }
        }
    }
}
