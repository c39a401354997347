/*
 * Converts a RoundHistorySnapshot to JSON and back through plain data classes that mirror the
 * file's shape. Write copies the snapshot into them and serializes the result to the caller's
 * stream. Read goes the other way in stages: it peeks at the first character, deserializes, lets
 * Check test the values, and only then builds a snapshot. A failed stage returns null and a
 * message in problem, so a caller gets either a whole history or a reason.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stackora.Game.Flow;

/// <summary>
/// The round history on disk, version 1: one JSON object with the all-time totals and the kept rounds, oldest
/// first. Read back strictly: anything that does not add up is a corrupt file, never half a history.
/// <code>
/// {"format":"stackora-rounds","version":1,
///  "totals":{"rounds":42,"score":3120,"best":250,"lines":61,"cubes":3120,"floors":[{"floor":1,"rounds":40,"best":250}, ...]},
///  "rounds":[{"ended":"2025-05-01T18:02:11Z","score":57,"floor":1,"cubes":57,"lines":2}, ...]}
/// </code>
/// </summary>
internal static class RoundHistoryFile
{
    /// <summary>
    /// Check compares this and Version for equality, so changing either makes files already saved
    /// unreadable.
    /// </summary>
    public const string Format = "stackora-rounds";
    public const int Version = 1;

    /// <summary>
    /// The stream is left open and belongs to the caller. Rounds keep the snapshot's order, oldest
    /// first, which Read relies on when it trims.
    /// </summary>
    public static void Write(Stream to, RoundHistorySnapshot s)
    {
        var rounds = new List<RoundJson>(s.Rounds.Count);
        foreach (RoundRecord r in s.Rounds)
            rounds.Add(new RoundJson { Ended = r.EndedUtc, Score = r.Score, Floor = r.Floor, Cubes = r.Cubes, Lines = r.Lines });
        var floors = new List<FloorJson>(s.Floors.Count);
        foreach (FloorRecord f in s.Floors) floors.Add(new FloorJson { Floor = f.Floor, Rounds = f.Rounds, Best = f.Best });
        var file = new HistoryJson
        {
            Format = Format,
            Version = Version,
            Totals = new TotalsJson
            {
                Rounds = s.RoundsPlayed, Score = s.TotalScore, Best = s.Best, Lines = s.LinesCleared, Cubes = s.CubesPlaced,
                Floors = floors,
            },
            Rounds = rounds,
        };
        JsonSerializer.Serialize(to, file, RoundHistoryJsonContext.Default.HistoryJson);
        to.WriteByte((byte)'\n');
    }

    /// <summary>The history in <paramref name="bytes"/>, or null with what is wrong with them.</summary>
    public static RoundHistorySnapshot? Read(ReadOnlySpan<byte> bytes, int capacity, out string? problem)
    {
        // The deserializer does not accept a UTF-8 byte order mark, which some editors add, so it
        // is cut off first.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        // Used only to look at the first character and give a plainer message than the parser's.
        // Empty or blank input passes on to the deserializer, which throws, and the catch reports
        // it.
        ReadOnlySpan<byte> start = bytes.TrimStart(" \t\r\n"u8);
        if (start.Length > 0 && start[0] != (byte)'{')
        {
            problem = start[0] == (byte)'[' ? "the top level is not an object" : "it is not JSON";
            return null;
        }
        HistoryJson? file;
        try
        {
            file = JsonSerializer.Deserialize(bytes, RoundHistoryJsonContext.Default.HistoryJson);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
        // Everything below dereferences without null tests, because Check has refused a missing
        // object, list or entry.
        problem = Check(file);
        if (problem is not null) return null;

        List<RoundJson> list = file!.Rounds!;
        // Keeps the newest rounds when the file holds more than capacity: with 120 listed and a
        // capacity of 100, skip is 20 and entries 20 to 119 stay. The totals still count the
        // dropped ones.
        int skip = Math.Max(0, list.Count - capacity);
        var rounds = new RoundRecord[list.Count - skip];
        for (int i = 0; i < rounds.Length; i++)
        {
            RoundJson r = list[skip + i];
            rounds[i] = new RoundRecord(AsUtc(r.Ended), r.Score, r.Floor, r.Cubes, r.Lines);
        }
        TotalsJson t = file.Totals!;
        var floors = new FloorRecord[t.Floors!.Count];
        for (int i = 0; i < floors.Length; i++) floors[i] = new FloorRecord(t.Floors[i].Floor, t.Floors[i].Rounds, t.Floors[i].Best);
        // Check accepts floors in any order, while the snapshot presents them in floor order.
        Array.Sort(floors, static (a, b) => a.Floor.CompareTo(b.Floor));
        return new RoundHistorySnapshot(rounds, t.Rounds, t.Score, t.Best, t.Lines, t.Cubes, floors);
    }

    // The totals must cover the kept rounds: a file that claims fewer rounds, points or lines than it lists was not written by us.
    private static string? Check(HistoryJson? f)
    {
        if (f is null) return "the file holds no object";
        if (f.Format != Format) return "it is not a round history (format " + (f.Format is null ? "missing" : "\"" + f.Format + "\"") + ")";
        // A file without a version deserializes to 0 and is refused here.
        if (f.Version != Version) return "unknown format version " + f.Version;
        if (f.Totals is not { Floors: not null } t) return "the totals are missing";
        if (f.Rounds is null) return "the rounds are missing";
        if (t.Rounds < 0 || t.Score < 0 || t.Best < 0 || t.Lines < 0 || t.Cubes < 0) return "a total is negative";

        // Summed as long, since int scores added over many rounds can exceed an int.
        long score = 0, lines = 0, cubes = 0;
        int best = 0;
        for (int i = 0; i < f.Rounds.Count; i++)
        {
            RoundJson? r = f.Rounds[i];
            if (r is null) return "round " + (i + 1) + " is empty";
            if (r.Ended == default) return "round " + (i + 1) + " has no end time";
            if (r.Score < 0 || r.Cubes < 0 || r.Lines < 0 || r.Floor < 1) return "round " + (i + 1) + " has a value out of range";
            score += r.Score;
            lines += r.Lines;
            cubes += r.Cubes;
            best = Math.Max(best, r.Score);
        }
        // Larger totals are normal, because old rounds drop out of the list while the totals keep
        // them: 42 played with 30 listed passes, 40 played with 42 listed does not.
        if (t.Rounds < f.Rounds.Count || t.Score < score || t.Lines < lines || t.Cubes < cubes || t.Best < best)
            return "the totals are smaller than the rounds listed";

        var seen = new HashSet<int>();
        long floorRounds = 0;
        // A JSON array may contain null whatever the element type says, hence the nullable
        // variable.
        foreach (FloorJson? fl in t.Floors)
        {
            if (fl is null || fl.Floor < 1 || fl.Rounds < 1 || fl.Best < 0 || fl.Best > t.Best) return "a floor's totals are out of range";
            if (!seen.Add(fl.Floor)) return "floor " + fl.Floor + " is listed twice";
            floorRounds += fl.Rounds;
        }
        // Equality is required here because each round counts on one floor: 40 and 2 must give 42.
        // No floors at all passes only with 0 rounds played.
        if (floorRounds != t.Rounds) return "the floors' rounds do not add up to the rounds played";
        return null;
    }

    /// <summary>
    /// A time with an offset may parse as local and is converted; one without a zone is taken as
    /// UTC already, so its clock reading stays unchanged.
    /// </summary>
    private static DateTime AsUtc(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t,
        DateTimeKind.Local => t.ToUniversalTime(),
        _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
    };
}

/// <summary>
/// Property names, in camel case, are the keys in the file, so a rename changes the format. The
/// references are nullable so that Check can report what is missing.
/// </summary>
internal sealed class HistoryJson
{
    public string? Format { get; set; }
    public int Version { get; set; }
    public TotalsJson? Totals { get; set; }
    public List<RoundJson>? Rounds { get; set; }
}

internal sealed class TotalsJson
{
    public long Rounds { get; set; }
    public long Score { get; set; }
    public int Best { get; set; }
    public long Lines { get; set; }
    public long Cubes { get; set; }
    public List<FloorJson>? Floors { get; set; }
}

internal sealed class FloorJson
{
    public int Floor { get; set; }
    public long Rounds { get; set; }
    public int Best { get; set; }
}

/// <summary>
/// A number absent from the file becomes 0: Check refuses that for the floor, but accepts it for
/// score, cubes and lines.
/// </summary>
internal sealed class RoundJson
{
    public DateTime Ended { get; set; }
    public int Score { get; set; }
    public int Floor { get; set; }
    public int Cubes { get; set; }
    public int Lines { get; set; }
}

// Generated at build time, so reading and writing need no reflection (trimmed and ahead-of-time builds).
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(HistoryJson))]
internal sealed partial class RoundHistoryJsonContext : JsonSerializerContext;
