using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Outreach;

namespace Stackora.Game.Tests;

public class GameOverTests
{
    /// <summary>
    /// A board with every other cell taken, so no two free cells touch, and slot 0 holding the only piece
    /// that fits: a single cube, or a pair for the free pair at cells (0, 0) and (1, 0). The other two
    /// slots hold larger pieces, so the round ends once slot 0 is down. Returns the drop's root (x, z).
    /// </summary>
    private static (SceneObject piece, int x, int z) LastMoveBoard(GameDriver p, int cubes = 1)
    {
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if ((r + c) % 2 == 0 && !(cubes == 2 && r == 0 && c == 0)) p.PutCube(r, c);
        SceneObject last = cubes == 2 ? p.SetPiece(0, 8) : p.SetPiece(0, 6);
        p.SetPiece(1, 1);
        p.SetPiece(2, 3);
        // The single cube sits at root + (1, 1): onto (0, 1). The pair at root + (0, 1) and (1, 1): onto (0, 0), (1, 0).
        return cubes == 2 ? (last, 0, -1) : (last, -1, 0);
    }

    [Theory]
    [InlineData(0f, 0f, 1, 1f)]    // a first best: stored
    [InlineData(50f, 49f, 1, 50f)] // equal to the best: left as it is
    [InlineData(50f, 59f, 1, 60f)] // above the best: stored, and counted up to
    // The round ends in the frame of the last drop, before its second point is shown: it still counts.
    [InlineData(0f, 0f, 2, 2f)]
    [InlineData(50f, 57f, 2, 59f)]
    public void The_last_drop_ends_the_round_with_the_best_score_kept(float storedBest, float scoreBefore, int lastCubes, float expectedBest)
    {
        using var dir = new TempDir();
        var p = GameDriver.Round(dataDir: dir.Path);
        if (storedBest > 0f)
        {
            p.Rt.Settings.SetFloat(ManagerGame3d.BestScoreKey, storedBest);
            p.Rt.Settings.Save();
            ManagerGameSingleton.Instance.SetGameState(GameState.PLAYING_inicio);
            p.SettleCounters();
            Assert.Equal(storedBest, p.Best.contador);
        }
        (SceneObject last, int x, int z) = LastMoveBoard(p, lastCubes);
        p.Score.contador = scoreBefore;
        p.Score.actualizar();
        int logStart = p.Rt.Log.Lines.Count;

        p.DragTo(last, x, z);

        List<string> after = p.LogTexts.Skip(logStart).ToList();
        Assert.Equal(FitSearch.LogGameOver, after.Last(l => l.StartsWith("fin", StringComparison.Ordinal)));
        Assert.Single(after, l => l == FitSearch.LogPlaced);
        int died = after.IndexOf(nameof(GameState.DIED));
        Assert.True(died > after.IndexOf(FitSearch.LogGameOver));
        Assert.Equal(nameof(GameState.GAMEOVER), after[died + 1]);
        Assert.Equal(GameState.GAMEOVER, ManagerGameSingleton.Instance.gameState);
        Assert.Equal(1, p.Sounds(tipoSonido.FINAL));

        // The best counts up again from zero, quickly.
        Assert.Equal(15f, p.Best.updateSpeed);
        Assert.Equal(expectedBest, p.Best.Target);
        Assert.True(p.Best.contador < expectedBest || expectedBest <= 1f);
        p.SettleCounters();
        Assert.Equal(expectedBest, p.Best.contador);
        Assert.Equal(scoreBefore + lastCubes, p.Score.contador);
        Assert.Equal(expectedBest, p.Rt.Settings.GetFloat(ManagerGame3d.BestScoreKey, -1f));

        string shot = Path.Combine(dir.Path, ManagerGame3d.ScreenshotFile);
        Assert.Contains(shot, p.Rt.Capture.Taken);
        Assert.True(File.Exists(shot));

        // Stored on disk: a new run reads the same best.
        var next = GameDriver.Round(dataDir: dir.Path);
        Assert.Equal(expectedBest, next.Rt.Settings.GetFloat(ManagerGame3d.BestScoreKey, -1f));
    }

