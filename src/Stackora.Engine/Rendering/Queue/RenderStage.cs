namespace Stackora.Engine;

/// <summary>
/// The parts of a camera's pass, in the order they are drawn. Plain, pictured and opaque lines can share one
/// batch; meshes with vertices of their own follow it one by one; see-through things go back to front over
/// the finished opaque picture, and particles close the pass.
/// </summary>
public enum RenderStage
{
    /// <summary>Opaque primitives without a picture, in the order the scene registered them.</summary>
    Plain,

    /// <summary>Opaque primitives with a picture, grouped by picture (groups in the order their first member was met).</summary>
    Pictured,

    /// <summary>Lines with nothing see-through about them.</summary>
    Lines,

    /// <summary>Opaque meshes with vertices of their own.</summary>
    Meshes,

    /// <summary>See-through meshes and lines and the 3D texts: lower sorting orders first, then far before near.</summary>
    SeeThrough,

    /// <summary>Particle systems: blended before added, then lower sorting orders first, then far before near.</summary>
    Particles,
}
