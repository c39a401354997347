using System.Globalization;
using Stackora.Game.Flow;

namespace Stackora.Game.Presentation;

/// <summary>
/// Every text the player reads about their record, in one table: the statistics page, its button and the
/// game-over line. Kept together so they can move into a string table in one step; layouts leave room for
/// texts about a third longer. "{0}" marks where a number goes.
/// </summary>
public static class StatsTexts
{
    public const string MenuButton = "STATS";
    public const string Title = "STATISTICS";
    public const string Rounds = "ROUNDS";
    public const string Best = "BEST";
    public const string Average = "AVERAGE";
    public const string Lines = "LINES";
    public const string PerFloor = "BEST ON EACH FLOOR";
    public const string NotPlayed = "-";
    public const string LastRounds = "LAST {0} ROUNDS";
    public const string LastRound = "LAST ROUND";
    public const string ChartBest = "BEST {0}";
    public const string Empty = "No rounds yet";
    public const string EmptyHint = "Finish a round and your record starts here";

    public const string FirstRound = "Your first round!";
    public const string FirstOnRecord = "Your first round on record";
    public const string NewBest = "Best of {0} rounds!";
    public const string JointBest = "Equals your best of {0} rounds";
    public const string Ranked = "{0} best of {1} rounds";
    public const string RankedRecent = "{0} best of your last {1} rounds";

    // Ordinal endings: "th" for 11, 12 and 13 in every hundred, else by the last digit.
    public const string OrdinalOther = "th";
    public const string OrdinalOne = "st";
    public const string OrdinalTwo = "nd";
    public const string OrdinalThree = "rd";

    private static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    /// <summary>1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 101st, 111th ...</summary>
    public static string Ordinal(int n)
    {
        int hundreds = Math.Abs(n % 100), last = Math.Abs(n % 10);
        string ending = hundreds is >= 11 and <= 13 ? OrdinalOther
            : last switch { 1 => OrdinalOne, 2 => OrdinalTwo, 3 => OrdinalThree, _ => OrdinalOther };
        return Count(n) + ending;
    }

    /// <summary>A whole number with its thousands grouped: 1,000.</summary>
    public static string Count(long n) => n.ToString("#,0", Numbers);

    /// <summary>An average with one decimal: 87.4.</summary>
    public static string Mean(double v) => v.ToString("#,0.0", Numbers);

    /// <summary>The game-over line: "3rd best of 42 rounds" and the like.</summary>
    public static string Standing(RoundStanding s) => s.Kind switch
    {
        StandingKind.First => FirstRound,
        StandingKind.FirstOnRecord => FirstOnRecord,
        StandingKind.Best => Format(NewBest, Count(s.OutOf)),
        StandingKind.JointBest => Format(JointBest, Count(s.OutOf)),
        _ => Format(s.AllRounds ? Ranked : RankedRecent, Ordinal(s.Rank), Count(s.OutOf)),
    };

    /// <summary>The chart's heading for <paramref name="n"/> rounds shown.</summary>
    public static string ChartHeading(int n) => n == 1 ? LastRound : Format(LastRounds, Count(n));

    public static string Format(string template, params object[] values) => string.Format(Numbers, template, values);
}
