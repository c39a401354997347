namespace Stackora.Engine.Platform;

/// <summary>A full-screen advert, loaded ahead of time and shown at most once per load.</summary>
public interface IInterstitialAd : IAdEvents
{
    string AdUnitId { get; }

    void Load(AdRequest request);

    /// <summary>True when a load has succeeded and the advert has not been shown since.</summary>
    bool IsLoaded();

    /// <summary>Covers the screen with the advert if it is loaded; otherwise does nothing.</summary>
    void Show();

    void Destroy();
}
