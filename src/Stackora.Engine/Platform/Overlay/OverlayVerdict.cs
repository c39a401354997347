namespace Stackora.Engine.Platform;

/// <summary>What the game may see of this frame's input once the overlay has had it.</summary>
public enum OverlayVerdict
{
    /// <summary>Nothing of the overlay's: the game gets the frame as it is.</summary>
    Pass,

    /// <summary>The pointer belongs to the overlay: the game sees no button this frame.</summary>
    BlockPointer,

    /// <summary>A sheet or an interstitial covers the game: neither the pointer nor the keys reach it.</summary>
    BlockAll,
}
