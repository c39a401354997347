namespace Stackora.Engine.Platform;

/// <summary>
/// An advertising client in test mode, for the desktop and for tests: it serves no real adverts, only labelled
/// stand-ins. Loads finish <see cref="LoadDelaySeconds"/> of real time after they start, counted on the runtime's
/// unscaled clock (so a paused game still loads), and raise their events on the main thread after the late ticks.
/// Every call is recorded. The host draws <see cref="VisibleBanner"/> as a strip and
/// <see cref="ShowingInterstitial"/> over the game with a close button that calls <see cref="CloseInterstitial"/>.
/// </summary>
public sealed class TestAdClient : IAdClient, IAdDisplay, IEngineSystem
{
    public const float DefaultLoadDelay = 0.5f;
    public const string DefaultFailureMessage = "No fill (test mode)";
    public const string NotInitializedMessage = "The ad client is not initialised; call Initialize with the app id first";

    /// <summary>The text the host writes on every test advert.</summary>
    public const string Label = "Test Ad";

    private readonly Runtime _rt;
    private readonly List<AdCall> _calls = new();
    private readonly List<TestBannerAd> _banners = new();
    private readonly List<TestInterstitialAd> _interstitials = new();
    private readonly List<(TestAd ad, double due)> _pending = new();
    private readonly List<TestAd> _due = new();
    private int _nextBanner, _nextInterstitial;
    private bool _pause;

    public TestAdClient(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _rt = runtime;
        runtime.AddSystem(this);
    }

    /// <summary>Makes a test client the runtime's advertising service, and the adverts the host draws.</summary>
    public static TestAdClient Install(Runtime runtime)
    {
        var client = new TestAdClient(runtime);
        runtime.Services.Set<IAdClient>(client);
        runtime.Services.Set<IAdDisplay>(client);
        return client;
    }

    /// <summary>Seconds of real time from a load's start to its outcome.</summary>
    public float LoadDelaySeconds { get; set; } = DefaultLoadDelay;

    /// <summary>While set, every load that finishes fails with <see cref="FailureMessage"/>. For tests.</summary>
    public bool FailLoads { get; set; }

    public string FailureMessage { get; set; } = DefaultFailureMessage;

    public bool IsInitialized { get; private set; }
    public string? AppId { get; private set; }

    public bool PauseAppInBackgroundOnIos
    {
        get => _pause;
        set
        {
            Record(AdOperation.SetPauseOnBackground, "", value ? "true" : "false");
            _pause = value;
        }
    }

    /// <summary>Every call made on the client and its adverts, in order.</summary>
    public IReadOnlyList<AdCall> Calls => _calls;

    /// <summary>Every banner created, destroyed ones included, oldest first.</summary>
    public IReadOnlyList<TestBannerAd> Banners => _banners;

    public IReadOnlyList<TestInterstitialAd> Interstitials => _interstitials;

    /// <summary>The newest banner on the screen, or null.</summary>
    public TestBannerAd? VisibleBanner
    {
        get
        {
            for (int i = _banners.Count - 1; i >= 0; i--)
                if (_banners[i].IsVisible) return _banners[i];
            return null;
        }
    }

    /// <summary>The interstitial covering the screen, or null.</summary>
    public TestInterstitialAd? ShowingInterstitial { get; internal set; }

    IBannerAd? IAdDisplay.VisibleBanner => VisibleBanner;
    IInterstitialAd? IAdDisplay.ShowingInterstitial => ShowingInterstitial;

    /// <summary>Loads started and not finished yet.</summary>
    public int PendingLoads => _pending.Count;

    public void Initialize(string appId)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        Record(AdOperation.Initialize, "", appId);
        AppId = appId;
        IsInitialized = true;
    }

    public IBannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        var b = new TestBannerAd(this, "banner#" + (++_nextBanner), adUnitId, size, position);
        Record(AdOperation.CreateBanner, b.Id, adUnitId + " " + position + " " + size.Width + "x" + size.Height);
        _banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        var ad = new TestInterstitialAd(this, "interstitial#" + (++_nextInterstitial), adUnitId);
        Record(AdOperation.CreateInterstitial, ad.Id, adUnitId);
        _interstitials.Add(ad);
        return ad;
    }

    /// <summary>The player closes the interstitial on the screen; false when none is shown.</summary>
    public bool CloseInterstitial()
    {
        TestInterstitialAd? ad = ShowingInterstitial;
        if (ad is null) return false;
        ShowingInterstitial = null;
        ad.IsShowing = false;
        ad.RaiseClosed();
        return true;
    }

    /// <summary>The player presses the interstitial: it would open the advertiser's page, then closes.</summary>
    public bool ClickInterstitial()
    {
        TestInterstitialAd? ad = ShowingInterstitial;
        if (ad is null) return false;
        ad.RaiseLeavingApplication();
        return CloseInterstitial();
    }

    /// <summary>The player presses the banner: it opens, would leave the game, and closes again.</summary>
    public bool ClickBanner()
    {
        TestBannerAd? b = VisibleBanner;
        if (b is null) return false;
        b.RaiseOpening();
        b.RaiseLeavingApplication();
        b.RaiseClosed();
        return true;
    }

    void IEngineSystem.LateUpdate(Runtime runtime)
    {
        if (_pending.Count == 0) return;
        double now = _rt.Time.UnscaledTimeAsDouble;
        // Handlers may start new loads; those wait for a later frame.
        _due.Clear();
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].due > now + 1e-9) continue;
            _due.Add(_pending[i].ad);
            _pending.RemoveAt(i);
        }
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            TestAd ad = _due[i];
            if (ad.IsDestroyed) continue;
            if (!IsInitialized) ad.LoadFinished(false, NotInitializedMessage);
            else if (FailLoads) ad.LoadFinished(false, FailureMessage);
            else ad.LoadFinished(true, "");
        }
        _due.Clear();
    }

    internal void Record(AdOperation op, string ad, string detail) => _calls.Add(new AdCall(_rt.Time.FrameCount, op, ad, detail));

    internal void QueueLoad(TestAd ad)
    {
        // A second load of the same advert replaces the first.
        for (int i = 0; i < _pending.Count; i++)
            if (ReferenceEquals(_pending[i].ad, ad))
            {
                _pending.RemoveAt(i);
                break;
            }
        _pending.Add((ad, _rt.Time.UnscaledTimeAsDouble + Math.Max(0f, LoadDelaySeconds)));
    }

    internal void Forget(TestAd ad)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_pending[i].ad, ad)) _pending.RemoveAt(i);
        if (ReferenceEquals(ShowingInterstitial, ad))
        {
            ShowingInterstitial = null;
            ((TestInterstitialAd)ad).IsShowing = false;
        }
    }
}
