using System.Diagnostics;
using System.Text.Json;
using Stackora.Game;
using Stackora.Game.Core;

namespace Stackora.Desktop.Tests;

/// <summary>
/// What the program keeps on disk while it runs: the settings (a new best written during play, whole at every moment,
/// even under kill -9) and the content cache (which changes nothing of a run but its start).
/// </summary>
public class SavedFilesTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>The game started as a player's process, its console read as it runs.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly Process _p;
        private readonly List<string> _lines = new();

        public RunningGame(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(AppProcess.AppDll);
            foreach (string a in args) psi.ArgumentList.Add(a);
            foreach (string v in new[] { "STACKORA_SCENE", "STACKORA_MEASURE", "STACKORA_UNCAPPED" }) psi.Environment.Remove(v);
            if (env is not null)
                foreach (KeyValuePair<string, string?> kv in env)
                {
                    if (kv.Value is null) psi.Environment.Remove(kv.Key);
                    else psi.Environment[kv.Key] = kv.Value;
                }
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (_lines) _lines.Add(e.Data);
            };
            _p.ErrorDataReceived += static (_, _) => { };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public bool Running => !_p.HasExited;

        public int LineCount
        {
            get { lock (_lines) return _lines.Count; }
        }

        /// <summary>Waits until a console line starting with a frame number holds <paramref name="text"/>.</summary>
        public void WaitForLine(string text)
        {
            var sw = Stopwatch.StartNew();
            while (true)
            {
                lock (_lines)
                    if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return;
                Assert.True(sw.Elapsed < Patience && Running, $"no line with '{text}' in {Patience.TotalSeconds} s");
                Thread.Sleep(5);
            }
        }

        /// <summary>kill -9: no handler, no flush, no exit code of its own.</summary>
        public void Kill()
        {
            _p.Kill();
            _p.WaitForExit();
        }

        public void Dispose()
        {
            if (!_p.HasExited) Kill();
            _p.Dispose();
        }
    }

    // The best the file holds; null when there is no file. A file that is not whole settings fails the test.
    private static float? StoredBest(string dataDir)
    {
        string path = Path.Combine(dataDir, GameFiles.Settings);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        using JsonDocument doc = JsonDocument.Parse(bytes);
        Assert.Equal("stackora-settings", doc.RootElement.GetProperty("format").GetString());
        return doc.RootElement.GetProperty("float").TryGetProperty(ManagerGame3d.BestScoreKey, out JsonElement best)
            ? float.Parse(best.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
            : 0f;
    }

    [Fact]
    public void Killed_at_any_moment_while_bests_are_saved_the_settings_file_is_the_old_or_the_new_one_whole()
    {
        using var dir = new TempFolder();
        var random = new Random(11);
        float best = 0f;
        int kills = 0, bests = 0;
        for (int round = 0; round < 12; round++)
        {
            // A fresh folder every few runs, so each run starts with a first round full of new bests.
            string data = dir.File("data" + round / 3);
            using var game = new RunningGame(["--headless", "--autoplay", "--frames", "1000000", "--seed", round.ToString(), "--data-dir", data]);
            // Once the game plays (the first board printed after a drop), at a moment chosen at random.
            game.WaitForLine(" 0 0 0 0 0 0 0 0 0 ");
            Thread.Sleep(random.Next(0, 400));
            Assert.True(game.Running, "the game ended before it was killed");
            game.Kill();
            kills++;

            if (round % 3 == 0) best = 0f;
            if (StoredBest(data) is { } stored)
            {
                // Bests only grow: an older file is never put back.
                Assert.True(stored >= best, $"the best went back from {best} to {stored}");
                best = stored;
                bests++;
            }
            // Whatever the kill cut short is left under the temporary name only.
            Assert.All(Directory.GetFiles(data, GameFiles.Settings + "*"), f => Assert.Contains(Path.GetFileName(f),
                new[] { GameFiles.Settings, GameFiles.Settings + ".tmp" }));
        }
        Assert.Equal(12, kills);
        Assert.True(bests > 0, "no best was ever saved before a kill");

        // The next start reads the file as it was left, without a word about it.
        AppResult next = AppProcess.Run(["--headless", "--frames", "2", "--data-dir", dir.File("data3")]);
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.DoesNotContain("settings file", next.StdOut);
    }

    [Fact]
    public void A_new_best_reaches_the_disk_during_play_not_at_exit()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        using var game = new RunningGame(["--headless", "--autoplay", "--frames", "1000000", "--seed", "5", "--data-dir", data]);
        game.WaitForLine(" 0 0 0 0 0 0 0 0 0 ");

        // Polled with a generous timeout: the write itself takes a few milliseconds on a worker.
        var sw = Stopwatch.StartNew();
        float? seen = null;
        while (seen is not > 0f)
        {
            Assert.True(sw.Elapsed < Patience, "no best on disk " + Patience.TotalSeconds + " s after the first drop");
            Assert.True(game.Running, "the game ended before its best was on disk");
            Thread.Sleep(2);
            seen = StoredBest(data);
        }
        Assert.True(game.Running);
    }

    [Fact]
    public void A_run_logs_the_same_whether_its_content_cache_is_empty_filled_or_cannot_be_written()
    {
        using var dir = new TempFolder();
        string[] run = ["--headless", "--autoplay", "--frames", "1500", "--seed", "5"];
        string cold = dir.File("cold"), warm = dir.File("warm"), blocked = dir.File("blocked");

        AppResult a = AppProcess.Run([.. run, "--data-dir", cold]);
        Assert.True(a.ExitCode == 0, a.ToString());
        string cache = Path.Combine(cold, GameFiles.Cache);
        string[] kept = Directory.GetFiles(cache).Select(Path.GetFileName).Order().ToArray()!;
        Assert.Equal(["effects.cache", "pictures.cache"], kept);

        // The same start with the cache the first run left (and nothing else of it).
        Directory.CreateDirectory(Path.Combine(warm, GameFiles.Cache));
        foreach (string f in Directory.GetFiles(cache)) File.Copy(f, Path.Combine(warm, GameFiles.Cache, Path.GetFileName(f)));
        DateTime[] before = Directory.GetFiles(Path.Combine(warm, GameFiles.Cache)).Order().Select(File.GetLastWriteTimeUtc).ToArray();
        AppResult b = AppProcess.Run([.. run, "--data-dir", warm]);
        // And a data folder whose cache is in the way of a plain file.
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, GameFiles.Cache), "not a folder");
        AppResult c = AppProcess.Run([.. run, "--data-dir", blocked]);

        Assert.True(b.ExitCode == 0, b.ToString());
        Assert.True(c.ExitCode == 0, c.ToString());
        string log = BenchRecording.LogOf(cold);
        Assert.Contains(" autoplay: ", log);
        Assert.Equal(log, BenchRecording.LogOf(warm));
        Assert.Equal(log, BenchRecording.LogOf(blocked));
        // Read, not written again.
        Assert.Equal(before, Directory.GetFiles(Path.Combine(warm, GameFiles.Cache)).Order().Select(File.GetLastWriteTimeUtc));
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(blocked, GameFiles.Cache)));
    }
}
