/*
 * Checks that FileWriter replaces whole files in the order and number promised, and that
 * SettingsStore saves correctly through it. Most tests queue writes with Replace, call Flush to
 * wait for the worker, and only then read the disk. Where timing matters, a write from Held blocks
 * the worker first: the test waits for Begun, queues what it wants to be pending, then sets Go.
 * The files live in a scratch folder that Dispose clears away with its owner, and the stores share
 * one log.
 */
using System.Text;

namespace Stackora.Engine.Tests;

public sealed class FileWriterTests : IDisposable
{
    /// <summary>
    /// Bounds the waits on the events, so a worker that never starts a write fails the test instead
    /// of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly StorageScratch _scratch = new();
    /// <summary>
    /// The constant 7 is what the logged line is expected to begin with further down.
    /// </summary>
    private readonly Log _log = new(() => 7);

    public void Dispose() => _scratch.Dispose();

    private static Action<Stream> Text(string s) => stream => stream.Write(Encoding.UTF8.GetBytes(s));

    // A write that holds the worker until it is let go, so what is asked for meanwhile waits behind it.
    private static (Action<Stream> Produce, ManualResetEventSlim Begun, ManualResetEventSlim Go) Held(string s)
    {
        var begun = new ManualResetEventSlim();
        var go = new ManualResetEventSlim();
        return (stream =>
        {
            // Signals from inside the producer, so a caller that has waited for Begun knows this
            // write can no longer be merged with a later one.
            begun.Set();
            Assert.True(go.Wait(Patience));
            Text(s)(stream);
        }, begun, go);
    }

    [Fact]
    public void Writes_asked_for_while_the_worker_is_busy_become_one_write_of_the_newest()
    {
        var writer = new FileWriter();
        string held = _scratch.PathOf("held.txt"), path = _scratch.PathOf("best.txt");
        (Action<Stream> produce, ManualResetEventSlim begun, ManualResetEventSlim go) = Held("held");
        writer.Replace(held, produce, durable: true);
        Assert.True(begun.Wait(Patience));

        // The producer runs on the worker's thread, hence the interlocked count and the lock
        // around the list.
        int produced = 0;
        var finished = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            string text = "best " + i;
            writer.Replace(path, stream => { Interlocked.Increment(ref produced); Text(text)(stream); }, durable: true,
                e => { lock (finished) finished.Add(text + (e is null ? "" : " failed")); });
        }
        Assert.False(File.Exists(path));
        Assert.True(writer.Busy);

        go.Set();
        writer.Flush();

