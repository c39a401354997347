namespace Stackora.Engine.Platform;

/// <summary>A banner's size in density-independent units; the host scales it to the window.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard phone banner.</summary>
    public static AdSize Banner => new(320, 50);
}
