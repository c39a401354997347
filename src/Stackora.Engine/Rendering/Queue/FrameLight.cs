using System.Numerics;

namespace Stackora.Engine;

/// <summary>A directional light as a frame is lit by it: the unit direction the light travels, and its colour times its intensity.</summary>
public readonly record struct FrameLight(Vector3 Direction, Vector3 Colour);