        Assert.Equal("best 3", File.ReadAllText(path));
        // Requests 1 and 2 were replaced while they waited: neither their producers nor their
        // callbacks ran, so one production and one callback remain, both for "best 3".
        Assert.Equal(1, produced);
        Assert.Equal(["best 3"], finished);
        Assert.Equal("held", File.ReadAllText(held));
        Assert.False(writer.Busy);
        // The listing must hold the two targets alone, so a temporary file left behind would fail
        // here.
        Assert.Equal(["best.txt", "held.txt"], Directory.GetFiles(_scratch.Dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_write_asked_for_while_the_same_file_is_being_written_follows_it()
    {
        var writer = new FileWriter();
        string path = _scratch.PathOf("settings.json");
        (Action<Stream> produce, ManualResetEventSlim begun, ManualResetEventSlim go) = Held("first");
        writer.Replace(path, produce, durable: true);
        Assert.True(begun.Wait(Patience));

        // The first write to this path has already begun, so this one cannot take its place and
        // has to run after it; the other order would leave "first" on disk.
        writer.Replace(path, Text("second"), durable: true);
        go.Set();
        writer.Flush();

        Assert.Equal("second", File.ReadAllText(path));
    }

    [Fact]
    public void A_failed_write_is_reported_to_its_caller_and_the_next_ones_still_happen()
    {
        var writer = new FileWriter();
        string bad = Path.Combine(_scratch.Unwritable(), "x.txt"), good = _scratch.PathOf("good.txt");
        Exception? failure = null;
        bool goodDone = false;

        writer.Replace(bad, Text("x"), durable: false, e => failure = e);
        // This producer throws, but ??= keeps an earlier error, so the IOException asserted below
        // must come from the unwritable path before it.
        writer.Replace(good, _ => throw new InvalidOperationException("the producer broke"), durable: false, e => failure ??= e);
        writer.Replace(_scratch.PathOf("after.txt"), Text("after"), durable: false, e => goodDone = e is null);
        writer.Flush();

        Assert.IsAssignableFrom<IOException>(failure);
        Assert.True(goodDone);
        // A producer that throws must leave no file under the target name, not even an empty one.
        Assert.False(File.Exists(good));
        Assert.Equal("after", File.ReadAllText(_scratch.PathOf("after.txt")));
    }

    [Fact]
    public void Without_a_worker_a_write_is_on_disk_when_Replace_returns()
    {
        var writer = new FileWriter(background: false);
        int thread = -1;
        writer.Replace(_scratch.PathOf("a.txt"), stream => { thread = Environment.CurrentManagedThreadId; Text("a")(stream); }, durable: true);

        Assert.Equal("a", File.ReadAllText(_scratch.PathOf("a.txt")));
        // With background off the producer runs on the calling thread, inside Replace, so no Flush
        // is needed before reading.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.False(writer.Busy);
    }

    [Fact]
    public void A_store_that_saves_in_the_background_writes_the_newest_values_once_and_Flush_waits_for_them()
    {
        var writer = new FileWriter();
        string path = _scratch.PathOf("settings.json");
        // The store gets the same writer as the held write below, so its saves queue behind that
        // write until Go is set.
        var store = new SettingsStore(path, _log, writer: writer);
        (Action<Stream> produce, ManualResetEventSlim begun, ManualResetEventSlim go) = Held("held");
        writer.Replace(_scratch.PathOf("held.txt"), produce, durable: true);
        Assert.True(begun.Wait(Patience));

        store.SetFloat("scoreMax", 10f);
        store.Save();
        // Saved again before the write began: the write takes these values.
        store.SetFloat("scoreMax", 30f);
        store.SetInt("MuteMusic", 0);
        store.Save();
        Assert.False(File.Exists(path));

        go.Set();
        store.Flush();

        // A second store reads the file afresh, so the values compared come from disk and not from
        // the first store's memory.
        var again = new SettingsStore(path, _log);
        Assert.Equal(30f, again.GetFloat("scoreMax"));
        // The fallback of 1 differs from the saved 0, so a missing entry would not pass for a
        // stored one.
        Assert.Equal(0, again.GetInt("MuteMusic", 1));
        Assert.True(store.CanSave);
        Assert.Empty(_log.Lines);

        // Nothing changed since: no write.
        DateTime written = File.GetLastWriteTimeUtc(path);
        // Moving the file's time back an hour makes a needless rewrite visible even if it happened
        // within the clock's resolution.
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));
        store.Save();
        store.Flush();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void A_store_saving_in_the_background_to_an_unwritable_folder_logs_once_and_keeps_its_values()
    {
        var writer = new FileWriter();
        string path = Path.Combine(_scratch.Unwritable(), "settings.json");
        var store = new SettingsStore(path, _log, writer: writer);

        store.SetFloat("scoreMax", 50f);
        store.Save();
        store.Flush();
        // A new change makes the second Save have something to write; it must still add no second
        // log line.
        store.SetInt("MuteMusic", 0);
        store.Save();
        store.Flush();

        string line = Assert.Single(_log.Lines);
        Assert.StartsWith("7 settings will not be saved: ", line);
        Assert.False(store.CanSave);
        Assert.Equal(50f, store.GetFloat("scoreMax"));
    }
}
