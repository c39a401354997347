namespace Stackora.Game;

/// <summary>The files the game keeps in its data folder, named here once; the host and the engine are given these names.</summary>
public static class GameFiles
{
    /// <summary>The settings and the best score.</summary>
    public const string Settings = "settings.json";

    /// <summary>The log of every run, appended to.</summary>
    public const string Log = "stackora.log";

    /// <summary>The capture taken when a round is lost and by a share, and the picture a share sends.</summary>
    public const string Screenshot = "imagen.png";

    /// <summary>The finished rounds and the all-time totals the statistics page shows.</summary>
    public const string Rounds = "rounds.json";

    /// <summary>The folder of content made the same way every run (pictures, sounds, font atlases), kept to start faster; safe to delete.</summary>
    public const string Cache = "cache";
}
