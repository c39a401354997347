namespace Stackora.Engine.Platform;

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
