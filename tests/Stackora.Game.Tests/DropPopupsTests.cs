/*
 * Plays the real game through a GameDriver and checks what a drop shows on the HUD: the "+N" over
 * a settled piece and the mark for a new best score. Each test opens the Game page with OnBoard,
 * puts pieces in with SetPiece and drags them, then reads the DropPopups component and the draw
 * list that the UI would paint. One test compares two whole autoplayed rounds, with and without
 * pop-ups, to show that they leave the play alone. The last checks the choice of colour by itself,
 * with no game running.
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

public sealed class DropPopupsTests
{
    // Shapes: a single cube covers (x + 1, z + 1); a line of three turned a quarter covers (x + 1, z .. z + 2).
    private const int Single = 6, Line = 7, Ell = 1;

    /// <summary>
    /// A test that passes dataDir must have written its settings there first, because the driver is
    /// given the folder when it is created and the page is opened at once.
    /// </summary>
    private static GameDriver OnBoard(string? dataDir = null)
    {
        var s = new GameDriver(dataDir: dataDir);
        s.GoTo(PageNames.Game);
        return s;
    }

    private static DropPopups Popups(GameDriver s) => s.Object(Pages.HudName).GetComponent<DropPopups>()!;

    /// <summary>
    /// Reads the text lines from a newly built draw list, so the assertions see the position,
    /// colour and content that would be painted and not just the component's fields.
    /// </summary>
    private static List<UiTextLine> Drawn(Runtime rt)
    {
        var list = new UiDrawList();
        UiSystem.Get(rt).BuildDrawList(list);
        return list.Texts.ToArray().ToList();
    }

    /// <summary>
    /// The points equal the number of cubes in the shape: 1, 3 and 4.
    /// </summary>
    [Theory]
    [InlineData(Single, 0, 1)]
    [InlineData(Line, 90, 3)]
    [InlineData(Ell, 0, 4)]
    public void A_settled_drop_pops_up_plus_its_points_over_the_piece_in_the_colour_nearest_the_pieces(int shape, int angle, int points)
    {
        GameDriver s = OnBoard();
        SceneObject piece = s.SetPiece(0, shape, angle);

        s.DragTo(piece, 3, 3);

        Assert.True(piece.GetComponent<DragThrow>()!.IsSettled);
        ScoreToolTip tip = Popups(s).Latest ?? throw new InvalidOperationException("no pop-up after the drop");
        s.Step();
        Assert.Equal(points, tip.score);
        Assert.Equal(DropPopups.ColourFor(piece), tip.colorID);
        Color colour = ScoreToolTip.ColorFor(tip.colorID);

        List<UiTextLine> drawn = Drawn(s.Rt);
        // The number is found by its source component, since another line on the HUD may show the
        // same digits. The sign is found by name and by having the tip two levels above it.
        UiTextLine number = Assert.Single(drawn, l => ReferenceEquals(l.Source, tip.text));
        UiTextLine sign = Assert.Single(drawn, l => l.Source.SceneObject.Name == DropPopups.Sign && l.Source.Transform.Parent!.Parent == tip.Transform);
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), number.Text);
        Assert.Equal(ScreenTexts.Gain, sign.Text);
        Assert.Equal(colour, number.Color);
        Assert.Equal(colour, sign.Color);

        // The sign ends where the number begins, and "+N" as a whole is centred over the piece's cubes.
        ITextMeasurer m = UiSystem.Get(s.Rt).TextMeasurer;
        float signLeft = sign.Position.X, signRight = signLeft + m.MeasureWidth(sign.Text, sign.FontSize, sign.Bold);
        float numberLeft = number.Position.X, numberRight = numberLeft + m.MeasureWidth(number.Text, number.FontSize, number.Bold);
        Assert.Equal(numberLeft, signRight, 1.5f);
        // The middle is the mean of the cubes' positions, not the root, which lies off the cubes.
        // The turned line dropped at (3, 3) covers (4, 3), (4, 4) and (4, 5), so its middle is (4,
        // 4).
        Vector3 sum = Vector3.Zero;
        foreach (Transform c in piece.Transform.Children) sum += c.Position;
        Vector3 top = sum / piece.Transform.ChildCount;
        Vector3 over = s.Cam.WorldToScreenPoint(new Vector3(top.X, 1.1f, top.Z));
        Assert.Equal(over.X, (signLeft + numberRight) / 2f, 2f);
        // It rises from there and is gone within a second.
        s.Step(70);
        Assert.False(tip.SceneObject.IsAlive);
    }

    [Fact]
    public void A_tap_or_a_drop_sent_back_pops_nothing_up()
    {
        GameDriver s = OnBoard();
        SceneObject piece = s.SetPiece(0, Line, 0);
        Vector2 at = AutoPlayer.PressPixel(s.Cam, piece);
        s.Host.PointerAt(at.X, at.Y);
        s.Host.PointerDown();
        s.Step(2);
        s.Host.PointerUp();
        s.Step();
        // Proves that the press reached the piece and was taken as a tap; without this, a press
        // that missed would pass the test as well.
        Assert.Equal(1, s.LogCount(DragThrow.TapLog));

        // Half of it off the board: sent back.
        s.DragTo(piece, 8, 8);
        Assert.False(piece.GetComponent<DragThrow>()!.IsSettled);

        Assert.Null(Popups(s).Latest);
        Assert.DoesNotContain(Drawn(s.Rt), l => l.Text == ScreenTexts.Gain);
    }

    [Fact]
    public void The_new_best_is_marked_once_a_round_at_the_drop_that_plays_its_sound()
    {
        using var dir = new TempDir();
        var store = new SettingsStore(Path.Combine(dir.Path, GameFiles.Settings), new Log(() => 0));
        // The best of 10 lies between two multiples of 3, so no drop of three points can merely
        // equal it in the first round.
        store.SetFloat(ManagerGame3d.BestScoreKey, 10f);
        store.Save();
        GameDriver s = OnBoard(dir.Path);
        PopUpMark mark = Popups(s).newBest!;
        Assert.False(mark.SceneObject.ActiveSelf);

        var shownAt = new List<int>();
        var levelAt = new List<int>();
        for (int row = 0; row < 6; row++)
        {
            int before = s.Audio!.CountPlayed("LEVEL");
            bool wasUp = mark.SceneObject.ActiveSelf;
            // Root x = row - 1 and z = 0 put the turned line on cells (row, 0) to (row, 2), so
            // each pass fills a fresh row and adds 3 points.
            s.DragTo(s.SetPiece(row % 3, Line, 90), row - 1, 0);
            if (mark.SceneObject.ActiveSelf && !wasUp) shownAt.Add(row);
            if (s.Audio.CountPlayed("LEVEL") > before) levelAt.Add(row);
            // Gives the mark time to go away before the next drop, so that each showing is counted
            // at one row only.
            s.Step(120);
        }

        // 3, 6, 9 do not pass a best of 10; 12 does, and so do 15 and 18, but the round's moment was at 12.
        Assert.Equal([3], shownAt);
        Assert.Equal(shownAt, levelAt);
        Assert.False(mark.SceneObject.ActiveSelf);
        Assert.Equal(ScreenTexts.NewBest, mark.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.Content);

        // The next round has a moment of its own, past its new best of 18.
        s.LoseRound();
        s.Click(Pages.PlayAgainButton);
        s.Settle();
        // Seven drops are needed this time: the sixth only equals the best of 18, and the seventh,
        // at row 6, passes it with 21.
        for (int row = 0; row < 7; row++)
        {
            s.DragTo(s.SetPiece(row % 3, Line, 90), row - 1, 0);
            if (mark.SceneObject.ActiveSelf) shownAt.Add(row);
            s.Step(120);
        }
        Assert.Equal([3, 6], shownAt);
    }

    [Fact]
    public void With_the_pop_ups_switched_off_a_round_logs_and_plays_exactly_the_same()
    {
        string Play(bool popups)
        {
            var s = new GameDriver(seed: 31);
            // Switched off before the Game page opens, so no drop of the round can slip through;
            // the lookup includes inactive objects for that reason.
            if (!popups) s.Rt.FindObjectOfType<DropPopups>(includeInactive: true)!.Enabled = false;
            s.GoTo(PageNames.Game);
            var player = new AutoPlayer { DragFrames = 4, PauseFrames = 1, RestartFrames = 30 };
            s.Host.Input = new AutoplayInput(player.Feed);
            s.Step(2500);
            s.Host.Input = s.Host.Script;
            // These two checks keep the comparison from being empty: enough pieces were dropped,
            // and pop-ups appeared in just the run that had them on.
            Assert.True(player.Drops > 20);
            Assert.Equal(popups, Popups(s).Latest is not null);
            // The log, the board and where every cube of the round is.
            var sb = new System.Text.StringBuilder(string.Join("\n", s.Log.Lines));
            foreach (int cell in s.Game.tablero) sb.Append(cell);
            foreach (SceneObject o in s.RoundObjects())
                foreach (Transform c in o.Transform.Children) sb.Append(o.Name).Append(c.Position);
            return sb.ToString();
        }

        Assert.Equal(Play(popups: false), Play(popups: true));
    }

    /// <summary>
    /// The last number is the expected colour index. (0.95, 0.55, 0.2) has a hue of about 28
    /// degrees and takes 5, while (0.9, 0.9, 0.1), at 60 degrees, takes 3. Equal red, green and
    /// blue have no hue to compare, so they need a fixed answer.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.1f, 0.1f, 0)]
    [InlineData(0.1f, 0.8f, 0.2f, 1)]
    [InlineData(0.1f, 0.6f, 0.95f, 2)]
    [InlineData(0.9f, 0.9f, 0.1f, 3)]
    [InlineData(0.8f, 0.1f, 0.7f, 4)]
    [InlineData(0.95f, 0.55f, 0.2f, 5)]
    // Greys, black and white take the yellow.
    [InlineData(0.5f, 0.5f, 0.5f, 3)]
    [InlineData(0f, 0f, 0f, 3)]
    [InlineData(1f, 1f, 1f, 3)]
    public void The_pop_ups_colour_is_the_tooltip_colour_nearest_in_hue(float r, float g, float b, int expected) =>
        Assert.Equal(expected, DropPopups.NearestHue(new Color(r, g, b)));
}
