namespace Stackora.Engine;

/// <summary>What a draw item is, so a host picks its way of drawing without testing types.</summary>
public enum DrawItemKind
{
    /// <summary>A <see cref="MeshRenderer"/> whose mesh is one of the named primitives.</summary>
    Primitive,

    /// <summary>A <see cref="MeshRenderer"/> whose mesh has vertices of its own.</summary>
    Mesh,

    /// <summary>A <see cref="LineRenderer"/>.</summary>
    Line,

    /// <summary>A <see cref="TextMesh"/>.</summary>
    Text,

    /// <summary>A <see cref="ParticleSystem"/> with live particles.</summary>
    Particles,
}
