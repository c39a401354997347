using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>
/// Keeps the game's clock stopped while its panel is up, whatever another panel's clip does meanwhile (the pause
/// page's panel, fading out behind it, starts the clock again when it goes). When the panel goes, the clock is left
/// stopped for the pause page, which stops it itself, and started again for any other page.
/// </summary>
public sealed class HoldGameTime : Behaviour
{
    protected override void OnActivate() => Time.TimeScale = 0f;

    // Panel clips end during the tick: set again before the frame's routines and drawing are done, and the frame's
    // game time was fixed at its start, so no game time slips through.
    protected override void LateTick() => Time.TimeScale = 0f;

    protected override void OnDeactivate()
    {
        if (ManagerUI.main?.currentPage != PageNames.WinPause) Time.TimeScale = 1f;
    }
}
