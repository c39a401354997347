using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>On a page panel: entering the page enters the configured game state.</summary>
public sealed class CambiarEstadoGame : Behaviour
{
    public GameState gameStateLocal;

    /// <summary>The state most recently entered by any changer.</summary>
    public static GameState gameState;

    internal static void ResetStatics() => gameState = GameState.NullState;

    protected override void OnActivate()
    {
        gameState = gameStateLocal;
        ManagerGameSingleton.Instance.SetGameState(gameState);
    }
}
