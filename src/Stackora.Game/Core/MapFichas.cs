using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Core;

/// <summary>Creates the shape data of a piece from its number.</summary>
public static class MapFichas
{
    /// <summary>Fresh shape data for piece 1 to 9 (drawing its colour from <paramref name="rng"/>), null for any other number.</summary>
    public static IMapData? Create(int number, Rng rng) => number switch
    {
        1 => new MapFicha01(rng),
        2 => new MapFicha02(rng),
        3 => new MapFicha03(rng),
        4 => new MapFicha04(rng),
        5 => new MapFicha05(rng),
        6 => new MapFicha06(rng),
        7 => new MapFicha07(rng),
        8 => new MapFicha08(rng),
        9 => new MapFicha09(rng),
        _ => null,
    };
}

/// <summary>
/// What the nine pieces share: cubes of one random colour, sitting on the floor tiles,
/// all turning about the centre of the 3 by 3 footprint.
/// </summary>
public abstract class MapFicha : IMapData
{
    public const float escala = 1f;

    // Half a unit cube above the flattened tiles (0.1 high), so cubes rest on the floor.
    internal const float CubeHeight = 0.6f;

    // Centre of the footprint; the offsets of every shape lie between 0 and 2.
    internal static readonly Vector3 Centro = new(1f, 0f, 1f);

    public readonly Vector3[] cubePos;
    public readonly Color colorFicha;
    public readonly RotatingObject[] rotObj;

    private readonly Rng m_Rng;

    /// <param name="xz">Cube offsets as (x, z) pairs, cube 0 first.</param>
    private protected MapFicha(Rng rng, string nombre, ReadOnlySpan<byte> xz, Vector3 axis)
    {
        ArgumentNullException.ThrowIfNull(rng);
        m_Rng = rng;
        Nombre = nombre;

        cubePos = new Vector3[xz.Length / 2];
        for (int i = 0; i < cubePos.Length; i++)
            cubePos[i] = new Vector3(xz[2 * i], CubeHeight, xz[2 * i + 1]);

        // The only draw at construction, so a seed gives the same colours whatever is read later.
        colorFicha = rng.ColorHSV(0f, 1f, 0f, 1f, 0f, 1f);

        rotObj = new RotatingObject[cubePos.Length];
        for (int i = 0; i < rotObj.Length; i++)
            rotObj[i] = new RotatingObject(Centro, axis);
    }

    public string Nombre { get; }

    public string ModeloNombre => "CuboBase";

    /// <summary>A new quarter turn on every read: 0, 90, 180 or 270.</summary>
    public int Angulo => m_Rng.Range(0, 4) * 90;

    public Vector3[] CubePos => cubePos;

    public Color CubeColor(int i) => colorFicha;

    public Vector3 CubeScale => new(escala, 1f, escala);

    public RotatingObject[]? RotObj => rotObj;

    public bool isDragDrop => true;
}

/// <summary>An L: three in a row along x, the fourth beside the last one.</summary>
public sealed class MapFicha01(Rng rng) : MapFicha(rng, "Ficha01", [0, 0, 1, 0, 2, 0, 2, 1], Vector3.UnitY);

/// <summary>A T: three in a row along x, the fourth beside the middle one.</summary>
public sealed class MapFicha02(Rng rng) : MapFicha(rng, "Ficha02", [0, 0, 1, 0, 2, 0, 1, 1], Vector3.UnitY);

/// <summary>A large corner: three along x, then two more along z from the last one.</summary>
public sealed class MapFicha03(Rng rng) : MapFicha(rng, "Ficha03", [0, 0, 1, 0, 2, 0, 2, 1, 2, 2], Vector3.UnitY);

/// <summary>A small corner of three.</summary>
public sealed class MapFicha04(Rng rng) : MapFicha(rng, "Ficha04", [0, 0, 1, 0, 0, 1], Vector3.UnitY);

/// <summary>A 2 by 2 square. Its zero axis keeps it as it is under any turn.</summary>
public sealed class MapFicha05(Rng rng) : MapFicha(rng, "Ficha05", [0, 0, 1, 0, 0, 1, 1, 1], Vector3.Zero);

/// <summary>A single cube in the footprint's centre; never turns.</summary>
public sealed class MapFicha06(Rng rng) : MapFicha(rng, "Ficha06", [1, 1], Vector3.Zero);

/// <summary>A straight line of three through the centre.</summary>
public sealed class MapFicha07(Rng rng) : MapFicha(rng, "Ficha07", [0, 1, 1, 1, 2, 1], Vector3.UnitY);

/// <summary>A straight pair ending in the centre.</summary>
public sealed class MapFicha08(Rng rng) : MapFicha(rng, "Ficha08", [0, 1, 1, 1], Vector3.UnitY);

/// <summary>An S: two pairs along x, offset by one.</summary>
public sealed class MapFicha09(Rng rng) : MapFicha(rng, "Ficha09", [0, 1, 1, 1, 1, 0, 2, 0], Vector3.UnitY);
