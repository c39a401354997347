using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>On a page panel: the game's clock stands still while the panel is up.</summary>
public sealed class PauseGame : Behaviour
{
    protected override void OnActivate() => Time.TimeScale = 0f;

    protected override void OnDeactivate() => Time.TimeScale = 1f;
}
