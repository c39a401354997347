namespace Stackora.Game;

/// <summary>
/// The version of the program the game runs in, such as "1.0.0". The host puts it in the runtime's services
/// before it installs the game; the main menu shows it in small print, and shows nothing when it is absent.
/// </summary>
public sealed record ProgramVersion(string Text)
{
    /// <summary>The menu's small print: "v1.0.0".</summary>
    public string Shown => "v" + Text;
}
