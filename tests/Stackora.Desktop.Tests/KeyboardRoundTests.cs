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
            p.Root = root!.Transform.Position;
            foreach (Transform cube in root.Transform.Children)
            {
                Rotating? rot = cube.SceneObject.GetComponent<Rotating>();
                p.Cubes.Add(cube.Position, rot?.point ?? Vector3.Zero, rot?.axis ?? Vector3.Zero);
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

    /// <summary>
    /// Real key presses sent to a real window (by xdotool): the menu, a round's picks, moves, turn, put-back, drop
    /// and pause, recorded by the window's own keyboard reading, replay to the recorded run's log, headless and in a
    /// window.
    /// </summary>
    [XdotoolFact]
    public void KeysPressedInARealWindow_AreRecorded_AndReplayToTheSameLogHeadlessAndInAWindow()
    {
        using var dir = new TempFolder();
        string rec = dir.File("typed.txt");
        var env = display.Environment();
        Task<AppResult> run = Task.Run(() => AppProcess.Run(
            ["--seed", "3", "--size", "540x960", "--record", rec, "--frames", "1080", "--data-dir", dir.File("r")], env,
            timeout: TimeSpan.FromMinutes(2)));
        string window = Xdotool(env, "search", "--sync", "--name", "^Stackora$").Split('\n')[0];
        Xdotool(env, "windowfocus", "--sync", window);
        Thread.Sleep(2500);
        string[][] keys =
        [
            ["Tab"], ["Return"], ["1"], ["Up", "Up", "Left"], ["r"], ["Return"], ["2"], ["Down", "Right"], ["Escape"],
            ["3"], ["space"], ["Return"], ["Escape"], ["Down"], ["Return"], ["Tab"], ["d", "w"], ["Return"],
        ];
        foreach (string[] group in keys)
        {
            Xdotool(env, ["key", "--delay", "120", .. group]);
            Thread.Sleep(group[0] is "Return" or "Escape" ? 900 : 300);
        }
        AppResult recorded = run.Result;
        Assert.True(recorded.ExitCode == 0, recorded.ToString());

        string text = File.ReadAllText(rec);
        foreach (string key in (string[])["Tab", "Enter", "Digit1", "Digit2", "Digit3", "Up", "Left", "R", "Escape", "Space", "W", "D"])
            Assert.Contains($" key {key}\n", text);
        string played = BenchRecording.LogOf(dir.File("r"));
        Assert.Contains(" PLAYING_inicio\n", played);
        Assert.Contains(" SOLO CLICK\n", played);
        // Paused and resumed from the keys: the round starts its play state again.
        Assert.True(played.Split(" PLAYING_inicio\n").Length >= 3, "no pause and back");

        AppResult headless = AppProcess.Run(["--headless", "--replay", rec, "--frames", "1080", "--data-dir", dir.File("h")]);
        AppResult windowed = AppProcess.Run(["--replay", rec, "--frames", "1080", "--data-dir", dir.File("w")], env,
            timeout: TimeSpan.FromMinutes(2));
        Assert.True(headless.ExitCode == 0, headless.ToString());
        Assert.True(windowed.ExitCode == 0, windowed.ToString());
        string replayed = BenchRecording.LogOf(dir.File("h"));
        Assert.Equal(replayed, BenchRecording.LogOf(dir.File("w")));
        // The game's own lines are the same; only the host's differ (what was recorded or replayed, the sound device).
        Assert.Equal(GameLines(played), GameLines(replayed));
    }

    // From the scene's load on, without the host's closing line about the recording.
    private static string GameLines(string log)
    {
        int from = log.IndexOf(" load EscenaGame\n", StringComparison.Ordinal);
        Assert.True(from >= 0, log);
        return string.Join("\n", log[from..].Split('\n').Where(l => !l.Contains(" recording saved to ", StringComparison.Ordinal)
            && !l.Contains(" link opener ", StringComparison.Ordinal)));
    }

    private static string Xdotool(IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        foreach (KeyValuePair<string, string?> kv in env)
        {
            if (kv.Value is null) psi.Environment.Remove(kv.Key);
            else psi.Environment[kv.Key] = kv.Value;
        }
        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {p.StandardError.ReadToEnd()}");
        return output.Trim();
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

/// <summary>A window test that also sends real key presses, with xdotool; skipped where it is not installed.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (VirtualDisplay.SkipReason() is { } reason) Skip = reason;
        else if (!OnPath("xdotool")) Skip = "xdotool is not installed: no key presses can be sent to a window";
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, name)));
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
