using Stackora.Engine;
using Stackora.Game.Audio;
using Stackora.Game.Content;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Scenes;

namespace Stackora.Game;

/// <summary>Puts the game into a runtime: registers its scenes and loads the base scene.</summary>
public static class StackoraGame
{
    private static Runtime? _runtime;

    /// <summary>The runtime the game runs in; class-wide lookups (the state holder's) need it.</summary>
    public static Runtime CurrentRuntime =>
        _runtime ?? throw new InvalidOperationException("The game is not installed; call StackoraGame.Install first.");

    public static void Install(Runtime rt)
    {
        Attach(rt);
        rt.Settings.LimitFloat(ManagerGame3d.BestScoreKey, 0f);
        // Before the scenes, whose round controller and pages read them.
        RoundHistory.Install(rt);
        // The pictures and sounds the scenes are built with come from the cache when it holds them.
        CachedContent.Use(rt.Cache);
        Content.GameTexts.Install(rt);
        rt.Scenes.Register(ManagerGameSingleton.BaseSceneName, EscenaBase.Build);
        rt.Scenes.Register(ManagerGameSingleton.GameSceneName, EscenaGame.Build);
        rt.Scenes.Load(ManagerGameSingleton.BaseSceneName);
        // Written on the runtime's writer while the game runs, when anything had to be made.
        CachedContent.SaveChanged();
    }

    /// <summary>Binds the game's class-wide lookups to a runtime without loading any scene (tests).</summary>
    internal static void Attach(Runtime rt)
    {
        ResetStatics();
        _runtime = rt;
    }

    /// <summary>Clears every class-wide field of the game, so each run (and each test) starts clean.</summary>
    public static void ResetStatics()
    {
        _runtime = null;
        ManagerGameSingleton.ResetStatics();
        CambiarEstadoGame.ResetStatics();
        ManagerContenido.ResetStatics();
        ManagerUI.ResetStatics();
        CPanel.ResetStatics();
        ManagerAudio.ResetStatics();
        AudioManager.ResetStatics();
        MouseHelper.ResetStatics();
        ManagerCamara.ResetStatics();
        Presentation.ObjectPool.ResetStatics();
        Outreach.ManagerTextosGames.ResetStatics();
    }
}
