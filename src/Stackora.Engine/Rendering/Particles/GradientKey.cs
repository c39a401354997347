namespace Stackora.Engine;

public readonly record struct GradientKey(float time, Color color);
