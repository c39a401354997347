namespace Stackora.Engine.Platform;

/// <summary>What the test client knows of one advert; the host reads it to draw the advert.</summary>
public abstract class TestAd : IAdEvents
{
    private protected readonly TestAdClient Client;

    private protected TestAd(TestAdClient client, string id, string adUnitId)
    {
        Client = client;
        Id = id;
        AdUnitId = adUnitId;
    }

    /// <summary>"banner#1", "interstitial#3": numbered per client in creation order.</summary>
    public string Id { get; }

    public string AdUnitId { get; }
    public AdLoadState State { get; internal set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The request of the latest load, or null before any.</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>The message of the latest failed load.</summary>
    public string? FailureMessage { get; internal set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Client.Record(AdOperation.Load, Id, string.Join(",", request.TestDevices));
        if (IsDestroyed) return;
        LastRequest = request;
        State = AdLoadState.Loading;
        FailureMessage = null;
        Client.QueueLoad(this);
    }

    public void Destroy()
    {
        Client.Record(AdOperation.Destroy, Id, "");
        if (IsDestroyed) return;
        IsDestroyed = true;
        State = AdLoadState.NotLoaded;
        Client.Forget(this);
    }

    internal virtual void LoadFinished(bool ok, string message)
    {
        if (ok)
        {
            State = AdLoadState.Loaded;
            Loaded?.Invoke();
        }
        else
        {
            State = AdLoadState.Failed;
            FailureMessage = message;
            FailedToLoad?.Invoke(message);
        }
    }

    internal void RaiseOpening() => Opening?.Invoke();
    internal void RaiseClosed() => Closed?.Invoke();
    internal void RaiseLeavingApplication() => LeavingApplication?.Invoke();
}
