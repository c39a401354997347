namespace Stackora.Engine.Platform;

/// <summary>The advertising service as the game sees it.</summary>
public interface IAdClient
{
    /// <summary>On iOS the app is paused while an advert covers it; other platforms only note the wish.</summary>
    bool PauseAppInBackgroundOnIos { get; set; }

    void Initialize(string appId);

    IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);
}
