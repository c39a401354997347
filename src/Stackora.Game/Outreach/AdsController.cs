using Stackora.Engine;

namespace Stackora.Game.Outreach;

/// <summary>The advertising controller: a banner for the whole run, interstitials between rounds.</summary>
public sealed class AdsController : Behaviour
{
    public void showInterstitialGame(int veces) { }
}
