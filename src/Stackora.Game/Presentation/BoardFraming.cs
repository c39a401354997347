namespace Stackora.Game.Presentation;

/// <summary>How <see cref="BoardViewFitter"/> frames the board and the waiting places.</summary>
public enum BoardFraming
{
    /// <summary>
    /// The first layout's rule: the view holds the board and the three places with a fixed margin around them,
    /// centred across and set a little low, whatever the counters and the banner cover.
    /// </summary>
    Centred,

    /// <summary>As large as they fit between the counters and the banner, inside the safe area, centred there.</summary>
    FreeArea,
}
