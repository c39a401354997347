using System.Numerics;
using Stackora.Desktop;
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;
using Stackora.Game;
using Stackora.Game.Core;
using Stackora.Game.Flow;

namespace Stackora.Desktop.Tests;

/// <summary>
/// A player with the keyboard alone: Tab and Enter on the menu, then for each piece its number, R for each quarter
/// turn it needs, the arrows to the first place it fits and Enter, until the round is lost. Every key is a key press
/// of a recording, one every few frames; the pointer is never placed. With <paramref name="pad"/> the same player
/// holds a gamepad instead: the d-pad on the menu and A, the right bumper round the pieces, X to turn, the d-pad and
/// the left stick (pushed for a frame each) by turns to move, A to drop.
/// </summary>
internal sealed class KeyboardPlayer(bool pad = false) : IInputSource
{
    private const int Gap = 3;

    private readonly PieceInput[] _pieces = new PieceInput[3];
    private readonly Vector3[] _places = new Vector3[3];
    private int _wait = 60;
    private int _slot = -1, _turns, _row, _column;

    public int Drops { get; private set; }
    public int Turns { get; private set; }
    public bool RoundOver { get; private set; }

    /// <summary>Frames at which Enter let go a piece that completed a line, with the frame before it (the glow's).</summary>
    public List<int> ClearingDrops { get; } = new();

    public void Read(Runtime rt, int frame, FrameInput input)
    {
        if (RoundOver || --_wait > 0) return;
        _wait = Gap;
        Key key = Next(rt);
        if (key == Key.None) _wait = 1;
        else if (!pad) input.SetKey(key, true, true);
        else Press(key, input);
    }

    private int _moves;

    private void Press(Key key, FrameInput input)
    {
        bool stick = key is Key.Up or Key.Down or Key.Left or Key.Right && _moves++ % 2 == 1;
        if (stick)
        {
            // The stick leans for one frame: one step at once, no repeat.
            (PadAxis axis, float lean) = key switch
            {
                Key.Up => (PadAxis.LeftY, -1f),
                Key.Down => (PadAxis.LeftY, 1f),
                Key.Left => (PadAxis.LeftX, -1f),
                _ => (PadAxis.LeftX, 1f),
            };
            input.SetPadAxis(axis, lean);
            return;
        }
        PadButton button = key switch
        {
            Key.Tab => PadButton.DpadDown,
            Key.Enter => PadButton.A,
            Key.R => PadButton.X,
            Key.Up => PadButton.DpadUp,
            Key.Down => PadButton.DpadDown,
            Key.Left => PadButton.DpadLeft,
            Key.Right => PadButton.DpadRight,
            // A number: the bumper goes round the pieces until it is the one.
            _ => PadButton.RightBumper,
        };
        input.SetPadButton(button, true, true);
    }

    private Key Next(Runtime rt)
    {
        ManagerUI? ui = ManagerUI.main;
        if (ui is null || CPanel.uiAnimation > 0) return Key.None;
        GameState state = ManagerGameSingleton.Instance.gameState;
        if (state == GameState.GAMEOVER)
        {
            RoundOver = true;
            return Key.None;
        }
        // On the menu: the first key shows the focus (on play), Enter then presses it.
        if (ui.currentPage == PageNames.Menu) return UiNavigation.Get(rt).FocusShown ? Key.Enter : Key.Tab;
        if (ui.currentPage != PageNames.Game || state != GameState.PLAYING) return Key.None;
        ManagerGame3d? game = rt.Find("ManagerGame")?.GetComponent<ManagerGame3d>();
        PieceCarry? carry = rt.Find("AccionesJugador")?.GetComponent<PlayerActions>()?.Carry;
        if (game is null || carry is null) return Key.None;

        if (_slot < 0)
        {
            if (!Plan(game)) return Key.None;
            return Key.Digit1 + _slot;
        }
        if (carry.Slot != _slot) return Key.Digit1 + _slot;
        if (_turns > 0)
        {
            _turns--;
            Turns++;
            return Key.R;
        }
        (int r, int c) = carry.Cell;
        if (r < _row) return Key.Up;
        if (r > _row) return Key.Down;
        if (c < _column) return Key.Left;
        if (c > _column) return Key.Right;
        if (Completes(game, carry)) ClearingDrops.Add(rt.Time.FrameCount + 1);
        _slot = -1;
        Drops++;
        return Key.Enter;
    }

    // The first place any waiting piece fits, and the quarter turns it needs to fit there.
    private bool Plan(ManagerGame3d game)
    {
        for (int k = 0; k < 3; k++)
        {
            ref PieceInput p = ref _pieces[k];
            p.Cubes.Clear();
            _places[k] = game.PosFicha(k);
            SceneObject? root = game.FichasObject[k];
            DragThrow? drag = root.Alive() ? root!.GetComponent<DragThrow>() : null;
            if (drag is null || drag.IsSettled)
            {
                p.Root = new Vector3(float.MaxValue);
                continue;
            }
            p.Root = root!.Transform.position;
            foreach (Transform cube in root.Transform.Children)
            {
                Rotating? rot = cube.SceneObject.GetComponent<Rotating>();
                p.Cubes.Add(cube.position, rot?.point ?? Vector3.Zero, rot?.axis ?? Vector3.Zero);
            }
        }
        FitResult fit = FitSearch.Find(_pieces, _places, game.tablero);
        if (!fit.Found) return false;
        // Now and then a whole turn of four taps, as a player trying the piece out gives it.
        (_slot, _turns, _row, _column) = (fit.Slot, fit.AngleIndex + (Drops % 5 == 4 ? 4 : 0), fit.X, fit.Z);
        return true;
    }

