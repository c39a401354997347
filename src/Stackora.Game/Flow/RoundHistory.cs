using System.Globalization;
using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>
/// Every finished round, kept in the data folder: the last <see cref="Capacity"/> rounds and the totals of all
/// of them. Each round is saved whole and atomically (a temporary file, flushed, renamed over the old one) by a
/// <see cref="FileWriter"/>, on its worker thread so the round's end never waits for the disk; the thread is a
/// foreground one, so a normal exit waits for the last save. A kill at any moment leaves the previous history: the torn temporary file is
/// removed at the next start. A corrupt file is kept aside and a new history begun. With no file (no writable
/// data folder, or a save that failed) the history lives for this run only. Each of these says so in one log
/// line; a history that loads and saves as it should writes nothing to the log.
/// </summary>
public sealed class RoundHistory
{
    public const int Capacity = 1000;
    public const string FileName = GameFiles.Rounds;

    private readonly Log _log;
    private readonly TimeProvider _clock;
    private readonly FileWriter _writer;
    private RoundHistorySnapshot _current;
    private volatile bool _saveFailed;
    private int _version;

    /// <param name="filePath">The history file; null keeps the history in memory for this run.</param>
    /// <param name="clock">Where the end time of a round comes from; the system clock when null.</param>
    /// <param name="writer">Writes the file; one of its own, working in the background, when null.</param>
    public RoundHistory(string? filePath, Log log, TimeProvider? clock = null, FileWriter? writer = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _clock = clock ?? TimeProvider.System;
        _writer = writer ?? new FileWriter();
        FilePath = filePath is null ? null : Path.GetFullPath(filePath);
        _current = FilePath is null ? RoundHistorySnapshot.Empty : Load(FilePath);
    }

    /// <summary>The history of the game in this runtime, saved in its data folder; registered as a service.</summary>
    public static RoundHistory Install(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        string? path = rt.DataDirectory is null ? null : Path.Combine(rt.DataDirectory, FileName);
        // The runtime's writer, so flushing its files at exit covers the history too (a program's writes in the background).
        var history = new RoundHistory(path, rt.Log, writer: rt.Files);
        if (path is null) rt.Log.Write("round history kept for this run only: there is no data folder to save it in");
        rt.Services.Set(history);
        return history;
    }

    /// <summary>The history file, or null for a history in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The history as it is now.</summary>
    public RoundHistorySnapshot Current => Volatile.Read(ref _current);

    /// <summary>Counts the rounds added in this run, so a view can tell when to redraw.</summary>
    public int Version => Volatile.Read(ref _version);

    /// <summary>The last round added in this run and its standing, or null before the first.</summary>
    public (RoundRecord Round, RoundStanding Standing)? Last { get; private set; }

    /// <summary>
    /// Records a finished round, ended now, and starts its save; returns how it compares with the others.
    /// A score or a count below 0 counts as 0, a floor below 1 as floor 1. <paramref name="playedBefore"/> tells that the
    /// player has rounds from before the record began, so an empty history's first round is not their first. Main thread only.
    /// </summary>
    public RoundStanding Add(int score, int floor, int cubes, int lines, bool playedBefore = false)
    {
        DateTime now = _clock.GetUtcNow().UtcDateTime;
        var round = new RoundRecord(new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc),
            Math.Max(0, score), Math.Max(1, floor), Math.Max(0, cubes), Math.Max(0, lines));
        RoundHistorySnapshot before = Current;
        RoundHistorySnapshot after = before.With(round, Capacity);
        RoundStanding standing = RoundStanding.Of(before, after, round, playedBefore);
        Volatile.Write(ref _current, after);
        Last = (round, standing);
        Interlocked.Increment(ref _version);
        Save(after);
        return standing;
    }

    /// <summary>Waits until every round added so far has been saved (or its save has failed).</summary>
    public void Flush() => _writer.Flush();

    // Only the newest history matters: rounds that end before a save begins are written together by it.
    private void Save(RoundHistorySnapshot s)
    {
        if (FilePath is null) return;
        _writer.Replace(FilePath, stream => RoundHistoryFile.Write(stream, s), durable: true, SaveFinished);
    }

    private void SaveFinished(Exception? failure)
    {
        if (failure is null)
        {
            _saveFailed = false;
            return;
        }
        // Said once: a disk that stays full would otherwise say it after every round.
        if (_saveFailed) return;
        _saveFailed = true;
        _log.Write("round history will not be saved: " + FilePath + " cannot be written (" + failure.Message + "); keeping it for this run only");
    }

    private RoundHistorySnapshot Load(string path)
    {
        // A temporary file left behind is a save cut short: the history it was replacing is still whole.
        try
        {
            string temp = AtomicFile.TemporaryPathFor(path);
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save overwrites it.
        }

        byte[] bytes;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return RoundHistorySnapshot.Empty; // no round yet
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside(path, "could not be read (" + e.Message + ")");
            return RoundHistorySnapshot.Empty;
        }
        RoundHistorySnapshot? loaded = RoundHistoryFile.Read(bytes, Capacity, out string? problem);
        if (loaded is not null) return loaded;
        SetAside(path, "is corrupt (" + problem + ")");
        return RoundHistorySnapshot.Empty;
    }

    // The bad file moves out of the way under a new name, so nothing is lost and the next save starts clean.
    private void SetAside(string path, string what)
    {
        string where = AtomicFile.SetAside(path);
        _log.Write("round history " + path + " " + what + "; starting a new one; " + where);
    }
}
