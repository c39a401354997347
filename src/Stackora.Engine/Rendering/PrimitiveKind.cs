namespace Stackora.Engine;

/// <summary>The shapes a host can draw without a vertex list of its own.</summary>
public enum PrimitiveKind { None, Cube, Plane, Quad, Sphere }
