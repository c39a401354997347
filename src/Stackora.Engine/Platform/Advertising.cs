namespace Stackora.Engine.Platform;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>A banner's size in density-independent units; the host scales it to the window.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard phone banner.</summary>
    public static AdSize Banner => new(320, 50);
}

/// <summary>What one load asks of the ad network. Made by <see cref="AdRequestBuilder"/>; never changed afterwards.</summary>
public sealed class AdRequest
{
    private readonly string[] _testDevices;

    internal AdRequest(string[] testDevices) => _testDevices = testDevices;

    /// <summary>Devices that get test adverts only, in the order they were added.</summary>
    public IReadOnlyList<string> TestDevices => _testDevices;
}

/// <summary>Collects the parts of a request. Each <see cref="Build"/> gives an independent request.</summary>
public sealed class AdRequestBuilder
{
    private readonly List<string> _testDevices = new();

    public AdRequestBuilder AddTestDevice(string deviceId)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        _testDevices.Add(deviceId);
        return this;
    }

    public AdRequest Build() => new(_testDevices.ToArray());
}

/// <summary>
/// The five things an advert tells its owner. A client may raise them on a thread of its own, so a handler
/// should do no more than note them (the game only writes log lines).
/// </summary>
public interface IAdEvents
{
    event Action? Loaded;

    /// <summary>The load ended without an advert; the text says why.</summary>
    event Action<string>? FailedToLoad;

    /// <summary>The advert covers the game (an interstitial shown, a banner pressed).</summary>
    event Action? Opening;

    /// <summary>The advert gave the screen back.</summary>
    event Action? Closed;

    /// <summary>The player followed the advert out of the game.</summary>
    event Action? LeavingApplication;
}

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

/// <summary>The advertising service as the game sees it.</summary>
public interface IAdClient
{
    /// <summary>On iOS the app is paused while an advert covers it; other platforms only note the wish.</summary>
    bool PauseAppInBackgroundOnIos { get; set; }

    void Initialize(string appId);

    IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);
}
