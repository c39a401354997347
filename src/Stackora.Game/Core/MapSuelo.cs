using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Core;

/// <summary>The 9 by 9 board floor: one flat tile per cell, in a checkerboard of two greys.</summary>
public sealed class MapSuelo : IMapData
{
    /// <summary>Rows of the board (along world x). Placement and the game-over search test cells against it.</summary>
    public static readonly int filas = 9;

    /// <summary>Columns of the board (along world z).</summary>
    public static readonly int columnas = 9;

    // Slightly under a cell, so a thin gap shows between tiles.
    private const float escala = 0.98f;

    private static readonly Color GrisOscuro = new(0.8f, 0.8f, 0.8f, 1f);
    private static readonly Color GrisClaro = new(0.85f, 0.85f, 0.85f, 1f);

    private readonly int tipo;
    private readonly Vector3[] cubePos;
    private readonly RotatingObject[]? rotObj = null;

    public MapSuelo(int ltipo)
    {
        tipo = ltipo;
        cubePos = new Vector3[filas * columnas];
        for (int r = 0; r < filas; r++)
            for (int c = 0; c < columnas; c++)
                cubePos[r * columnas + c] = new Vector3(r, 0f, c);
    }

    public string Nombre => "Suelo";

    /// <summary>The tile template of the floor type; unknown types fall back to the first floor.</summary>
    public string ModeloNombre => tipo switch
    {
        2 => "Suelo2",
        3 => "Suelo3",
        4 => "Suelo4",
        5 => "Suelo5",
        _ => "Suelo1",
    };

    public int Angulo => 0;

    public Vector3[] CubePos => cubePos;

    // With an odd column count the index parity is the parity of row + column: a checkerboard.
    public Color CubeColor(int i) => (i & 1) != 0 ? GrisClaro : GrisOscuro;

    public Vector3 CubeScale => new(escala, 0.2f, escala);

    public RotatingObject[]? RotObj => rotObj;

    public bool isDragDrop => false;
}
