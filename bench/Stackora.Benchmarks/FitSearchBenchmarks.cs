using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackora.Engine;
using Stackora.Game.Core;

namespace Stackora.Benchmarks;

/// <summary>
/// The game-over search as the round controller calls it after a drop: three pieces waiting
/// at their places. "HalfFull" is a seeded board with about half the cells taken; "NoFit" is a
/// checkerboard of free cells, where no piece of two or more cubes fits and every position is tried.
/// </summary>
[MemoryDiagnoser]
public class FitSearchBenchmarks
{
    private static readonly Vector3[] Places = [new(-5f, 0f, 0.8f), new(-4.5f, 0f, -4.5f), new(0.8f, 0f, -5f)];

    private readonly PieceInput[] m_Pieces = new PieceInput[3];
    private readonly int[,] m_HalfFull = new int[9, 9];
    private readonly int[,] m_NoFit = new int[9, 9];
    private BoardMask m_HalfFullMask;
    private BoardMask m_NoFitMask;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Rng(1234);
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
            {
                m_HalfFull[r, c] = rng.Value() < 0.5f ? 1 : 0;
                m_NoFit[r, c] = (r + c) % 2 == 0 ? 1 : 0;
            }

        // The largest shapes, so the search has work to do before a fit.
        int[] shapes = [3, 1, 9];
        for (int k = 0; k < 3; k++)
            m_Pieces[k] = Built(MapFichas.Create(shapes[k], rng)!, Places[k], rng.Range(0, 4) * 90);

        m_HalfFullMask = BoardMask.From(m_HalfFull);
        m_NoFitMask = BoardMask.From(m_NoFit);
    }

    private static PieceInput Built(IMapData data, Vector3 place, int angle)
    {
        var piece = new PieceInput { Root = place };
        for (int i = 0; i < data.CubePos.Length; i++)
        {
            RotatingObject r = data.RotObj![i];
            Vector3 point = place + r.point;
            piece.Cubes.Add(Turning.TurnPoint(place + data.CubePos[i], point, r.axis, angle), point, r.axis);
        }
        return piece;
    }

    [Benchmark(Baseline = true)]
    public FitResult HalfFull_Array() => FitSearch.Find(m_Pieces, Places, m_HalfFull);

    [Benchmark]
    public FitResult HalfFull_Mask() => FitSearch.Find(m_Pieces, Places, in m_HalfFullMask);

    [Benchmark]
    public FitResult HalfFull_LoadMaskThenFind()
    {
        m_HalfFullMask.Load(m_HalfFull);
        return FitSearch.Find(m_Pieces, Places, in m_HalfFullMask);
    }

    [Benchmark]
    public FitResult NoFit_Array() => FitSearch.Find(m_Pieces, Places, m_NoFit);

    [Benchmark]
    public FitResult NoFit_Mask() => FitSearch.Find(m_Pieces, Places, in m_NoFitMask);
}
