using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Core;

/// <summary>
/// Read-only description of something built of cubes (a piece or the floor). The shape builder
/// turns it into a root object with one cloned cube per entry of <see cref="CubePos"/>.
/// </summary>
public interface IMapData
{
    /// <summary>Name of the built root; cube i is named <c>Nombre + "-" + i</c>.</summary>
    string Nombre { get; }

    /// <summary>Key of the content-registry template every cube is cloned from.</summary>
    string ModeloNombre { get; }

    /// <summary>Degrees every cube is turned by at build time. May change from one read to the next.</summary>
    int Angulo { get; }

    /// <summary>One offset from the root per cube; the length is the number of cubes.</summary>
    Vector3[] CubePos { get; }

    Color CubeColor(int i);

    Vector3 CubeScale { get; }

    /// <summary>Turning point (relative to the root) and axis per cube, or null when the cubes never turn.</summary>
    RotatingObject[]? RotObj { get; }

    bool isDragDrop { get; }
}
