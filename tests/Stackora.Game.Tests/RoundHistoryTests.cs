/*
 * Checks how RoundHistory records rounds, saves them, reads them back and words a round's
 * standing. Open builds a history on a given path, or on none, with its own log and a hand-moved
 * clock, so a second Open on the same path plays the part of the next program run. Tests add
 * rounds, call Flush to put them on disk, then compare the Current snapshot, the log lines and the
 * files left in a temporary folder. Good builds the JSON by hand, so loading is also tested on
 * contents that Add and Flush did not produce. The last tests turn the standing that Add returns
 * into text.
 */
using System.Text;
using Stackora.Engine;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;

namespace Stackora.Game.Tests;

/// <summary>A clock that moves only when told to.</summary>
internal sealed class StepClock(DateTime start) : TimeProvider
{
    /// <summary>
    /// The zero offset requires a start whose kind is Utc or Unspecified; a Local one throws
    /// wherever the machine is not on UTC.
    /// </summary>
    private DateTimeOffset _now = new(start, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

public class RoundHistoryTests
{
    /// <summary>
    /// The kind must be Utc: it goes into StepClock with a zero offset, and the expected end times
    /// are computed from it.
    /// </summary>
    private static readonly DateTime Start = new(2025, 5, 1, 18, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Each call makes a fresh log and a clock back at Start, so a reopened history shows only what
    /// its own loading logged. A null path gives a history without a file.
    /// </summary>
    private static (RoundHistory History, Log Log, StepClock Clock) Open(string? path)
    {
        var log = new Log(() => 0);
        var clock = new StepClock(Start);
        return (new RoundHistory(path, log, clock), log, clock);
    }

    private static string FileIn(TempDir dir) => Path.Combine(dir.Path, RoundHistory.FileName);

    [Fact]
    public void Rounds_are_saved_whole_and_read_back_as_they_were_with_nothing_logged()
    {
        using var dir = new TempDir();
        (RoundHistory h, Log log, StepClock clock) = Open(FileIn(dir));
        (int score, int floor, int cubes, int lines)[] rounds = [(57, 1, 57, 2), (120, 3, 118, 9), (0, 3, 0, 0), (88, 5, 88, 4)];
        // The clock moves before each Add, so the rounds end 95.7, 191.4, 287.1 and 382.8 seconds
        // after Start. The fractions show that the stored time is cut to the second, not rounded:
        // 95 and 382, where rounding would give 96 and 383.
        foreach ((int score, int floor, int cubes, int lines) in rounds)
        {
            clock.Advance(TimeSpan.FromSeconds(95.7));
            h.Add(score, floor, cubes, lines);
        }
        // Without this the second Open could not be relied on to find the rounds on disk.
        h.Flush();

        (RoundHistory again, Log log2, _) = Open(FileIn(dir));
        RoundHistorySnapshot s = again.Current;
        Assert.Equal(rounds, s.Rounds.Select(r => (r.Score, r.Floor, r.Cubes, r.Lines)));
        // When it ended, to the second, in UTC.
        Assert.Equal(Start.AddSeconds(95), s.Rounds[0].EndedUtc);
        Assert.Equal(Start.AddSeconds(382), s.Rounds[3].EndedUtc);
        Assert.Equal(DateTimeKind.Utc, s.Rounds[3].EndedUtc.Kind);
        Assert.Equal((4L, 265L, 120, 15L, 263L), (s.RoundsPlayed, s.TotalScore, s.Best, s.LinesCleared, s.CubesPlaced));
        // Floor 3 was played twice, with 120 and 0, so it counts two rounds and keeps the higher
        // score. Floors without a round have no entry.
        Assert.Equal([new FloorRecord(1, 1, 57), new FloorRecord(3, 2, 120), new FloorRecord(5, 1, 88)], s.Floors);
        Assert.Equal(66.25, s.AverageScore);
        Assert.Empty(log.Lines);
        Assert.Empty(log2.Lines);
        // The date stays in the file and out of the log.
        Assert.Contains("\"ended\":\"2025-05-01T18:01:35Z\"", File.ReadAllText(FileIn(dir)));
        // A finished save leaves no temporary file behind.
        Assert.False(File.Exists(FileIn(dir) + ".tmp"));
    }

    [Fact]
    public void Only_the_last_thousand_rounds_are_kept_while_the_totals_count_every_round()
    {
        using var dir = new TempDir();
        (RoundHistory h, _, _) = Open(FileIn(dir));
        // The best of all comes first and drops out of the kept rounds; so does the only round on floor 4.
        h.Add(500, 4, 490, 30);
        // Makes 1,005 rounds with the one above. The first and i = 1 to 4 fall out, so the oldest
        // kept is i = 5 with score 5 and the newest i = 1004 with score 4. Floors run from 1 to 3
        // here, which leaves floor 4 to the first round and floor 5 to none.
        for (int i = 1; i <= RoundHistory.Capacity + 4; i++) h.Add(i % 100, 1 + i % 3, i % 100, i % 7);
        h.Flush();

        // The same checks run on the history in memory and on one read back from the file, so
        // dropping old rounds must not disturb the totals on either side.
        foreach (RoundHistorySnapshot s in new[] { h.Current, Open(FileIn(dir)).History.Current })
        {
            Assert.Equal(RoundHistory.Capacity, s.Rounds.Count);
            Assert.Equal(RoundHistory.Capacity + 5, s.RoundsPlayed);
            Assert.Equal(5, s.Rounds[0].Score);
            Assert.Equal(1004 % 100, s.Rounds[^1].Score);
            Assert.Equal(500, s.Best);
            // The sums take in the first round and all 1,004 of the loop, the five dropped ones
            // included, so the totals cannot be recomputed from the kept rounds.
            Assert.Equal(500 + Enumerable.Range(1, 1004).Sum(i => (long)(i % 100)), s.TotalScore);
            Assert.Equal(490 + Enumerable.Range(1, 1004).Sum(i => (long)(i % 100)), s.CubesPlaced);
            Assert.Equal(30 + Enumerable.Range(1, 1004).Sum(i => (long)(i % 7)), s.LinesCleared);
            Assert.Equal(new FloorRecord(4, 1, 500), s.OnFloor(4));
            Assert.Equal(Enumerable.Range(1, 1004).Count(i => 1 + i % 3 == 2), s.OnFloor(2)!.Value.Rounds);
            Assert.Null(s.OnFloor(5));
        }
    }

    /// <summary>
    /// Each row pairs a file's contents with words its log line must contain, matched without
    /// regard to case. The rows built with Good break one rule each: a negative round score, a
    /// total score of 5 below a best of 10, two rounds in total against one on the floors, and an
    /// end time that is no date.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json at all", "not JSON" },
        // A save cut short would look like this, were it not written to a temporary file first.
        { "{\"format\":\"stackora-rounds\",\"version\":1,\"totals\":{\"rounds\":2,\"score\":", "open JSON object" },
        { "[1, 2, 3]", "not an object" },
        { "{\"format\":\"stackora-settings\",\"version\":1,\"totals\":{\"floors\":[]},\"rounds\":[]}", "format" },
        { "{\"format\":\"stackora-rounds\",\"version\":2,\"totals\":{\"floors\":[]},\"rounds\":[]}", "version 2" },
        { "{\"format\":\"stackora-rounds\",\"version\":1,\"rounds\":[]}", "totals are missing" },
        { Good(rounds: 1, score: 10, best: 10, floorRounds: 1, roundScore: -3), "out of range" },
        { Good(rounds: 1, score: 5, best: 10, floorRounds: 1, roundScore: 10), "smaller" },
        { Good(rounds: 2, score: 10, best: 10, floorRounds: 1, roundScore: 10), "do not add up" },
        { Good(rounds: 1, score: 10, best: 10, floorRounds: 1, roundScore: 10).Replace("2025-05-01T18:00:00Z", "yesterday"), "$.rounds[0].ended" },
    };

    /// <summary>
    /// Always lists a single round on floor 1, whatever the totals say. Callers set the totals, the
    /// floor's count and the round's score separately, so they can make them agree or contradict
    /// each other; best goes to both the totals and the floor.
    /// </summary>
    private static string Good(int rounds, int score, int best, int floorRounds, int roundScore) =>
        "{\"format\":\"stackora-rounds\",\"version\":1,\"totals\":{\"rounds\":" + rounds + ",\"score\":" + score + ",\"best\":" + best +
        ",\"lines\":0,\"cubes\":0,\"floors\":[{\"floor\":1,\"rounds\":" + floorRounds + ",\"best\":" + best + "}]},\"rounds\":[" +
        "{\"ended\":\"2025-05-01T18:00:00Z\",\"score\":" + roundScore + ",\"floor\":1,\"cubes\":0,\"lines\":0}]}";

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_corrupt_history_is_kept_aside_with_one_line_and_a_new_one_begins(string contents, string reason)
    {
        using var dir = new TempDir();
        string path = FileIn(dir);
        File.WriteAllText(path, contents);
        // Takes the first number, so the new bad file must move on to corrupt-2 and leave this one
        // untouched.
        File.WriteAllText(path + ".corrupt-1", "an older bad file");

        (RoundHistory h, Log log, _) = Open(path);

        Assert.Equal(0, h.Current.RoundsPlayed);
        string line = Assert.Single(log.Lines);
        Assert.Contains("round history " + path + " is corrupt (", line);
        Assert.Contains(reason, line, StringComparison.OrdinalIgnoreCase);
        Assert.EndsWith("starting a new one; the bad file was kept as " + path + ".corrupt-2", line);
        // The bad file is kept with its contents unchanged, so nothing the player had is lost.
        Assert.Equal(contents, File.ReadAllText(path + ".corrupt-2"));
        Assert.Equal("an older bad file", File.ReadAllText(path + ".corrupt-1"));

        h.Add(7, 2, 7, 0);
        h.Flush();
        // The new history can be saved under the ordinary name and read again, so the bad file no
        // longer stands in its way.
        Assert.Equal(7, Open(path).History.Current.Best);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Totals_that_cover_more_rounds_than_are_listed_are_good()
    {
        using var dir = new TempDir();
        // Three rounds are counted but one is listed. That is accepted because the floor's count
        // also says 3 and the total of 25 is not below the best of 10; it is the ordinary state
        // once old rounds have dropped out.
        File.WriteAllText(FileIn(dir), Good(rounds: 3, score: 25, best: 10, floorRounds: 3, roundScore: 10));

        (RoundHistory h, Log log, _) = Open(FileIn(dir));

        // Two rounds older than the kept ones count in the totals only.
        Assert.Equal((3L, 25L, 10), (h.Current.RoundsPlayed, h.Current.TotalScore, h.Current.Best));
        Assert.Single(h.Current.Rounds);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_cut_short_leaves_the_last_whole_history_and_its_torn_file_is_removed(bool hadHistory)
    {
        using var dir = new TempDir();
        string path = FileIn(dir);
        if (hadHistory)
        {
            (RoundHistory first, _, _) = Open(path);
            first.Add(40, 2, 40, 1);
            first.Flush();
        }
        // What a kill in the middle of the next save leaves: half a file under the temporary name.
        byte[] whole = Encoding.UTF8.GetBytes(Good(rounds: 2, score: 80, best: 40, floorRounds: 2, roundScore: 40));
        // Open must ignore this half and delete it, whether or not a whole history lies beside it.
        File.WriteAllBytes(AtomicFile.TemporaryPathFor(path), whole[..(whole.Length / 2)]);

        (RoundHistory h, Log log, _) = Open(path);

        // The torn save counted two rounds, so 1 or 0 here proves that nothing was taken from it.
        Assert.Equal(hadHistory ? 1 : 0, h.Current.RoundsPlayed);
        Assert.False(File.Exists(AtomicFile.TemporaryPathFor(path)));
        Assert.Empty(log.Lines);
        // A leftover temporary file is not a corrupt history: it is removed without a log line and
        // without a copy kept aside.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_history_that_cannot_be_written_says_so_once_and_goes_on_in_memory()
    {
        using var dir = new TempDir();
        // Its folder is gone (permissions would not stop a test run as root): every save fails.
        string blocked = Path.Combine(dir.Path, "gone", RoundHistory.FileName);
        (RoundHistory h, Log log, _) = Open(blocked);

        // Flushing after every round makes three saves fail, yet only one line may be logged and
        // no round may be lost from memory.
        for (int i = 1; i <= 3; i++)
        {
            h.Add(i * 10, 1, i * 10, 0);
            h.Flush();
        }

        Assert.Equal(3, h.Current.RoundsPlayed);
        Assert.Equal(30, h.Current.Best);
        string line = Assert.Single(log.Lines);
        Assert.Contains("round history will not be saved: " + blocked + " cannot be written", line);
    }

    [Fact]
    public void With_no_data_folder_the_game_keeps_its_history_for_the_run_and_says_so_once()
    {
        var rt = new Runtime();
        // Install also registers the history as a service of the runtime, which is where the test
        // finds the same instance again.
        RoundHistory h = RoundHistory.Install(rt);

        h.Add(12, 1, 12, 1);

        Assert.Same(h, rt.Services.Get<RoundHistory>());
        Assert.Null(h.FilePath);
        Assert.Equal(1, h.Current.RoundsPlayed);
        Assert.EndsWith(" round history kept for this run only: there is no data folder to save it in", Assert.Single(rt.Log.Lines));
    }

    /// <summary>
    /// A rank is one more than the number of strictly better rounds, and the new round counts in
    /// the total. After 30, 20, 20 a score of 20 has one better round and is 2nd of 4; after 5, 5,
    /// 5 a 0 has three and is 4th. A tie with the top score is worded as equalling the best.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 50, false, "Your first round!")]
    // A best was stored before there was a record: not the player's first round, only the first kept.
    [InlineData(new int[0], 50, true, "Your first round on record")]
    [InlineData(new[] { 10 }, 20, true, "Best of 2 rounds!")]
    [InlineData(new[] { 20 }, 20, false, "Equals your best of 2 rounds")]
    [InlineData(new[] { 30, 10, 20 }, 15, false, "3rd best of 4 rounds")]
    [InlineData(new[] { 30, 20, 20 }, 20, false, "2nd best of 4 rounds")]
    [InlineData(new[] { 5, 5, 5 }, 0, true, "4th best of 4 rounds")]
    public void How_a_round_compares_is_told_in_words(int[] earlier, int score, bool playedBefore, string expected)
    {
        (RoundHistory h, _, _) = Open(null);
        foreach (int s in earlier) h.Add(s, 1, s, 0);

        RoundStanding standing = h.Add(score, 2, score, 0, playedBefore);

        Assert.Equal(expected, StatsTexts.Standing(standing));
        // The history keeps the same standing with its last round, so it can be shown later
        // without being worked out again.
        Assert.Equal(standing, h.Last!.Value.Standing);
    }

    [Fact]
    public void Beyond_the_kept_rounds_a_rank_is_among_the_last_thousand_and_a_best_among_all()
    {
        (RoundHistory h, _, _) = Open(null);
        h.Add(900, 1, 0, 0);
        // With the 900 before it this makes 1,201 rounds, and the 900 has left the kept ones. The
        // scores here lie between 100 and 149.
        for (int i = 0; i < RoundHistory.Capacity + 200; i++) h.Add(100 + i % 50, 1, 0, 0);

        // All 999 other kept rounds beat a 3, hence the last place among 1,000, though 1,202 were
        // played.
        Assert.Equal("1,000th best of your last 1,000 rounds", StatsTexts.Standing(h.Add(3, 1, 0, 0)));
        // The earlier 900 is no longer listed, so the tie can only come from the best kept in the
        // totals.
        Assert.Equal("Equals your best of 1,203 rounds", StatsTexts.Standing(h.Add(900, 1, 0, 0)));
        Assert.Equal("Best of 1,204 rounds!", StatsTexts.Standing(h.Add(901, 1, 0, 0)));
    }

    /// <summary>
    /// Numbers ending in 11, 12 or 13 take "th" in every hundred, while 21 or 101 follow their last
    /// digit. From a thousand on, the digits are grouped with a comma.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(10, "10th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(23, "23rd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(113, "113th")]
    [InlineData(1001, "1,001st")]
    [InlineData(1012, "1,012th")]
    public void Ordinals_take_their_english_endings(int n, string expected) => Assert.Equal(expected, StatsTexts.Ordinal(n));
}
