namespace Stackora.Engine.Platform;

/// <summary>The kinds of call a game makes on the advertising client.</summary>
public enum AdOperation { SetPauseOnBackground, Initialize, CreateBanner, CreateInterstitial, Load, IsLoaded, Show, Destroy }
