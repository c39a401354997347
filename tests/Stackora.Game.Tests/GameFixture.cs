using Stackora.Engine;

namespace Stackora.Game.Tests;

/// <summary>The whole game in a headless runtime, with the game's class-wide fields cleared first.</summary>
internal sealed class GameFixture
{
    public GameFixture(int seed = 7, string? dataDir = null, bool onBoard = true)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, DataDirectory = dataDir, SettingsFileName = GameFiles.Settings });
        Runtime.RethrowRoutineErrors = true;
        Host = new HeadlessHost(Runtime);
        StackoraGame.Install(Runtime);
        // The game opens on its menu; a round on the board is what the play button gives.
        if (onBoard) Screens.EnterBoard(this);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public Log Log => Runtime.Log;

    public void Step(int frames = 1) => Host.Step(frames);

    public T Find<T>(string objectName) where T : class =>
        Runtime.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");
}
