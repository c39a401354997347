/*
 * Pairs are built once, in the static constructor, into two parallel arrays; a caller walks i from
 * 0 to Count - 1 and reads EngineKey(i) and RaylibKey(i) together. Engine keys without a raylib
 * counterpart are left out.
 */
using Raylib_cs;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>The engine's keys and raylib's, paired by name once.</summary>
public static class KeyMap
{
    private static readonly Key[] EngineKeys;
    private static readonly KeyboardKey[] RaylibKeys;

    static KeyMap()
    {
        var engine = new List<Key>();
        var raylib = new List<KeyboardKey>();
        foreach (Key key in Enum.GetValues<Key>())
        {
            if (key == Key.None || !TryMap(key, out KeyboardKey rl)) continue;
            engine.Add(key);
            raylib.Add(rl);
        }
        EngineKeys = engine.ToArray();
        RaylibKeys = raylib.ToArray();
    }

    public static int Count => EngineKeys.Length;
    public static Key EngineKey(int i) => EngineKeys[i];
    public static KeyboardKey RaylibKey(int i) => RaylibKeys[i];

    public static bool TryMap(Key key, out KeyboardKey raylibKey)
    {
        string name = key.ToString();
        // Raylib spells the digit row as words.
        if (name.Length == 6 && name.StartsWith("Digit", StringComparison.Ordinal) && char.IsAsciiDigit(name[5]))
        {
            // Counts on raylib's digit keys being consecutive: "Digit7" gives '7' - '0' = 7, so
            // Zero + 7.
            raylibKey = KeyboardKey.Zero + (name[5] - '0');
            return true;
        }
        // Null counts as unmapped, even when the name parses.
        return Enum.TryParse(name, ignoreCase: false, out raylibKey) && raylibKey != KeyboardKey.Null;
    }
}
