namespace Stackora.Engine.Platform;

/// <summary>One call the game made: the frame, what, on which advert ("banner#1", "interstitial#2"; empty for the client), details.</summary>
public readonly record struct AdCall(int Frame, AdOperation Operation, string Ad, string Detail);
