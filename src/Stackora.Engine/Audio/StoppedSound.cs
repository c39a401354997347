namespace Stackora.Engine;

/// <summary>A voice cut off by the game (not one that ran to its end).</summary>
public readonly record struct StoppedSound(int Frame, string Clip, int Voice);
