using Stackora.Game.Content;
using Stackora.Game.Flow;

namespace Stackora.Game.Presentation;

/// <summary>
/// The texts about a player's record that are put together from numbers: the game-over line ("3rd best of 42
/// rounds"), the chart's heading and the best's mark, in the language of the texts given (English without).
/// </summary>
public static class StatsTexts
{
    /// <summary>The game-over line: "3rd best of 42 rounds" and the like.</summary>
    public static string Standing(GameTexts t, RoundStanding s)
    {
        ArgumentNullException.ThrowIfNull(t);
        return s.Kind switch
        {
            StandingKind.First => t[TextId.StandingFirst],
            StandingKind.FirstOnRecord => t[TextId.StandingFirstOnRecord],
            StandingKind.Best => t.Counted(TextId.StandingBest, s.OutOf, t.Count(s.OutOf)),
            StandingKind.JointBest => t.Counted(TextId.StandingJointBest, s.OutOf, t.Count(s.OutOf)),
            _ => t.Counted(s.AllRounds ? TextId.StandingRanked : TextId.StandingRankedRecent, s.OutOf, t.Ordinal(s.Rank), t.Count(s.OutOf)),
        };
    }

    public static string Standing(RoundStanding s) => Standing(GameTexts.English(), s);

    /// <summary>1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 101st, 111th ...</summary>
    public static string Ordinal(int n) => GameTexts.English().Ordinal(n);

    /// <summary>The chart's heading for <paramref name="n"/> rounds shown: "LAST ROUND", "LAST 50 ROUNDS".</summary>
    public static string ChartHeading(GameTexts t, int n) => t.Counted(TextId.StatsLastRounds, n, t.Count(n));

    /// <summary>The label on the chart's line of the best: "BEST 120".</summary>
    public static string ChartBest(GameTexts t, long best) => t.Format(TextId.StatsChartBest, t.Count(best));
}
