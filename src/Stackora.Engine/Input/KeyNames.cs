using System.Globalization;

namespace Stackora.Engine;

/// <summary>Key names exactly as the enum spells them; no numbers, no case folding, no flag lists.</summary>
internal static class KeyNames
{
    private static readonly Dictionary<string, Key> ByName = BuildByName();
    private static readonly string[] Names = BuildNames();

    /// <summary>One past the largest key value, for tables indexed by key.</summary>
    public static readonly int SlotCount = Names.Length;

    public static bool TryParse(string name, out Key key) => ByName.TryGetValue(name, out key);

    public static bool IsRecordable(Key key) => key != Key.None && (uint)key < (uint)Names.Length && Names[(int)key] != null;

    public static string NameOf(Key key) =>
        (uint)key < (uint)Names.Length && Names[(int)key] is { } name ? name : ((int)key).ToString(CultureInfo.InvariantCulture);

    private static Dictionary<string, Key> BuildByName()
    {
        var map = new Dictionary<string, Key>(StringComparer.Ordinal);
        foreach (Key key in Enum.GetValues<Key>())
            if (key != Key.None) map[key.ToString()] = key;
        return map;
    }

    private static string[] BuildNames()
    {
        int max = 0;
        foreach (Key key in Enum.GetValues<Key>())
            if ((int)key > max) max = (int)key;
        var names = new string[max + 1];
        foreach (Key key in Enum.GetValues<Key>())
            names[(int)key] = key.ToString();
        return names;
    }
}
