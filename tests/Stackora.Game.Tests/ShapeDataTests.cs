/*
 * Checks the data of the nine pieces and of the floor without building a scene. A piece is a list
 * of cube offsets inside a 3 by 3 footprint, and its cubes turn about the centre (1, 1) in quarter
 * turns. Shape makes a piece by number, Turned applies the turning data, and Cells reduces the
 * result to whole x,z pairs that are compared, in cube order, with text read by Parse. Colours and
 * angles come from a seeded random source, so several tests keep a second source with the same
 * seed and draw from it in the same order.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Core;

namespace Stackora.Game.Tests;

public class ShapeDataTests
{
    private static IMapData Shape(int number, int seed = 1) => MapFichas.Create(number, new Rng(seed))!;

    /// <summary>
    /// Reads "0,0 1,0" as the pairs (0,0) and (1,0). Pairs are split at single spaces, so a doubled
    /// space would produce an empty pair and fail to parse.
    /// </summary>
    private static (int x, int z)[] Parse(string cells) =>
        cells.Split(' ').Select(p => p.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();

    // Offsets after the builder's turn of the whole shape about each cube's turning data.
    private static Vector3[] Turned(IMapData data, int degrees)
    {
        var result = new Vector3[data.CubePos.Length];
        for (int i = 0; i < result.Length; i++)
        {
            // The turning data is matched to the cubes by index, so it must have at least as many
            // entries as there are cubes. The floor has none and cannot be passed here.
            RotatingObject r = data.RotObj![i];
            result[i] = Turning.TurnPoint(data.CubePos[i], r.point, r.axis, degrees);
        }
        return result;
    }

    private static (int x, int z)[] Cells(Vector3[] offsets)
    {
        var cells = new (int, int)[offsets.Length];
        for (int i = 0; i < offsets.Length; i++)
        {
            // Demands exact whole numbers before the cast below, which cuts off the fraction:
            // 0.9999999 would become cell 0 instead of 1.
            Assert.Equal(MathF.Round(offsets[i].X), offsets[i].X);
            Assert.Equal(MathF.Round(offsets[i].Z), offsets[i].Z);
            cells[i] = ((int)offsets[i].X, (int)offsets[i].Z);
        }
        return cells;
    }

    [Theory]
    [InlineData(1, "0,0 1,0 2,0 2,1", true)]
    [InlineData(2, "0,0 1,0 2,0 1,1", true)]
    [InlineData(3, "0,0 1,0 2,0 2,1 2,2", true)]
    [InlineData(4, "0,0 1,0 0,1", true)]
    [InlineData(5, "0,0 1,0 0,1 1,1", false)]
    [InlineData(6, "1,1", false)]
    [InlineData(7, "0,1 1,1 2,1", true)]
    [InlineData(8, "0,1 1,1", true)]
    [InlineData(9, "0,1 1,1 1,0 2,0", true)]
    public void Each_shape_has_its_cubes_in_order_resting_on_the_floor_and_turning_about_the_centre(int number, string cells, bool turns)
    {
        IMapData data = Shape(number);

        Assert.Equal(Parse(cells), Cells(data.CubePos));
        Assert.All(data.CubePos, p => Assert.Equal(0.6f, p.Y));
        Assert.NotNull(data.RotObj);
        // The turning list may be longer than the cube list. The check below runs over the whole
        // list, so surplus entries must hold the same centre and axis.
        Assert.True(data.RotObj!.Length >= data.CubePos.Length);
        // A zero axis marks a piece that does not turn, as with the 2 by 2 square and the single
        // centre cube.
        Vector3 axis = turns ? Vector3.UnitY : Vector3.Zero;
        Assert.All(data.RotObj, r =>
        {
            Assert.Equal(new Vector3(1, 0, 1), r.point);
            Assert.Equal(axis, r.axis);
        });
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void Factory_gives_the_numbered_piece_with_the_piece_members(int number)
    {
        IMapData? data = MapFichas.Create(number, new Rng(3));

        Assert.NotNull(data);
        Assert.Equal($"MapFicha0{number}", data!.GetType().Name);
        Assert.Equal($"Ficha0{number}", data.Nombre);
        Assert.Equal("CuboBase", data.ModeloNombre);
        Assert.Equal(Vector3.One, data.CubeScale);
        Assert.True(data.isDragDrop);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Factory_gives_nothing_outside_one_to_nine(int number)
    {
        var rng = new Rng(3);
        // Beyond the null result, the refusal has to come before the piece draws its colour, or
        // later pieces would get other colours from the same seed.
        Assert.Null(MapFichas.Create(number, rng));
        // Nothing was drawn: the next colour is the seed's first one.
        Assert.Equal(new Rng(3).ColorHSV(0, 1, 0, 1, 0, 1), rng.ColorHSV(0, 1, 0, 1, 0, 1));
    }

    /// <summary>
    /// The cells are listed in cube order, not sorted. Piece 3 at 90 degrees takes (0,0) to (0,2),
    /// (1,0) to (0,1) and (2,2) to (2,0).
    /// </summary>
    [Theory]
    [InlineData(3, 90, "0,2 0,1 0,0 1,0 2,0")]
    [InlineData(7, 90, "1,2 1,1 1,0")]
    [InlineData(7, 180, "2,1 1,1 0,1")]
    [InlineData(8, 270, "1,0 1,1")]
    [InlineData(1, 180, "2,2 1,2 0,2 0,1")]
    public void Turned_shapes_land_on_the_expected_cells(int number, int degrees, string cells)
    {
        Assert.Equal(Parse(cells), Cells(Turned(Shape(number), degrees)));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void Shapes_without_an_axis_keep_their_offsets_under_any_turn(int number)
    {
        IMapData data = Shape(number);
        // With a zero axis the angle must have no effect at all, so 45 and -90 are tried too, and
        // the offsets are compared exactly.
        foreach (int degrees in new[] { 0, 90, 180, 270, 45, -90 })
            Assert.Equal(data.CubePos, Turned(data, degrees));
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void Quarter_turns_map_x_z_clockwise_and_keep_the_footprint(int number)
    {
        IMapData data = Shape(number);
        (int x, int z)[] start = Cells(data.CubePos);
        // The rules for a footprint with cells 0 to 2 and centre 1. At 90 degrees (x, z) goes to
        // (z, 2 - x), so (2,1) becomes (1,0); applying that twice gives the 180 rule, three times
        // the 270 rule.
        var rules = new (int degrees, Func<(int x, int z), (int, int)> map)[]
        {
            (90, c => (c.z, 2 - c.x)),
            (180, c => (2 - c.x, 2 - c.z)),
            (270, c => (2 - c.z, c.x)),
        };
        foreach (var (degrees, map) in rules)
        {
            Vector3[] turned = Turned(data, degrees);
            Assert.All(turned, p => Assert.Equal(0.6f, p.Y));
            Assert.Equal(start.Select(map).ToArray(), Cells(turned));
        }
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void Every_angle_keeps_every_cube_in_the_footprint_on_distinct_cells_touching_its_low_edges(int number)
    {
        IMapData data = Shape(number);
        foreach (int degrees in new[] { 0, 90, 180, 270 })
        {
            (int x, int z)[] cells = Cells(Turned(data, degrees));
            Assert.All(cells, c =>
            {
                Assert.InRange(c.x, 0, 2);
                Assert.InRange(c.z, 0, 2);
            });
            // Two cubes on the same cell would make the distinct count smaller than the number of
            // cubes.
            Assert.Equal(cells.Length, cells.Distinct().Count());
            // The search's trial roots start at -1, so no offset may start beyond 1.
            Assert.InRange(cells.Min(c => c.x), 0, 1);
            // With a root at -1, an offset of 1 lands on cell 0. If the lowest offset were 2, that
            // root would reach no lower than cell 1 and the board's first line could not be
            // filled.
            Assert.InRange(cells.Min(c => c.z), 0, 1);
        }
    }

    [Fact]
    public void Angulo_picks_a_quarter_turn_anew_on_every_read()
    {
        IMapData data = Shape(2, seed: 11);
        var seen = new HashSet<int>();
        bool changed = false;
        // Reading the property already draws an angle, so this read uses up one value that is
        // compared with the next but not added to the set.
        int previous = data.Angulo;
        for (int i = 0; i < 400; i++)
        {
            int angle = data.Angulo;
            Assert.Contains(angle, new[] { 0, 90, 180, 270 });
            seen.Add(angle);
            changed |= angle != previous;
            previous = angle;
        }
        Assert.Equal(4, seen.Count);
        Assert.True(changed);
    }

    [Fact]
    public void Angulo_draws_one_index_below_four_from_the_random_source()
    {
        var rng = new Rng(21);
        var mirror = new Rng(21);
        IMapData data = new MapFicha04(rng);
        // The piece draws its colour when it is constructed, before any angle. The mirror must
        // make the same draw first, or the two sequences would be out of step.
        mirror.ColorHSV(0, 1, 0, 1, 0, 1);
        // The upper limit is exclusive, so the index runs from 0 to 3 and the angle is 0, 90, 180
        // or 270.
        for (int i = 0; i < 50; i++)
            Assert.Equal(mirror.Range(0, 4) * 90, data.Angulo);
    }

    [Fact]
    public void The_colour_is_one_hsv_draw_shared_by_every_cube()
    {
        var rng = new Rng(5);
        var first = new MapFicha03(rng);
        // Both pieces share one source, so the order of construction decides which gets the first
        // colour. The mirror below draws in that order.
        var second = new MapFicha03(rng);

        var mirror = new Rng(5);
        Assert.Equal(mirror.ColorHSV(0, 1, 0, 1, 0, 1), first.CubeColor(0));
        Assert.Equal(mirror.ColorHSV(0, 1, 0, 1, 0, 1), second.CubeColor(0));

        Assert.Equal(first.CubeColor(0), first.CubeColor(3));
        // The index has no influence on the colour: 99 and -1 lie outside the piece's cubes and
        // still give it, with no range check.
        Assert.Equal(first.CubeColor(0), first.CubeColor(99));
        Assert.Equal(first.colorFicha, first.CubeColor(-1));
        Assert.Equal(1f, first.CubeColor(0).A);
        Assert.NotEqual(first.CubeColor(0), second.CubeColor(0));
    }

    [Fact]
    public void Colours_spread_over_hue_and_value()
    {
        var rng = new Rng(8);
        // One source feeds all 200 pieces, so this looks at the spread of successive draws and not
        // at 200 seeds.
        var colours = Enumerable.Range(0, 200).Select(_ => new MapFicha01(rng).colorFicha).ToArray();

        Assert.Contains(colours, c => MathF.Max(c.R, MathF.Max(c.G, c.B)) < 0.2f);   // dark pieces happen
        // One channel above 0.6 with the others below 0.4 needs a strong colour near that hue.
        // Asking for red, green and blue in turn shows that the hue is not confined to one part of
        // the circle.
        Assert.Contains(colours, c => c.R > 0.6f && c.G < 0.4f && c.B < 0.4f);
        Assert.Contains(colours, c => c.G > 0.6f && c.R < 0.4f && c.B < 0.4f);
        Assert.Contains(colours, c => c.B > 0.6f && c.R < 0.4f && c.G < 0.4f);
    }

    /// <summary>
    /// Types 1 to 5 have a template of their own. Values on either side, here 0, 6 and -2, fall
    /// back to the first one.
    /// </summary>
    [Theory]
    [InlineData(0, "Suelo1")]
    [InlineData(1, "Suelo1")]
    [InlineData(2, "Suelo2")]
    [InlineData(3, "Suelo3")]
    [InlineData(4, "Suelo4")]
    [InlineData(5, "Suelo5")]
    [InlineData(6, "Suelo1")]
    [InlineData(-2, "Suelo1")]
    public void Floor_type_chooses_the_tile_template(int tipo, string modelo)
    {
        Assert.Equal(modelo, new MapSuelo(tipo).ModeloNombre);
    }

    [Fact]
    public void Floor_has_one_flat_unturned_tile_per_cell_in_row_major_order()
    {
        var floor = new MapSuelo(1);

        Assert.Equal(9, MapSuelo.filas);
        Assert.Equal(9, MapSuelo.columnas);
        Assert.Equal(81, floor.CubePos.Length);
        // The index is row * 9 + column, with the row on x and the column on z: tile 10 is row 1,
        // column 1, at (1, 0, 1).
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                Assert.Equal(new Vector3(r, 0, c), floor.CubePos[r * 9 + c]);
        Assert.Equal("Suelo", floor.Nombre);
        Assert.Equal(0, floor.Angulo);
        // Tiles stand one unit apart and are 0.98 wide, which leaves a gap of 0.02 between
        // neighbours.
        Assert.Equal(new Vector3(0.98f, 0.2f, 0.98f), floor.CubeScale);
        Assert.Null(floor.RotObj);
        Assert.False(floor.isDragDrop);
    }

    /// <summary>
    /// Odd indexes are the lighter grey. In C# -1 % 2 is -1, so a test for a remainder of exactly 1
    /// would give 0.8 for tile -1 and fail the last case.
    /// </summary>
    [Theory]
    [InlineData(0, 0.8f)]
    [InlineData(1, 0.85f)]
    [InlineData(9, 0.85f)]
    [InlineData(10, 0.8f)]
    [InlineData(80, 0.8f)]
    [InlineData(-1, 0.85f)]
    public void Floor_tiles_alternate_two_greys(int tile, float grey)
    {
        Assert.Equal(new Color(grey, grey, grey, 1f), new MapSuelo(2).CubeColor(tile));
    }

    [Fact]
    public void Floor_greys_form_a_checkerboard()
    {
        var floor = new MapSuelo(3);
        for (int i = 0; i < floor.CubePos.Length; i++)
        {
            var p = floor.CubePos[i];
            // A row has nine tiles, an odd number, so the parity of row * 9 + column equals that
            // of row + column. That is why alternating by index alone yields a checkerboard: tile
            // 10, at 1 + 1, is dark.
            bool light = ((int)p.X + (int)p.Z) % 2 == 1;
            Assert.Equal(light ? 0.85f : 0.8f, floor.CubeColor(i).R);
        }
    }
}
