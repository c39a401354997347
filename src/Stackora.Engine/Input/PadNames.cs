namespace Stackora.Engine;

/// <summary>Gamepad button and axis names exactly as the enums spell them; no numbers, no case folding.</summary>
internal static class PadNames
{
    private static readonly Dictionary<string, PadButton> Buttons = ByName<PadButton>();
    private static readonly Dictionary<string, PadAxis> Axes = ByName<PadAxis>();

    /// <summary>One past the largest button value, for tables indexed by button.</summary>
    public static readonly int ButtonSlots = (int)Enum.GetValues<PadButton>().Max() + 1;

    public static readonly int AxisCount = (int)Enum.GetValues<PadAxis>().Max() + 1;

    public static bool TryParseButton(string name, out PadButton button) =>
        Buttons.TryGetValue(name, out button) && button != PadButton.None;

    public static bool TryParseAxis(string name, out PadAxis axis) => Axes.TryGetValue(name, out axis);

    public static bool IsRecordable(PadButton button) => button != PadButton.None && Enum.IsDefined(button);

    public static bool IsRecordable(PadAxis axis) => Enum.IsDefined(axis);

    private static Dictionary<string, T> ByName<T>() where T : struct, Enum
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (T value in Enum.GetValues<T>()) map[value.ToString()] = value;
        return map;
    }
}
