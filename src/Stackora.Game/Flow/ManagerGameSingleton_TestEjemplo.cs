/*
 * Subscribes before it sets MAINMENU, so its own handler already runs inside OnCreate, after the
 * line that logs the earlier state; the handler gets no argument and reads the state from GM.
 */
using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>An example listener: shows how to subscribe, and logs every state change.</summary>
public sealed class ManagerGameSingleton_TestEjemplo : Behaviour
{
    public ManagerGameSingleton? GM;

    protected override void OnCreate()
    {
        GM = ManagerGameSingleton.Instance;
        GM.OnStateChange += HandleOnStateChange;
        Log.Write("Current game state when Awakes: " + GM.gameState);
        GM.SetGameState(GameState.MAINMENU);
    }

    protected override void Start() => Log.Write("Current game state when Starts: " + GM!.gameState);

    public void HandleOnStateChange() => Log.Write("Handling state change to: " + GM!.gameState);
}
