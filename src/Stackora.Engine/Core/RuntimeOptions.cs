namespace Stackora.Engine;

public sealed class RuntimeOptions
{
    public int Seed { get; init; }

    /// <summary>Where settings, the log and screenshots go; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// The data folder can be read but not written: the settings are read from it and never saved, and
    /// captures go to a private temporary folder instead.
    /// </summary>
    public bool DataDirectoryReadOnly { get; init; }

    /// <summary>The settings file in <see cref="DataDirectory"/>; null keeps the settings in memory.</summary>
    public string? SettingsFileName { get; init; }

    /// <summary>The program's name, for what the engine names after it (its temporary folders); null for none.</summary>
    public string? AppName { get; init; }

    /// <summary>
    /// Files (the settings, and what the game saves through <see cref="Runtime.Files"/>) are written on a worker thread,
    /// so a frame never waits for the disk; false writes them at once, on the thread that saves.
    /// </summary>
    public bool WriteFilesInBackground { get; init; }

    /// <summary>The folder of the <see cref="Runtime.Cache"/>, made when first written; null for no cache (content is made every run).</summary>
    public string? CacheDirectory { get; init; }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>
    /// The generation of the screen layout that pointer positions are meant for, from 1 to <see cref="LatestLayout"/>:
    /// a replay runs with the one its recording was made with, every other run with the latest. Read once, when the
    /// game builds its screens.
    /// </summary>
    public int Layout { get; init; } = LatestLayout;

    /// <summary>The newest screen layout; each new generation keeps the ones before it for old recordings.</summary>
    public const int LatestLayout = 2;
}
