namespace Stackora.Engine;

/// <summary>A rectangle of whole pixels, counted from the bottom-left corner of the target as GL's viewport counts.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
