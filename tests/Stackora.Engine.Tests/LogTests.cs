/*
 * Exercises Log through its public surface: frame-stamped lines, bounded memory, sinks, the
 * appended and rotated file, and the console echo. xUnit builds a new LogTests for each test case,
 * so each starts with an empty log, frame 0 and its own scratch helper. The log reads _frame
 * through a callback, so a test sets that field and then writes. While the log holds its file
 * open, tests read it with ReadShared; closed or rotated files are read directly. The console test
 * lives in a separate class because it swaps Console.Out for the whole process.
 */
namespace Stackora.Engine.Tests;

public sealed class LogTests : IDisposable
{
    private readonly StorageScratch _scratch = new();
    private int _frame;
    private readonly Log _log;

    /// <summary>
    /// The lambda captures this instance rather than a value, so a later change to _frame shows in
    /// the next line written.
    /// </summary>
    public LogTests() => _log = new Log(() => _frame);

    /// <summary>
    /// The log goes first because many tests leave its file open inside the scratch folder.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _scratch.Dispose();
    }

    private sealed class ListSink : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(string line) => Lines.Add(line);
    }

    /// <summary>
    /// Counts the call before throwing, so a failed delivery still shows in Calls and a second
    /// attempt would raise it to 2.
    /// </summary>
    private sealed class BrokenSink : ILogSink
    {
        public int Calls;
        public void Write(string line)
        {
            Calls++;
            throw new InvalidOperationException("host went away");
        }
    }

    [Theory]
    [InlineData(0, "boot", "0 boot")]
    [InlineData(120, "PLAYING_inicio", "120 PLAYING_inicio")]
    [InlineData(7, "", "7 ")]
    [InlineData(3, "12:00:00 looks like a time", "3 12:00:00 looks like a time")]
    public void Each_line_starts_with_the_frame_number(int frame, string message, string expected)
    {
        _frame = frame;
        _log.Write(message);

        // Assert.Single checks that there is one entry and returns it. An empty message still
        // keeps the separator, so frame 7 gives "7 " with its trailing space.
        Assert.Equal(expected, Assert.Single(_log.Lines));
    }

    [Fact]
    public void The_frame_is_read_at_each_write()
    {
        _frame = 1;
        _log.Write("a");
        _frame = 61;
        _log.Write("b");

        Assert.Equal(["1 a", "61 b"], _log.Lines);
    }

    [Fact]
    public void A_multi_line_message_is_one_entry_everywhere()
    {
        var sink = new ListSink();
        _log.AddSink(sink);
        string path = _scratch.PathOf("stackora.log");
        Assert.True(_log.OpenFile(path));
        _frame = 42;

        _log.Write("board\n. X .\nX X X");

        Assert.Equal("42 board\n. X .\nX X X", Assert.Single(_log.Lines));
        // TotalLines counts entries, not rows of text: three rows from one Write add 1.
        Assert.Equal(1, _log.TotalLines);
        Assert.Equal(["42 board\n. X .\nX X X"], sink.Lines);
        // The file ends an entry with a bare \n on each platform, and only the first row carries
        // the frame number.
        Assert.Equal("42 board\n. X .\nX X X\n", ReadShared(path));
    }

    [Theory]
    [InlineData(3, 10)]
    [InlineData(20, 50)] // past the buffer's first growth, wrapped several times
    [InlineData(1, 5)]
    [InlineData(0, 4)]
    [InlineData(100, 40)]
    public void Memory_keeps_only_the_newest_lines_but_counts_all(int limit, int writes)
    {
        _log.MemoryLimit = limit;
        for (int i = 0; i < writes; i++) _log.Write("m" + i);

        // With limit 3 and 10 writes, kept is 3 and the expected range starts at 7: m7, m8, m9. A
        // limit of 0 keeps nothing, yet TotalLines still reaches 4.
        int kept = Math.Min(limit, writes);
        var expected = Enumerable.Range(writes - kept, kept).Select(i => "0 m" + i).ToArray();
        Assert.Equal(expected, _log.Lines);
        Assert.Equal(kept, _log.Lines.Count);
        // The indexer is checked apart from the whole-list comparison, because index 0 must mean
        // the oldest kept line even after the buffer has wrapped.
        for (int i = 0; i < kept; i++) Assert.Equal(expected[i], _log.Lines[i]);
        Assert.Equal(writes, _log.TotalLines);
    }

    [Fact]
    public void Changing_the_limit_mid_run_keeps_the_newest_in_order()
    {
        Assert.Equal(100_000, _log.MemoryLimit);
        _log.MemoryLimit = 5;
        for (int i = 0; i < 12; i++) _log.Write("a" + i); // wrapped: a7..a11

        // Shrinking a wrapped buffer must drop from the old end: of a7..a11 only a9..a11 stay.
        _log.MemoryLimit = 3;
        Assert.Equal(["0 a9", "0 a10", "0 a11"], _log.Lines);

        // Growing brings nothing back. The three kept lines and four new ones make seven, one over
        // the limit, so a9 falls out.
        _log.MemoryLimit = 6;
        for (int i = 0; i < 4; i++) _log.Write("b" + i);
        Assert.Equal(["0 a10", "0 a11", "0 b0", "0 b1", "0 b2", "0 b3"], _log.Lines);
        // 12 + 4 writes: changing the limit leaves the running count alone.
        Assert.Equal(16, _log.TotalLines);

        // Zero is a valid limit but a negative one is refused. Index 6 is one past the end of the
        // six kept lines.
        Assert.Throws<ArgumentOutOfRangeException>(() => _log.MemoryLimit = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => _log.Lines[6]);
    }

    [Fact]
    public void Clear_forgets_memory_and_the_count()
    {
        _log.Write("x");
        _log.Write("y");

        _log.Clear();
        _log.Write("z");

        Assert.Equal(["0 z"], _log.Lines);
        // The count restarts with Clear, so it is 1 here and not 3.
        Assert.Equal(1, _log.TotalLines);
    }

    [Fact]
    public void The_file_is_appended_and_readable_while_the_game_runs()
    {
        string path = _scratch.PathOf("stackora.log");
        File.WriteAllText(path, "5 earlier run\n");

        Assert.True(_log.OpenFile(path));
        _frame = 9;
        _log.Write("first");
        // Read before closing: a crash now must not lose the line.
        Assert.Equal("5 earlier run\n9 first\n", ReadShared(path));

        _log.Write("second");
        Assert.Equal(path, _log.FilePath);
        _log.CloseFile();
        // Without a file the write still succeeds, but it must not reopen or extend the old one.
        _log.Write("after close");

        Assert.Null(_log.FilePath);
        Assert.Equal("5 earlier run\n9 first\n9 second\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_gives_one_line_on_the_other_sinks()
    {
        var sink = new ListSink();
        _log.AddSink(sink);
        string path = Path.Combine(_scratch.Unwritable(), "stackora.log");

        Assert.False(_log.OpenFile(path));
        _log.Write("still logging");

        Assert.Equal(2, _log.Lines.Count);
        Assert.StartsWith("0 log file " + path + " could not be opened (", _log.Lines[0]);
        Assert.Equal("0 still logging", _log.Lines[1]);
        Assert.Equal(_log.Lines, sink.Lines);
        Assert.Null(_log.FilePath);
    }

    [Fact]
    public void Sinks_get_every_line_until_removed_and_a_failing_one_is_dropped()
    {
        var sink = new ListSink();
        var broken = new BrokenSink();
        _log.AddSink(sink);
        _log.AddSink(sink); // twice is once
        _log.AddSink(broken);

        // The broken sink throws during this write. The exception must not reach the caller, and
        // the removal notice is logged before "two", which is why it sits at index 1 below.
        _log.Write("one");
        _log.Write("two");
        Assert.True(_log.RemoveSink(sink));
        Assert.False(_log.RemoveSink(sink));
        _log.Write("three");

        Assert.Equal(1, broken.Calls);
        Assert.Equal(3, sink.Lines.Count);
        Assert.Equal("0 one", sink.Lines[0]);
        Assert.Equal("0 log sink BrokenSink failed (host went away) and was removed", sink.Lines[1]);
        Assert.Equal("0 two", sink.Lines[2]);
        // Memory holds "one", the notice, "two" and "three"; the list sink has one fewer because
        // it was removed before "three".
        Assert.Equal(4, _log.Lines.Count);
    }

    [Fact]
    public void Writes_from_several_threads_are_all_kept_whole()
    {
        const int threads = 8, each = 2_000;
        string path = _scratch.PathOf("threads.log");
        _log.OpenFile(path);
        // Half of the 16,000 lines, so the memory buffer also has to discard old lines while
        // several threads write.
        _log.MemoryLimit = threads * each / 2;

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < each; i++) _log.Write("t" + t + " i" + i);
        });
        _log.CloseFile();

        Assert.Equal(threads * each, _log.TotalLines);
        Assert.Equal(threads * each / 2, _log.Lines.Count);
        Assert.All(_log.Lines, line => Assert.Matches(@"^0 t\d i\d+$", line));
        // A line is at most 11 bytes with its newline ("0 t7 i1999"), so the run stays under
        // 176,000 bytes. That is below the default file limit, and no line can have moved to a
        // rotated file.
        string[] inFile = File.ReadAllLines(path);
        Assert.Equal(threads * each, inFile.Length);
        // Each thread and index pair is unique, so a duplicate standing in for a lost line would
        // pass the length check but fail here.
        Assert.Equal(threads * each, inFile.Distinct().Count());
        // Each thread's own lines keep their order.
        for (int t = 0; t < threads; t++)
        {
            string prefix = "0 t" + t + " i";
            var mine = inFile.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => int.Parse(l[prefix.Length..])).ToArray();
            Assert.Equal(Enumerable.Range(0, each), mine);
        }
    }

    [Fact]
    public void The_file_is_rotated_at_its_limit_keeping_one_older_file()
    {
        Assert.Equal(1 << 20, Log.DefaultFileLimit);
        Assert.Equal(Log.DefaultFileLimit, _log.FileLimit);
        string path = _scratch.PathOf("stackora.log");
        _log.FileLimit = 100;
        Assert.True(_log.OpenFile(path));

        // "0 line NN" and its newline are 10 bytes: ten of them fill a file.
        for (int i = 10; i < 45; i++) _log.Write("line " + i);

        // The 35 lines fill three files of ten and leave 40 to 44 in the current one. Removing
        // empty entries drops the piece after the last newline.
        Assert.Equal(Enumerable.Range(40, 5).Select(i => "0 line " + i), ReadShared(path).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(Enumerable.Range(30, 10).Select(i => "0 line " + i), File.ReadAllLines(path + ".1"));
        // Sorted because GetFiles promises no order. The exact list also shows that no ".2" is
        // made.
        Assert.Equal(["stackora.log", "stackora.log.1"], Directory.GetFiles(_scratch.Dir).Select(Path.GetFileName).Order());
        Assert.Equal(path, _log.FilePath);
        Assert.Equal(35, _log.Lines.Count); // memory is not touched by the rotation
    }

    [Fact]
    public void A_full_file_left_by_an_earlier_run_is_rotated_when_opened()
    {
        string path = _scratch.PathOf("stackora.log");
        // 99 characters and a newline make exactly 100 bytes: a file that has just reached the
        // limit already counts as full.
        File.WriteAllText(path, new string('x', 99) + "\n");
        File.WriteAllText(path + ".1", "oldest\n");
        _log.FileLimit = 100;

        Assert.True(_log.OpenFile(path));
        _log.Write("new run");

        Assert.Equal("0 new run\n", ReadShared(path));
        Assert.Equal(new string('x', 99) + "\n", File.ReadAllText(path + ".1"));
        // Rotation on opening adds no entry of its own.
        Assert.Single(_log.Lines);
    }

    [Theory]
    [InlineData("symlink")]
    [InlineData("fifo")]
    public async Task A_link_or_a_fifo_at_the_log_path_is_never_written_through(string kind)
    {
        if (kind == "fifo" && !OperatingSystem.IsLinux()) return;
        string path = _scratch.PathOf("stackora.log");
        string target = _scratch.PathOf("someone-elses.txt");
        File.WriteAllText(target, "keep me\n");
        if (kind == "symlink") File.CreateSymbolicLink(path, target);
        else SpecialFiles.MakeFifo(path);

        // Opening a FIFO for writing waits for a reader: bounded, so that fault fails instead of hanging.
        bool opened = await Task.Run(() => _log.OpenFile(path)).WaitAsync(TimeSpan.FromSeconds(20));
        _log.Write("secret-ish line");

        Assert.False(opened);
        Assert.Null(_log.FilePath);
        Assert.StartsWith("0 log file " + path + " could not be opened (it is " + (kind == "fifo" ? "a FIFO" : "a symbolic link") + ", not a plain file)", _log.Lines[0]);
        Assert.Equal("keep me\n", File.ReadAllText(target));
        // Probing without following links shows that the link or FIFO itself is still there: it
        // was refused, not replaced by a plain file.
        Assert.Equal(kind == "fifo" ? PathKind.Fifo : PathKind.SymbolicLink, PathProbe.Of(path, followLinks: false).Kind);
    }

    /// <summary>
    /// Sharing must allow ReadWrite because the log still has the file open for writing.
    /// File.ReadAllText shares for reading only, which clashes with an open writer on Windows.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>Tests that touch process-wide state (the console, environment variables) run alone.</summary>
[CollectionDefinition(nameof(ProcessWideState), DisableParallelization = true)]
public sealed class ProcessWideState;

/// <summary>
/// Joins the collection that does not run in parallel, since other tests' console output would
/// otherwise land in the captured writer.
/// </summary>
[Collection(nameof(ProcessWideState))]
public sealed class LogConsoleTests
{
    [Fact]
    public void Echo_goes_to_the_console_only_when_asked()
    {
        var log = new Log(() => 12);
        TextWriter original = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            log.Write("quiet-3f9c");
            log.EchoToConsole = true;
            log.Write("loud-3f9c\nsecond row");
        }
        finally
        {
            Console.SetOut(original);
        }

        string text = captured.ToString();
        Assert.DoesNotContain("quiet-3f9c", text);
        // The echo ends with the platform's newline, unlike the file's bare \n, while the newline
        // inside the message is left as written.
        Assert.Contains("12 loud-3f9c\nsecond row" + Environment.NewLine, text);
    }
}
