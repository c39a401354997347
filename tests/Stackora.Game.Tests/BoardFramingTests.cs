/*
 * Checks in pixels how the camera frames the board and its three waiting places, over several
 * window sizes and one phone screen. OnBoard brings a runtime to a running round; Hull then
 * projects world corners through its camera into a convex outline, and Gap measures the room
 * between two such outlines, so no rendered picture is compared. The tests expect the outlines to
 * lie inside the fitter's free area, to be framed again after a resize, and to move aside for the
 * game-over card and back. Frames are stepped after a change before the camera is read.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

/// <summary>The board and the waiting pieces on the screen: as large as the window allows, clear of the counters and the banner.</summary>
public sealed class BoardFramingTests
{
    private static Runtime OnBoard(int width, int height, bool phone)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 8, Width = width, Height = height }) { RethrowRoutineErrors = true };
        // Applied before the game is installed, so the game starts on the phone's screen; a false
        // result fails the row.
        if (phone) Assert.True(DeviceScreen.Apply(rt.Screen, width, height));
        var host = new HeadlessHost(rt);
        StackoraGame.Install(rt);
        host.Step(90);
        ManagerUI.main!.ShowPage(PageNames.Game);
        host.Step(120);
        // The tests depend on a round being in play, so a page that did not start one fails here
        // and not in a later framing check.
        Assert.Equal(GameState.PLAYING, ManagerGameSingleton.Instance.gameState);
        return rt;
    }

    /// <summary>
    /// Builds the convex outline by the monotone chain method: the points sorted left to right give
    /// the lower edge, the same points from right to left the upper one. Depth is dropped, since
    /// only the place on the screen counts.
    /// </summary>
    private static List<Vector2> Hull(Camera cam, IEnumerable<Vector3> world)
    {
        var pts = world.Select(p => cam.WorldToScreenPoint(p)).Select(p => new Vector2(p.X, p.Y)).OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        // Positive when b lies to the left of the line from o to a: (0,0), (1,0), (1,1) gives 1.
        // Popping at 0 as well drops repeated points and points along a straight edge, so Gap gets
        // no edge of zero length to normalise.
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var lower = new List<Vector2>();
        foreach (Vector2 p in pts)
        {
            while (lower.Count >= 2 && Cross(lower[^2], lower[^1], p) <= 0) lower.RemoveAt(lower.Count - 1);
            lower.Add(p);
        }
        var upper = new List<Vector2>();
        for (int i = pts.Count - 1; i >= 0; i--)
        {
            while (upper.Count >= 2 && Cross(upper[^2], upper[^1], pts[i]) <= 0) upper.RemoveAt(upper.Count - 1);
            upper.Add(pts[i]);
        }
        // Each chain ends on the point the other starts with, so both lose their last one;
        // otherwise two corners would stand twice in the outline.
        lower.RemoveAt(lower.Count - 1);
        upper.RemoveAt(upper.Count - 1);
        return [.. lower, .. upper];
    }

    // How far apart two convex outlines are along the axis that separates them best; below 0 they overlap.
    private static float Gap(List<Vector2> a, List<Vector2> b)
    {
        // Two convex outlines are apart exactly when the normal of an edge of one of them
        // separates them, so the best gap over the edges of both decides. The corners must come in
        // order around the outline.
        float best = float.MinValue;
        foreach (List<Vector2> poly in new[] { a, b })
            for (int i = 0; i < poly.Count; i++)
            {
                Vector2 e = poly[(i + 1) % poly.Count] - poly[i];
                // Unit length keeps the projections in pixels, the unit the failure messages
                // print.
                Vector2 n = Vector2.Normalize(new Vector2(e.Y, -e.X));
                float aMin = a.Min(p => Vector2.Dot(p, n)), aMax = a.Max(p => Vector2.Dot(p, n));
                float bMin = b.Min(p => Vector2.Dot(p, n)), bMax = b.Max(p => Vector2.Dot(p, n));
                // Both orders are tried because the normal may point either way. With a on 0 to 10
                // and b on 14 to 20 the differences are 4 and -20, so the gap is 4.
                best = MathF.Max(best, MathF.Max(bMin - aMax, aMin - bMax));
            }
        return best;
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(720, 1280, false)]
    [InlineData(1280, 720, false)]
    [InlineData(2400, 1080, false)]
    [InlineData(240, 320, false)]
    [InlineData(1000, 1000, false)]
    [InlineData(1125, 2436, true)]
    public void The_board_and_the_waiting_places_fill_the_space_between_the_counters_and_the_banner_apart(int width, int height, bool phone)
    {
        Runtime rt = OnBoard(width, height, phone);
        Camera cam = rt.MainCamera!;
        ManagerGame3d game = rt.Find("ManagerGame")!.GetComponent<ManagerGame3d>()!;

        List<Vector2> board = Hull(cam, BoardViewFitter.BoardCorners());
        var pieces = new List<List<Vector2>>();
        for (int k = 0; k < 3; k++) pieces.Add(Hull(cam, BoardViewFitter.PieceCorners(game.PosFicha(k))));
        List<Vector2> all = [.. board, .. pieces.SelectMany(p => p)];

        // The space left by the counters and the pause button (their drawn rectangles), the banner and the notch.
        float hudBottom = new[] { Pages.ScoreName + "Marco", Pages.BestName + "Marco", Pages.PauseButton }
            .Min(n => rt.Find(n)!.GetComponent<RectTransform>()!.GetScreenRect().Y);
        float banner = BoardViewFitter.BannerPixels(50f, width, height);
        Rect safe = rt.Screen.SafeArea;
        Rect free = cam.GetComponent<BoardViewFitter>()!.FreeArea();
        // Screen y grows upwards: the lowest edge of the counters caps the space from above, the
        // higher of banner and safe area from below.
        Assert.True(free.YMax <= hudBottom && free.Y >= MathF.Max(banner, safe.Y) && free.X >= safe.X && free.XMax <= safe.XMax,
            $"the framing's space {free} reaches the counters (from {hudBottom}), the banner ({banner}) or the notch ({safe})");
        foreach (Vector2 p in all)
            Assert.True(p.X >= free.X && p.X <= free.XMax && p.Y >= free.Y && p.Y <= free.YMax,
                $"{p} is outside the free space {free} on {width}x{height}");

        // No waiting piece's room overlaps the board on the screen, nor another's.
        for (int k = 0; k < 3; k++)
        {
            Assert.True(Gap(board, pieces[k]) > 0f, $"waiting place {k} overlaps the board by {-Gap(board, pieces[k]):0.0} px on {width}x{height}");
            for (int j = k + 1; j < 3; j++) Assert.True(Gap(pieces[j], pieces[k]) > 0f, $"waiting places {j} and {k} overlap");
        }

        // As large as the space allows: tight across or tight up and down, within the margin, and in its middle.
        float x0 = all.Min(p => p.X), x1 = all.Max(p => p.X), y0 = all.Min(p => p.Y), y1 = all.Max(p => p.Y);
        // The margin on each side is 2.5% of the shorter window side: 13.5 px at 540x960, so 27 px
        // come off both the width and the height.
        float room = 0.025f * MathF.Min(width, height);
        float spareAcross = (free.Width - 2 * room) - (x1 - x0), spareUp = (free.Height - 2 * room) - (y1 - y0);
        // One tight direction is enough: the picture scales evenly, so the direction that fills
        // first stops it and the other may keep spare room.
        Assert.True(MathF.Min(spareAcross, spareUp) < 1.5f,
            $"the board could be larger on {width}x{height}: {spareAcross:0} px spare across, {spareUp:0} px up and down");
        Assert.Equal(free.X + free.Width / 2f, (x0 + x1) / 2f, 1.5f);
        Assert.Equal(free.Y + free.Height / 2f, (y0 + y1) / 2f, 1.5f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_resized_window_is_framed_again_and_the_waiting_places_stay_where_the_round_put_them(int width, int height)
    {
        Runtime rt = OnBoard(540, 960, phone: false);
        ManagerGame3d game = rt.Find("ManagerGame")!.GetComponent<ManagerGame3d>()!;
        Vector3[] roots = game.FichasObject.Select(o => o!.Transform.Position).ToArray();
        float before = rt.MainCamera!.OrthographicSize;

        rt.Screen.SetSize(width, height);
        new HeadlessHost(rt).Step(2);

        Assert.Equal(roots, game.FichasObject.Select(o => o!.Transform.Position).ToArray());
        Assert.Equal([new Vector3(-5f, 0f, 0.8f), new Vector3(-4.5f, 0f, -4.5f), new Vector3(0.8f, 0f, -5f)],
            Enumerable.Range(0, 3).Select(game.PosFicha).ToArray());
        Camera cam = rt.MainCamera!;
        // The 540x960 row keeps the window's size, so only the other row can demand a new camera
        // size.
        if (width != 540) Assert.NotEqual(before, cam.OrthographicSize);
        // Still inside the screen.
        foreach (Vector3 p in BoardViewFitter.BoardCorners())
        {
            Vector3 s = cam.WorldToScreenPoint(p);
            Assert.InRange(s.X, 0f, width);
            Assert.InRange(s.Y, 0f, height);
        }
    }
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, false)]
    [InlineData(240, 320, false)]
    [InlineData(1000, 1000, false)]
    [InlineData(1125, 2436, true)]
    public void At_game_over_the_board_moves_clear_of_the_card_before_its_picture_is_taken_and_comes_back_for_the_next_round(
        int width, int height, bool phone)
    {
        Runtime rt = OnBoard(width, height, phone);
        Camera cam = rt.MainCamera!;
        BoardViewFitter fitter = cam.GetComponent<BoardViewFitter>()!;
        ManagerGame3d game = rt.Find("ManagerGame")!.GetComponent<ManagerGame3d>()!;
        float playSize = cam.OrthographicSize;
        Vector3 playAt = cam.Transform.LocalPosition;
        var host = new HeadlessHost(rt);

        ManagerGameSingleton.Instance.SetGameState(GameState.DIED);
        int frames = 0;
        while (rt.Capture.Pending.Count == 0 && rt.Capture.Taken.Count == 0 && frames++ < 200) host.Step();
        Assert.True(frames < 200, "no picture was taken");
        // The picture is of a board already at rest beside the card.
        Assert.False(fitter.Easing);
        Rect card = fitter.Clear ?? throw new InvalidOperationException("the game-over page keeps no room for its card");
        Rect drawn = rt.Find("PanelGameOver")!.Transform.Find("Tarjeta")!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(card.X, drawn.X, 1f);
        Assert.Equal(card.Y, drawn.Y, 1f);
        List<Vector2> board = Hull(cam, BoardViewFitter.BoardCorners());
        // Listed around the rectangle, so that neighbours in the list form the edges Gap takes its
        // normals from.
        var cardOutline = new List<Vector2> { new(card.X, card.Y), new(card.XMax, card.Y), new(card.XMax, card.YMax), new(card.X, card.YMax) };
        Assert.True(Gap(board, cardOutline) > 0f, $"the card covers the board by {-Gap(board, cardOutline):0.0} px on {width}x{height}");
        for (int k = 0; k < 3; k++)
            Assert.True(Gap(Hull(cam, BoardViewFitter.PieceCorners(game.PosFicha(k))), cardOutline) > 0f, $"the card covers waiting place {k}");
        Rect free = fitter.FreeArea();
        foreach (Vector2 p in board) Assert.True(p.X >= free.X - 0.5f && p.X <= free.XMax + 0.5f && p.Y >= free.Y - 0.5f && p.Y <= free.YMax + 0.5f);

        ManagerUI.main!.ShowPage(PageNames.Game);
        host.Step(90);
        // The reserved room has to be gone, not just the card: the camera size and place are then
        // compared with those read before the game ended.
        Assert.Null(fitter.Clear);
        Assert.False(fitter.Easing);
        Assert.Equal(playSize, cam.OrthographicSize, 0.001f);
        Assert.True(Vector3.Distance(playAt, cam.Transform.LocalPosition) < 1e-3f);
    }
}
