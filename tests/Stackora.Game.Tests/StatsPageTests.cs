/*
 * Follows rounds from play to the saved history and the statistics page. One group of tests drives
 * the screens through GameDriver: helpers drop known pieces, EndRound loses the round and reads
 * its verdict, and the page and file are checked against sums worked out by hand, at one point a
 * cube. The other group builds a ScoreChart on a bare canvas and checks its bars after SetScores
 * and Rebuild.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Autoplay;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

public sealed class StatsPageTests
{
    // ---- rounds played by the pointer on the real screens ----

    // Shapes and their cells from the root (x, z): a line of three turned a quarter covers (x + 1, z .. z + 2),
    // unturned (x .. x + 2, z + 1); a single cube covers (x + 1, z + 1), a pair (x .. x + 1, z + 1).
    private const int Line = 7, Single = 6, Pair = 8;

    /// <summary>
    /// SetPiece puts the wanted shape into one of three slots in turn, and DragTo takes it to the
    /// root cell (x, z). A root may lie off the board, as with x = -1, while the shape's own cells
    /// do not.
    /// </summary>
    private static void Place(GameDriver s, params (int shape, int angle, int x, int z)[] drops)
    {
        for (int i = 0; i < drops.Length; i++) s.DragTo(s.SetPiece(i % 3, drops[i].shape, drops[i].angle), drops[i].x, drops[i].z);
        s.Step(30);
    }

    // 9 cubes, one line.
    private static void FillRow(GameDriver s, int row) => Place(s, (Line, 90, row - 1, 0), (Line, 90, row - 1, 3), (Line, 90, row - 1, 6));

    /// <summary>
    /// z is column - 1 because an unturned line covers z + 1: column 7 gives roots (0, 6), (3, 6)
    /// and (6, 6), which fill x from 0 to 8 at z = 7.
    /// </summary>
    private static void FillColumn(GameDriver s, int column) =>
        Place(s, (Line, 0, 0, column - 1), (Line, 0, 3, column - 1), (Line, 0, 6, column - 1));

    // Row 2 and column 7 but for the cell they share, then that cell: 17 cubes, two lines cleared at once.
    private static void Cross(GameDriver s) => Place(s,
        (Line, 90, 1, 0), (Line, 90, 1, 3), (Single, 0, 1, 5), (Single, 0, 1, 7),
        (Line, 0, 3, 6), (Line, 0, 6, 6), (Pair, 0, 0, 6), (Single, 0, 1, 6));

    private static string EndRound(GameDriver s)
    {
        s.LoseRound();
        Assert.Equal(PageNames.GameOver, s.Page);
        return s.Object("Comparacion").GetComponent<Text>()!.Content;
    }

    private static string TextOf(GameDriver s, string name) => s.Object(name).GetComponent<Text>()!.Content;

    [Fact]
    public void Rounds_played_on_the_screens_are_recorded_compared_at_their_end_and_shown_on_the_statistics_page()
    {
        using var dir = new TempDir();
        var s = new GameDriver(seed: 11, dataDir: dir.Path);

        s.Click(Pages.PlayButton);
        s.Settle();
        FillRow(s, 4);
        Assert.Equal("Your first round!", EndRound(s));

        s.Click(Pages.PlayAgainButton);
        s.Settle();
        Cross(s);
        Assert.Equal("Best of 2 rounds!", EndRound(s));

        // Two more on the third floor.
        s.Click(Pages.GameOverHomeButton);
        s.Settle();
        s.Swipe(-200f);
        s.Swipe(-200f);
        s.Settle();
        s.Click(Pages.PlayButton);
        s.Settle();
        FillRow(s, 4);
        // Row 4 has already been cleared, so cell (4, 7) is free again for the column. The round
        // thus uses 18 cubes, scores 18 and counts two lines.
        FillColumn(s, 7);
        Assert.Equal("Best of 3 rounds!", EndRound(s));

        s.Click(Pages.PlayAgainButton);
        s.Settle();
        // Cells (0, 0) and (8, 8), two opposite corners: 2 points and no line, behind 18, 17 and
        // 9.
        Place(s, (Single, 0, -1, -1), (Single, 0, 7, 7));
        Assert.Equal("4th best of 4 rounds", EndRound(s));

        s.Click(Pages.GameOverHomeButton);
        s.Settle();
        s.Click(StatsPage.MenuButtonName);
        s.Settle();
        Assert.Equal(PageNames.Stats, s.Page);

        Assert.True(s.Object(StatsPage.ContentName).ActiveInHierarchy);
        Assert.Null(s.Rt.Find(StatsPage.EmptyName));
        // The average is (9 + 17 + 18 + 2) / 4 = 11.5 and the lines are 1 + 2 + 2 + 0 = 5.
        Assert.Equal(("4", "18", "11.5", "5"), (TextOf(s, StatsPage.RoundsName), TextOf(s, StatsPage.BestName),
            TextOf(s, StatsPage.AverageName), TextOf(s, StatsPage.LinesName)));
        // Floors 1 and 3 show the better of their two rounds; a floor not played shows a dash.
        Assert.Equal(["17", "-", "18", "-", "-"], Enumerable.Range(1, 5).Select(i => TextOf(s, StatsPage.FloorBestName + i)));
        Assert.Equal("LAST 4 ROUNDS", TextOf(s, StatsPage.ChartHeadingName));
        Assert.Equal("BEST 18", TextOf(s, StatsPage.BestMarkName));
        ScoreChart chart = s.Object(StatsPage.ChartName).GetComponent<ScoreChart>()!;
        // Bars keep the order of play, not of score.
        Assert.Equal([9, 17, 18, 2], chart.Bars.ToArray().Select(b => b.Score));
        Assert.Equal([false, false, true, false], chart.Bars.ToArray().Select(b => b.IsBest));

        RoundHistory history = s.Rt.Services.Get<RoundHistory>()!;
        // Flush has to come before the second RoundHistory, which reads the same file; the
        // comparison then covers what was written, not what is held in memory.
        history.Flush();
        RoundHistorySnapshot saved = new RoundHistory(history.FilePath, new Log(() => 0)).Current;
        Assert.Equal([(9, 1, 9, 1), (17, 1, 17, 2), (18, 3, 18, 2), (2, 3, 2, 0)],
            saved.Rounds.Select(r => (r.Score, r.Floor, r.Cubes, r.Lines)));

        s.Key(Key.Escape);
        s.Settle();
        Assert.Equal(PageNames.Menu, s.Page);
    }

    [Fact]
    public void A_player_with_a_best_from_before_the_record_is_not_told_it_was_their_first_round()
    {
        using var dir = new TempDir();
        var settings = new SettingsStore(Path.Combine(dir.Path, GameFiles.Settings), new Log(() => 0));
        settings.SetFloat(ManagerGame3d.BestScoreKey, 300f);
        // Must be on disk before the driver starts on the same directory. A best score with no
        // recorded round is what separates this wording from "Your first round!".
        settings.Save();
        var s = new GameDriver(dataDir: dir.Path);

        s.Click(Pages.PlayButton);
        s.Settle();
        Place(s, (Single, 0, 3, 3));

        Assert.Equal("Your first round on record", EndRound(s));
        s.Click(Pages.PlayAgainButton);
        s.Settle();
        // A round of no drop comes after the one kept.
        Assert.Equal("2nd best of 2 rounds", EndRound(s));
    }

    [Fact]
    public void With_no_round_yet_the_page_says_so_instead_of_an_empty_chart_and_its_back_button_goes_home()
    {
        var s = new GameDriver();
        Assert.True(s.Hits(StatsPage.MenuButtonName));

        s.Click(StatsPage.MenuButtonName);
        s.Settle();

        Assert.Equal(PageNames.Stats, s.Page);
        Assert.Equal("No rounds yet", TextOf(s, "Mensaje"));
        Assert.Null(s.Rt.Find(StatsPage.ContentName));
        Assert.Null(s.Rt.Find(StatsPage.ChartName));
        s.Click(StatsPage.BackButtonName);
        s.Settle();
        Assert.Equal(PageNames.Menu, s.Page);
    }

    [Fact]
    public void A_long_history_changes_no_log_line_of_a_played_round()
    {
        using var empty = new TempDir();
        using var full = new TempDir();
        var filler = new RoundHistory(Path.Combine(full.Path, RoundHistory.FileName), new Log(() => 0));
        for (int i = 0; i < RoundHistory.Capacity + 10; i++) filler.Add(i % 300, 1 + i % 5, i % 300, i % 9);
        filler.Flush();

        // Plays one whole round with a fixed seed, visits the statistics page and returns the log,
        // so that two calls differ only in the history found in dataDir.
        List<string> Run(string dataDir)
        {
            var s = new GameDriver(seed: 3, dataDir: dataDir);
            s.Click(Pages.PlayButton);
            s.Settle();
            var player = new AutoPlayer { DragFrames = 4, PauseFrames = 1, RestartFrames = int.MaxValue };
            s.Host.Input = new AutoplayInput(player.Feed);
            // The step limit turns a round that does not end into a failed assertion instead of a
            // hang.
            for (int n = 0; n < 200_000 && s.State != GameState.GAMEOVER; n++) s.Step();
            // The clicks and the key below are scripted input, so the script must replace the
            // autoplayer first.
            s.Host.Input = s.Host.Script;
            Assert.Equal(GameState.GAMEOVER, s.State);
            s.Settle();
            s.Click(Pages.GameOverHomeButton);
            s.Settle();
            s.Click(StatsPage.MenuButtonName);
            s.Settle();
            s.Key(Key.Escape);
            s.Settle();
            s.Rt.Services.Get<RoundHistory>()!.Flush();
            // The two directories have different paths, which would make otherwise equal lines
            // differ.
            return s.Log.Lines.Select(l => l.Replace(dataDir, "DATA", StringComparison.Ordinal)).ToList();
        }

        List<string> fresh = Run(empty.Path), long_ = Run(full.Path);

        // Shows that the log covers the end of a round, so the comparison cannot pass on two logs
        // that lack it.
        Assert.Contains(fresh, l => l.EndsWith(" fin GAMEOVER", StringComparison.Ordinal));
        Assert.Equal(fresh, long_);
        Assert.DoesNotContain(fresh, l => l.Contains("round history", StringComparison.Ordinal));
        // The filler added Capacity + 10 rounds and one was played: RoundsPlayed goes on counting
        // beyond capacity.
        Assert.Equal(RoundHistory.Capacity + 11, new RoundHistory(Path.Combine(full.Path, RoundHistory.FileName), new Log(() => 0)).Current.RoundsPlayed);
    }

    // ---- the chart ----

    private static ScoreChart Chart(float width, float height)
    {
        // Needs no game, only a canvas for a parent. The chart comes back without scores; the
        // caller sets them and calls Rebuild before reading BuiltBars.
        var rt = new Runtime();
        var canvas = new SceneObject(rt, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var o = new SceneObject(rt, "Grafica");
        o.Transform.SetParent(canvas.Transform, false);
        RectTransform r = o.AddComponent<RectTransform>();
        r.SizeDelta = new Vector2(width, height);
        return o.AddComponent<ScoreChart>();
    }

    /// <summary>
    /// Covers a tie for best, where both bars are marked, a single round, a best that no bar
    /// reaches, and zeros, where a top of 1 avoids dividing by 0. In the third case 120 gives a bar
    /// 500 * 120 / 400 = 150 high, and BestHeight is 300 / 400 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 40, 20, 0, 40 }, 40, 50)]
    [InlineData(new[] { 7 }, 7, 8)]
    [InlineData(new[] { 120, 80 }, 300, 400)] // a best from before the rounds shown
    [InlineData(new[] { 0, 0 }, 0, 1)]
    public void Each_bar_stands_as_high_as_its_score_and_the_best_is_marked(int[] scores, int best, int top)
    {
        const float h = 500f;
        ScoreChart chart = Chart(1000f, h);
        chart.SetScores(scores, best);
        chart.Rebuild();

        Assert.Equal(top, chart.Top);
        Assert.Equal(best / (float)top, chart.BestHeight);
        ReadOnlySpan<Rect> built = chart.BuiltBars;
        Assert.Equal(scores.Length, built.Length);
        float width = built[0].Width;
        for (int i = 0; i < scores.Length; i++)
        {
            Assert.Equal(scores[i], chart.Bars[i].Score);
            Assert.Equal(best > 0 && scores[i] == best, chart.Bars[i].IsBest);
            // A bar of 0 is a sliver; every other one is in proportion.
            if (scores[i] > 0) Assert.Equal(h * scores[i] / top, built[i].Height, 2);
            else Assert.InRange(built[i].Height, 1f, h * 0.02f);
            // The rectangle's origin is its centre, so the bottom edge, where the bars stand, is
            // at -250.
            Assert.Equal(-h / 2f, built[i].Y);
            Assert.Equal(width, built[i].Width, 3);
            if (i > 0) Assert.True(built[i].X > built[i - 1].X + width, "bars overlap or run backwards");
        }
        // Bars, the three faint lines and the best's dashes: four corners each.
        Assert.True(chart.VertexCount >= 4 * (scores.Length + 3 + (best > 0 ? 1 : 0)));
        Assert.Equal(0, chart.VertexCount % 4);
    }

    [Fact]
    public void Only_the_last_fifty_rounds_are_drawn_oldest_first()
    {
        ScoreChart chart = Chart(1000f, 400f);
        int[] scores = Enumerable.Range(1, 70).ToArray();

        chart.SetScores(scores, 70);
        chart.Rebuild();

        Assert.Equal(ScoreChart.MaxBars, chart.Count);
        // Of the scores 1 to 70 the first twenty fall away, leaving 21 to 70.
        Assert.Equal(Enumerable.Range(21, 50), chart.Bars.ToArray().Select(b => b.Score));
        // The chart is 1000 wide around 0, so its right edge is at 500; the 0.01 allows for
        // rounding.
        Assert.True(chart.BuiltBars[^1].XMax <= 500f + 0.01f);
        Assert.True(chart.BuiltBars[^1].XMax > 480f, "fifty bars fill the chart's width");
    }

    /// <summary>
    /// The top is not below the value in any row. 0 gives 1, so a chart of zeros still has a height
    /// to divide by, and int.MaxValue comes back unchanged, since no larger int exists to round up
    /// to.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 8)]
    [InlineData(9, 10)]
    [InlineData(11, 12)]
    [InlineData(13, 15)]
    [InlineData(21, 25)]
    [InlineData(57, 60)]
    [InlineData(81, 100)]
    [InlineData(137, 150)]
    [InlineData(2600, 3000)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_chart_tops_out_at_a_round_number(int value, int top) => Assert.Equal(top, ScoreChart.NiceTop(value));
}