    [Theory]
    [InlineData(78f, 59f, 60f, 78f)]
    [InlineData(50f, 59f, 60f, 60f)]            // a new best
    [InlineData(5_000_000f, 9f, 10f, 5_000_000f)] // a best still counting up when the page has come up
    public void The_picture_for_sharing_shows_the_final_score_and_best_on_the_settled_page(float storedBest, float scoreBefore,
        float score, float best)
    {
        using var dir = new TempDir();
        var p = GameDriver.Round(dataDir: dir.Path);
        p.Rt.Settings.SetFloat(ManagerGame3d.BestScoreKey, storedBest);
        ManagerGameSingleton.Instance.SetGameState(GameState.PLAYING_inicio);
        p.SettleCounters();
        (SceneObject last, int x, int z) = LastMoveBoard(p);
        p.Score.contador = scoreBefore;
        p.Score.actualizar();
        string shot = Path.Combine(dir.Path, ManagerGame3d.ScreenshotFile);

        p.DragTo(last, x, z);
        Assert.Equal(GameState.GAMEOVER, ManagerGameSingleton.Instance.gameState);
        int frames = 0;
        while (!p.Rt.Capture.Taken.Contains(shot) && frames++ < 120) p.Step();

        // What was drawn in the frame of the capture.
        Assert.True(frames < 60, $"no capture after {frames} frames");
        string scoreText = score.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        string bestText = best.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(scoreText, p.Score.TextoMostrado);
        Assert.Equal(bestText, p.Best.TextoMostrado);
        Assert.Equal(p.Score.colorInicio, p.Score.texto!.Color);
        Assert.Equal(p.Best.colorInicio, p.Best.texto!.Color);
        Assert.Equal(scoreText, p.Rt.Find("Puntos")!.GetComponent<Text>()!.Content);
        Assert.Equal(bestText, p.Rt.Find("Record")!.GetComponent<Text>()!.Content);
        Assert.Equal(0, CPanel.uiAnimation);
        Assert.Equal(1f, p.Rt.Find("PanelGameOver")!.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(Vector2.Zero, p.Rt.Find("PanelGameOver")!.Transform.Find("Tarjeta")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Single(p.Rt.Capture.Taken, shot);
        Assert.Equal(best, p.Rt.Settings.GetFloat(ManagerGame3d.BestScoreKey, -1f));
    }

    [Fact]
    public void Sharing_before_the_page_has_come_up_takes_the_picture_then_with_the_final_counts()
    {
        using var dir = new TempDir();
        var p = GameDriver.Round(dataDir: dir.Path);
        (SceneObject last, int x, int z) = LastMoveBoard(p);
        p.Score.contador = 40f;
        p.Score.actualizar();
        p.DragTo(last, x, z);
        Assert.True(CPanel.uiAnimation > 0);
        Assert.True(p.Game.CapturaPendiente);
        string shot = Path.Combine(dir.Path, ManagerGame3d.ScreenshotFile);

        p.Rt.Find("BotonCompartir")!.GetComponent<RedesSociales>()!.ShareScreenshotWithText_Score();

        Assert.False(p.Game.CapturaPendiente);
        Assert.Equal("41", p.Score.TextoMostrado);
        Assert.Equal("41", p.Best.TextoMostrado);
        Assert.Equal(new[] { shot }, p.Rt.Capture.Pending);
        p.Step();
        Assert.Single(p.Rt.Capture.Taken, shot);
        p.SettleCounters();
        Assert.Single(p.Rt.Capture.Taken, shot); // no second picture once the page is up
    }

    [Theory]
    [InlineData(78f, "78")]
    [InlineData(123456f, "123456")]
    [InlineData(9_999_999f, "9999999")]
    [InlineData(123_456_789f, "9999999")] // typed into the settings file: shown at the counter's limit
    [InlineData(3e38f, "9999999")]
    public void A_best_of_any_size_stays_inside_its_boxes_and_comes_to_rest(float storedBest, string shown)
    {
        using var dir = new TempDir();
        var p = GameDriver.Round(dataDir: dir.Path);
        p.Rt.Settings.SetFloat(ManagerGame3d.BestScoreKey, storedBest);
        ManagerGameSingleton.Instance.SetGameState(GameState.PLAYING_inicio);
        p.SettleCounters(90);

        Text hud = p.Best.texto!;
        Assert.Equal(shown, hud.Content);
        AssertInside(hud);
        Assert.Equal(p.Best.colorInicio, hud.Color);
        Assert.False(p.Best.Contando);
        if (shown.Length <= 2) Assert.Equal(p.Score.texto!.FontSize, hud.FontSize); // short numbers keep their size

        (SceneObject last, int x, int z) = LastMoveBoard(p);
        p.DragTo(last, x, z);
        p.SettleCounters(90);
        Assert.Equal(GameState.GAMEOVER, ManagerGameSingleton.Instance.gameState);
        Assert.Equal(shown, hud.Content);
        AssertInside(hud);
        Text record = p.Rt.Find("Record")!.GetComponent<Text>()!;
        Assert.Equal(shown, record.Content);
        AssertInside(record);
        AssertInside(p.Rt.Find("Puntos")!.GetComponent<Text>()!);
        Assert.Equal(storedBest, p.Rt.Settings.GetFloat(ManagerGame3d.BestScoreKey, -1f));
    }

    private static void AssertInside(Text t) =>
        Assert.True(t.PreferredWidth <= t.RectTransform.Rect.Width, $"'{t.Content}' is {t.PreferredWidth} wide in a box of {t.RectTransform.Rect.Width}");

    [Fact]
    public void A_waiting_single_cube_keeps_the_round_going_on_the_same_board()
    {
        using var dir = new TempDir();
        var p = GameDriver.Round(dataDir: dir.Path);
        (SceneObject single, int x, int z) = LastMoveBoard(p);
        p.SetPiece(1, 6); // a second single cube waits

        p.DragTo(single, x, z);

        Assert.Equal(GameState.PLAYING, ManagerGameSingleton.Instance.gameState);
        Assert.Equal(FitSearch.LogAngles, p.LogTexts.Last(l => l.StartsWith("fin", StringComparison.Ordinal)));
        Assert.Empty(p.Rt.Capture.Taken);
    }

    [Fact]
    public void Nothing_after_the_game_over_moves_a_piece_or_the_score()
    {
        using var dir = new TempDir();
        var p = GameDriver.Round(dataDir: dir.Path);
        (SceneObject single, int x, int z) = LastMoveBoard(p);
        p.DragTo(single, x, z);
        Assert.Equal(GameState.GAMEOVER, ManagerGameSingleton.Instance.gameState);
        p.SettleCounters();
        float score = p.Score.contador;
        int[,] board = p.BoardCopy();

        // The waiting pieces fit nowhere; drops are sent back and taps only turn them. The game-over page
        // would take these presses itself, so it lets them through to the board here.
        p.Rt.Find("PanelGameOver")!.GetComponent<Stackora.Engine.UI.CanvasGroup>()!.BlocksRaycasts = false;
        SceneObject big = p.Piece(2);
        p.DragTo(big, 0, 0);
        p.Tap(big);
        p.Step(30);

        Assert.Equal(board, p.Game.tablero);
        Assert.Equal(score, p.Score.contador);
        Assert.Equal(GameState.GAMEOVER, ManagerGameSingleton.Instance.gameState);
        Assert.True(FitSearch.SamePosition(p.Game.PosFicha(2), big.Transform.Position));
    }
}
