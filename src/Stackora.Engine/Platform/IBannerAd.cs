namespace Stackora.Engine.Platform;

/// <summary>A banner view. It shows itself once a load has succeeded; there is no show or hide.</summary>
public interface IBannerAd : IAdEvents
{
    string AdUnitId { get; }

    /// <summary>The size asked for at creation, in density-independent units.</summary>
    AdSize Size { get; }

    /// <summary>The edge of the screen the banner sits on.</summary>
    AdPosition Position { get; }

    /// <summary>Starts a load; the outcome comes later through <see cref="IAdEvents.Loaded"/> or <see cref="IAdEvents.FailedToLoad"/>.</summary>
    void Load(AdRequest request);

    /// <summary>Takes the banner off the screen for good; later calls on it do nothing.</summary>
    void Destroy();
}
