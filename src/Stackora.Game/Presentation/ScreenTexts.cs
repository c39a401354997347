using Stackora.Game.Content;

namespace Stackora.Game.Presentation;

/// <summary>
/// The English words of the settings page and of the marks over the board, for code and tests with no runtime at
/// hand. What the player reads comes from the runtime's <see cref="GameTexts"/>, in their language.
/// </summary>
public static class ScreenTexts
{
    private static StringTable English => StringTable.EnglishTexts;

    public static string On => English[TextId.SettingsOn];
    public static string Off => English[TextId.SettingsOff];

    /// <summary>Before the points of a drop.</summary>
    public static string Gain => English[TextId.Gain];

    /// <summary>The moment a round's score first passes the best.</summary>
    public static string NewBest => English[TextId.NewBest];

    /// <summary>A fraction from 0 to 1 as a whole percentage: "80%".</summary>
    public static string Percentage(float fraction) => GameTexts.English().Percentage(fraction);
}
