namespace Stackora.Engine.Platform;

public sealed class TestBannerAd : TestAd, IBannerAd
{
    internal TestBannerAd(TestAdClient client, string id, string adUnitId, AdSize size, AdPosition position)
        : base(client, id, adUnitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>A banner is on the screen from its first successful load until it is destroyed.</summary>
    public bool IsVisible => !IsDestroyed && HasShown;

    internal bool HasShown;

    internal override void LoadFinished(bool ok, string message)
    {
        // A failed refresh keeps the advert already on the screen, as a network does.
        if (ok) HasShown = true;
        base.LoadFinished(ok, message);
    }
}
