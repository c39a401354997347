using System.Globalization;
using Stackora.Engine;
using Stackora.Engine.Platform;

namespace Stackora.Game.Outreach;

/// <summary>
/// The advertising controller: a banner at the bottom for the whole run, and interstitials between rounds.
/// Each finished round counts; at <c>veces</c> rounds an interstitial is requested so it loads while the next
/// round is played, and the round after that shows it and starts the count again. Identifiers come from the
/// running title's row (the Android ones on every platform).
/// </summary>
public sealed class AdsController : Behaviour
{
    private IBannerAd? bannerView;
    private IInterstitialAd? interstitial;
    private int countInterstitial;
    private IAdClient? client;

    /// <summary>Finished rounds since the last attempt to show an interstitial.</summary>
    public int CountInterstitial => countInterstitial;

    protected override void Start()
    {
        textoGamesType row = ManagerTextosGames.Actual;
        string? appId = row.ANDROID_appId;
        if (appId is null)
        {
            LogMissingId(nameof(row.ANDROID_appId));
            return;
        }
        client = PlatformServices.AdClient(Runtime);
        client.PauseAppInBackgroundOnIos = true;
        client.Initialize(appId);
        Log.Write(ManagerTextosGames.juegoActual.ToString());
        countInterstitial = 0;
        RequestBanner();
    }

    protected override void OnDestroyed()
    {
        bannerView?.Destroy();
        interstitial?.Destroy();
        bannerView = null;
        interstitial = null;
    }

    /// <summary>Called once per finished round; <paramref name="veces"/> rounds bring a request, the next one a showing.</summary>
    public void showInterstitialGame(int veces)
    {
        countInterstitial++;
        Log.Write("countInterstitial: " + countInterstitial.ToString(CultureInfo.InvariantCulture));
        // Only at the threshold: requesting again on the showing call would destroy the advert loaded for it.
        if (countInterstitial == veces)
        {
            Log.Write("RequestInterstitial" + countInterstitial.ToString(CultureInfo.InvariantCulture));
            RequestInterstitial();
        }
        if (countInterstitial > veces)
        {
            Log.Write("ShowInterstitial" + countInterstitial.ToString(CultureInfo.InvariantCulture));
            ShowInterstitial();
            countInterstitial = 0;
        }
    }

    /// <summary>Replaces the interstitial with a new one and starts loading it.</summary>
    public void RequestInterstitial()
    {
        IAdClient c = Client();
        string? unit = ManagerTextosGames.Actual.ANDROID_adUnitIdInterstitial;
        if (unit is null)
        {
            LogMissingId(nameof(textoGamesType.ANDROID_adUnitIdInterstitial));
            return;
        }
        interstitial?.Destroy();
        interstitial = c.CreateInterstitial(unit);
        interstitial.Loaded += HandleInterstitialLoaded;
        interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.Opening += HandleInterstitialOpened;
        interstitial.Closed += HandleInterstitialClosed;
        interstitial.LeavingApplication += HandleInterstitialLeftApplication;
        interstitial.Load(CreateAdRequest());
    }

    private void RequestBanner()
    {
        IAdClient c = Client();
        string? unit = ManagerTextosGames.Actual.ANDROID_adUnitIdBanner;
        if (unit is null)
        {
            LogMissingId(nameof(textoGamesType.ANDROID_adUnitIdBanner));
            return;
        }
        Log.Write(ManagerTextosGames.juegoActual.ToString());
        bannerView?.Destroy();
        bannerView = c.CreateBanner(unit, AdSize.Banner, AdPosition.Bottom);
        bannerView.Loaded += HandleAdLoaded;
        bannerView.FailedToLoad += HandleAdFailedToLoad;
        bannerView.Opening += HandleAdOpened;
        bannerView.Closed += HandleAdClosed;
        bannerView.LeavingApplication += HandleAdLeftApplication;
        bannerView.Load(CreateAdRequest());
    }

    private void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        else Log.Write("Interstitial is not ready yet");
    }

    private static AdRequest CreateAdRequest() =>
        new AdRequestBuilder()
            .AddTestDevice(OutreachConfig.SimulatorDevice)
            .AddTestDevice(OutreachConfig.TestDeviceId)
            .Build();

    private IAdClient Client() => client ??= PlatformServices.AdClient(Runtime);

    // A title without identifiers runs without adverts rather than stopping the game.
    private void LogMissingId(string field) => Log.Write(
        $"no adverts: the title row of {ManagerTextosGames.juegoActual} has no {field}; set it in {nameof(OutreachConfig)}");

    // ---- events: one log line each, nothing else, so any thread may raise them ----

    public void HandleAdLoaded() => Log.Write("HandleAdLoaded event received");
    public void HandleAdFailedToLoad(string message) => Log.Write("HandleFailedToReceiveAd event received with message: " + message);
    public void HandleAdOpened() => Log.Write("HandleAdOpened event received");
    public void HandleAdClosed() => Log.Write("HandleAdClosed event received");
    public void HandleAdLeftApplication() => Log.Write("HandleAdLeftApplication event received");
    public void HandleInterstitialLoaded() => Log.Write("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(string message) =>
        Log.Write("HandleInterstitialFailedToLoad event received with message: " + message);

    public void HandleInterstitialOpened() => Log.Write("HandleInterstitialOpened event received");
    public void HandleInterstitialClosed() => Log.Write("HandleInterstitialClosed event received");
    public void HandleInterstitialLeftApplication() => Log.Write("HandleInterstitialLeftApplication event received");
}
