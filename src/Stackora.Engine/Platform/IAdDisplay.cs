namespace Stackora.Engine.Platform;

/// <summary>
/// What an advertising client shows over the game when the host has to draw it (a phone's SDK draws its own):
/// the banner up and the interstitial covering the game, and what the player's presses on them do.
/// </summary>
public interface IAdDisplay
{
    /// <summary>The newest banner on the screen, or null.</summary>
    IBannerAd? VisibleBanner { get; }

    /// <summary>The interstitial covering the screen, or null.</summary>
    IInterstitialAd? ShowingInterstitial { get; }

    /// <summary>The player pressed the banner; false when none is shown.</summary>
    bool ClickBanner();

    /// <summary>The player closed the interstitial; false when none is shown.</summary>
    bool CloseInterstitial();

    /// <summary>The player pressed the interstitial itself; false when none is shown.</summary>
    bool ClickInterstitial();
}
