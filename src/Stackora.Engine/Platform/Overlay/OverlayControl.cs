namespace Stackora.Engine.Platform;

/// <summary>The parts of the platform overlay the pointer can land on.</summary>
public enum OverlayControl
{
    None,
    Banner,
    InterstitialClose,
    InterstitialAction,
    InterstitialBody,
    SheetCopy,
    SheetFolder,
    SheetClose,
    SheetPanel,
    SheetBackdrop,
}
