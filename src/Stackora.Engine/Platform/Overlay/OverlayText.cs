namespace Stackora.Engine.Platform;

/// <summary>The words the platform overlay writes: on the test adverts and on the share sheet.</summary>
public enum OverlayText
{
    /// <summary>The badge on every test advert.</summary>
    AdBadge,
    BannerMessage,
    InterstitialTitle,
    InterstitialMessage,
    InterstitialAction,

    /// <summary>The share sheet's title when the share gave none.</summary>
    SheetTitle,
    Copy,
    Copied,
    OpenFolder,
    NotSaved,
    NotSavedNote,
    Close,
    NoPicture,

    /// <summary>One line on the screen when a link could not be opened and its address was copied instead.</summary>
    LinkNotOpened,
    /// <summary>The same when the address could not be copied either.</summary>
    LinkNotOpenedNoCopy,
}

/// <summary>
/// Where the overlay's words come from: a game that speaks the player's language registers its own in the runtime's
/// services; without one the overlay writes <see cref="OverlayTexts.English"/>.
/// </summary>
public interface IOverlayTexts
{
    /// <summary>The words for <paramref name="text"/> now; the same string each time while the language stays.</summary>
    string Get(OverlayText text);
}

/// <summary>The overlay's own English words.</summary>
public sealed class OverlayTexts : IOverlayTexts
{
    public static OverlayTexts English { get; } = new();

    private OverlayTexts() { }

    public string Get(OverlayText text) => text switch
    {
        OverlayText.AdBadge => TestAdClient.Label,
        OverlayText.BannerMessage => "This is a 320x50 test banner.",
        OverlayText.InterstitialTitle => "Interstitial",
        OverlayText.InterstitialMessage => "A test advert between rounds. Close it to play on.",
        OverlayText.InterstitialAction => "Learn more",
        OverlayText.SheetTitle => "Share",
        OverlayText.Copy => "Copy text",
        OverlayText.Copied => "Copied \u2713",
        OverlayText.OpenFolder => "Open folder",
        OverlayText.NotSaved => "Not saved",
        OverlayText.NotSavedNote => "Picture kept only while the game runs: no data folder",
        OverlayText.Close => "Close",
        OverlayText.NoPicture => "No picture",
        OverlayText.LinkNotOpened => "Could not open the link: address copied",
        OverlayText.LinkNotOpenedNoCopy => "Could not open the link",
        _ => "",
    };
}
