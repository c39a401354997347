using System.Globalization;

namespace Stackora.Game.Presentation;

/// <summary>
/// Every text the player reads on the settings page and its buttons, and over the board during play, in one table:
/// kept together so they can move into a string table in one step. Layouts leave room for texts about a third
/// longer. "{0}" marks where a number goes.
/// </summary>
public static class ScreenTexts
{
    public const string SettingsButton = "SETTINGS";
    public const string SettingsTitle = "SETTINGS";

    public const string VolumeHeading = "VOLUME";
    public const string MasterVolume = "MASTER";
    public const string MusicVolume = "MUSIC";
    public const string EffectsVolume = "EFFECTS";
    public const string Percent = "{0}%";

    public const string MusicSwitch = "MUSIC";
    public const string SoundSwitch = "SOUND EFFECTS";
    public const string FullScreen = "FULL SCREEN";
    public const string On = "ON";
    public const string Off = "OFF";

    public const string Floor = "FLOOR";

    /// <summary>Before the points of a drop.</summary>
    public const string Gain = "+";

    /// <summary>The moment a round's score first passes the best.</summary>
    public const string NewBest = "NEW BEST!";

    private static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    /// <summary>A fraction from 0 to 1 as a whole percentage: "80%".</summary>
    public static string Percentage(float fraction) =>
        string.Format(Numbers, Percent, (int)MathF.Round(Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f) * 100f));
}
