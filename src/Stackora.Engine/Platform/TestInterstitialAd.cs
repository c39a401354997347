namespace Stackora.Engine.Platform;

public sealed class TestInterstitialAd : TestAd, IInterstitialAd
{
    internal TestInterstitialAd(TestAdClient client, string id, string adUnitId) : base(client, id, adUnitId) { }

    /// <summary>True while the advert covers the screen (shown and not yet closed).</summary>
    public bool IsShowing { get; internal set; }

    /// <summary>How often this advert has been shown.</summary>
    public int TimesShown { get; internal set; }

    public bool IsLoaded()
    {
        bool loaded = !IsDestroyed && State == AdLoadState.Loaded;
        Client.Record(AdOperation.IsLoaded, Id, loaded ? "true" : "false");
        return loaded;
    }

    public void Show()
    {
        Client.Record(AdOperation.Show, Id, "");
        if (IsDestroyed || State != AdLoadState.Loaded || Client.ShowingInterstitial is not null) return;
        // One load, one showing: the next needs a new load.
        State = AdLoadState.NotLoaded;
        IsShowing = true;
        TimesShown++;
        Client.ShowingInterstitial = this;
        RaiseOpening();
    }
}
