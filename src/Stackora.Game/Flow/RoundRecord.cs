namespace Stackora.Game.Flow;

/// <summary>One finished round: when it ended (UTC, to the second), its score, its floor (1 to 5), cubes placed and lines cleared.</summary>
public readonly record struct RoundRecord(DateTime EndedUtc, int Score, int Floor, int Cubes, int Lines);

/// <summary>All-time rounds and best score on one floor.</summary>
public readonly record struct FloorRecord(int Floor, long Rounds, int Best);

/// <summary>
/// The history at one moment: the most recent rounds (oldest first) and the totals of every round ever
/// recorded, of which the kept rounds are the tail. It never changes, so a writer on another thread can
/// save one while the game goes on with the next.
/// </summary>
public sealed class RoundHistorySnapshot
{
    public static readonly RoundHistorySnapshot Empty = new([], 0, 0, 0, 0, 0, []);

    private readonly RoundRecord[] _rounds;
    private readonly FloorRecord[] _floors;

    internal RoundHistorySnapshot(RoundRecord[] rounds, long played, long totalScore, int best, long lines, long cubes,
        FloorRecord[] floors)
    {
        _rounds = rounds;
        RoundsPlayed = played;
        TotalScore = totalScore;
        Best = best;
        LinesCleared = lines;
        CubesPlaced = cubes;
        _floors = floors;
    }

    /// <summary>The kept rounds, oldest first; at most <see cref="RoundHistory.Capacity"/>.</summary>
    public IReadOnlyList<RoundRecord> Rounds => _rounds;

    public long RoundsPlayed { get; }
    public long TotalScore { get; }

    /// <summary>The best score of all time; 0 before the first round.</summary>
    public int Best { get; }

    public long LinesCleared { get; }
    public long CubesPlaced { get; }

    /// <summary>The floors played, in floor order.</summary>
    public IReadOnlyList<FloorRecord> Floors => _floors;

    public double AverageScore => RoundsPlayed == 0 ? 0d : TotalScore / (double)RoundsPlayed;

    /// <summary>The floor's all-time record, or null when it was never played.</summary>
    public FloorRecord? OnFloor(int floor)
    {
        foreach (FloorRecord f in _floors)
            if (f.Floor == floor) return f;
        return null;
    }

    /// <summary>The scores of the last <paramref name="count"/> kept rounds (fewer when fewer are kept), oldest first.</summary>
    public int LastScores(int count, Span<int> into)
    {
        int n = Math.Min(Math.Min(count, _rounds.Length), into.Length);
        for (int i = 0; i < n; i++) into[i] = _rounds[_rounds.Length - n + i].Score;
        return n;
    }

    /// <summary>This history with one more round: the oldest kept round drops out beyond <paramref name="capacity"/>.</summary>
    internal RoundHistorySnapshot With(RoundRecord r, int capacity)
    {
        int keep = Math.Min(_rounds.Length, capacity - 1);
        var rounds = new RoundRecord[keep + 1];
        Array.Copy(_rounds, _rounds.Length - keep, rounds, 0, keep);
        rounds[keep] = r;

        var floors = new List<FloorRecord>(_floors.Length + 1);
        bool found = false;
        foreach (FloorRecord f in _floors)
        {
            if (f.Floor == r.Floor)
            {
                floors.Add(new FloorRecord(f.Floor, f.Rounds + 1, Math.Max(f.Best, r.Score)));
                found = true;
            }
            else floors.Add(f);
        }
        if (!found) floors.Add(new FloorRecord(r.Floor, 1, r.Score));
        floors.Sort(static (a, b) => a.Floor.CompareTo(b.Floor));

        return new RoundHistorySnapshot(rounds, RoundsPlayed + 1, TotalScore + r.Score, Math.Max(Best, r.Score),
            LinesCleared + r.Lines, CubesPlaced + r.Cubes, floors.ToArray());
    }
}

/// <summary>How a round compares with the others, for the game-over page.</summary>
public enum StandingKind
{
    /// <summary>The first round ever recorded.</summary>
    First,

    /// <summary>The first round recorded by a player who had played before the record began (a best was stored).</summary>
    FirstOnRecord,

    /// <summary>Above every earlier round.</summary>
    Best,

    /// <summary>Level with the best of the earlier rounds.</summary>
    JointBest,

    /// <summary>Below the best: <see cref="RoundStanding.Rank"/> among the kept rounds.</summary>
    Ranked,
}

/// <summary>
/// A round's place: its rank (1 + the rounds that scored more) out of <see cref="OutOf"/> rounds. The best and the
/// number of rounds are known for all time; a rank below the best only among the kept rounds, which
/// <see cref="AllRounds"/> tells apart.
/// </summary>
public readonly record struct RoundStanding(StandingKind Kind, int Rank, long OutOf, bool AllRounds)
{
    /// <summary>
    /// The standing of <paramref name="round"/>, the newest round of <paramref name="after"/>, which <paramref name="before"/>
    /// lacked; <paramref name="playedBefore"/> tells that rounds were played before the record began.
    /// </summary>
    public static RoundStanding Of(RoundHistorySnapshot before, RoundHistorySnapshot after, RoundRecord round, bool playedBefore = false)
    {
        if (before.RoundsPlayed == 0)
            return new RoundStanding(playedBefore ? StandingKind.FirstOnRecord : StandingKind.First, 1, after.RoundsPlayed, true);
        if (round.Score > before.Best) return new RoundStanding(StandingKind.Best, 1, after.RoundsPlayed, true);
        if (round.Score == before.Best) return new RoundStanding(StandingKind.JointBest, 1, after.RoundsPlayed, true);
        int higher = 0;
        IReadOnlyList<RoundRecord> kept = after.Rounds;
        for (int i = 0; i < kept.Count; i++)
            if (kept[i].Score > round.Score) higher++;
        return new RoundStanding(StandingKind.Ranked, higher + 1, kept.Count, kept.Count == after.RoundsPlayed);
    }
}