    private static bool Completes(ManagerGame3d game, PieceCarry carry)
    {
        LandingPreview? preview = game.Runtime.FindObjectOfType<LandingPreview>();
        return preview is not null && (preview.GlowingRows | preview.GlowingColumns) != 0;
    }
}

[Collection(WindowCollection.Name)]
public class KeyboardRoundTests(VirtualDisplay display)
{
    private const int W = 540, H = 960, Seed = 8;
    private const float Dt = 1f / 60f;

    /// <summary>Plays a whole round with the keys in-process, recorded as a window records its devices.</summary>
    internal static (InputRecording Recording, KeyboardPlayer Player) RecordRound(int seed = Seed, bool pad = false)
    {
        StackoraGame.ResetStatics();
        try
        {
            var rt = new Runtime(new RuntimeOptions { Seed = seed, Width = W, Height = H });
            var overlay = new PlatformOverlay(rt);
            var player = new KeyboardPlayer(pad);
            var recorder = new InputRecorder();
            recorder.Begin(seed, W, H, Dt);
            var host = new HeadlessHost(rt, Dt, new RecordedInput(player, recorder), overlay);
            rt.Services.Set(new Stackora.Game.ProgramVersion(BuildInfo.Version));
            (string? regular, string? bold) = FontFiles.Find();
            if (TextMetrics.FromFiles(regular, bold) is { } metrics) UiSystem.Get(rt).TextMeasurer = metrics;
            StackoraGame.Install(rt);
            for (int i = 0; i < 40_000 && !player.RoundOver; i++) host.Step();
            return (recorder.ToRecording(), player);
        }
        finally
        {
            StackoraGame.ResetStatics();
        }
    }

    [WindowFact]
    public void ARoundPlayedWithTheKeysAlone_ReplaysInTheWindowAsItDoesHeadless()
    {
        using var dir = new TempFolder();
        (InputRecording recording, KeyboardPlayer player) = RecordRound();
        string rec = dir.File("keys.txt");
        recording.Save(rec);
        if (Environment.GetEnvironmentVariable("STACKORA_KEEP_KEYBOARD_ROUND") is { Length: > 0 } keep) File.Copy(rec, keep, overwrite: true);

        Assert.True(player.RoundOver && player.Drops >= 10, $"the round did not end: {player.Drops} drops");
        Assert.StartsWith("stackora-input 1\n", File.ReadAllText(rec));

        AssertReplaysAlike(dir, rec, recording);
    }

    [WindowFact]
    public void ARoundPlayedWithAGamepadAlone_ReplaysInTheWindowAsItDoesHeadless()
    {
        using var dir = new TempFolder();
        (InputRecording recording, KeyboardPlayer player) = RecordRound(seed: 4, pad: true);
        string rec = dir.File("pad.txt");
        recording.Save(rec);

        Assert.True(player.RoundOver && player.Drops >= 10, $"the round did not end: {player.Drops} drops");
        Assert.Contains(recording.Events, e => e.Kind == RecordedEventKind.Axis);
        Assert.StartsWith("stackora-input 2\n", File.ReadAllText(rec));

        AssertReplaysAlike(dir, rec, recording);
    }

    private void AssertReplaysAlike(TempFolder dir, string rec, InputRecording recording)
    {
        string frames = (recording.LastFrame + 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
        AppResult headless = AppProcess.Run(["--headless", "--replay", rec, "--frames", frames, "--data-dir", dir.File("h")]);
        AppResult window = AppProcess.Run(["--replay", rec, "--frames", frames, "--data-dir", dir.File("w")], display.Environment(),
            timeout: TimeSpan.FromMinutes(3));

        Assert.True(headless.ExitCode == 0, headless.ToString());
        Assert.True(window.ExitCode == 0, window.ToString());
        string log = BenchRecording.LogOf(dir.File("w"));
        Assert.Contains(" GAMEOVER\n", log);
        Assert.Contains(" SOLO CLICK\n", log);
        Assert.Equal(BenchRecording.LogOf(dir.File("h")), log);
    }
}

/// <summary>The same players without a window: no display is needed.</summary>
public class KeyboardRoundHeadlessTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWholeRound_IsPlayedHeadlessWithTheKeysAlone_OrThePadAlone(bool pad)
    {
        (InputRecording recording, KeyboardPlayer player) = KeyboardRoundTests.RecordRound(pad: pad);

        Assert.True(player.RoundOver, $"the round did not end: {player.Drops} drops");
        Assert.True(player.Drops >= 10 && player.Turns > 0 && player.ClearingDrops.Count > 0,
            $"{player.Drops} drops, {player.Turns} turns, {player.ClearingDrops.Count} clearing lines");
        Assert.All(recording.Events, e => Assert.True(pad ? e.Kind is RecordedEventKind.Pad or RecordedEventKind.Axis : e.Kind == RecordedEventKind.Key,
            $"not from the {(pad ? "pad" : "keys")}: {e}"));
    }
}
