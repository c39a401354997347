using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Presentation;

namespace Stackora.Game.Scenes;

/// <summary>
/// What a pointer can hit on the screen, and what decides where the board is, by layout generation. A recording
/// holds window pixels, so a recording made on an earlier generation is replayed on that generation's screen: the
/// board framed by its rule, its buttons where they were, and no button where a press of it met nothing. The
/// numbers are in canvas units (1080 x 1920). Everything no press can hit is drawn alike in every generation.
/// </summary>
public sealed record ScreenLayout
{
    /// <summary>The generation's number, as a recording names it.</summary>
    public required int Generation { get; init; }

    public required BoardFraming Framing { get; init; }

    /// <summary>The menu's statistics and settings buttons, in the top corners.</summary>
    public required bool MenuCornerButtons { get; init; }

    /// <summary>The pause card's height (its width is the same in every generation).</summary>
    public required float PauseCardHeight { get; init; }

    /// <summary>Heights of the resume and home pills over the pause card's middle.</summary>
    public required float ResumeY { get; init; }

    public required float PauseHomeY { get; init; }

    /// <summary>The pause card's settings and share pills, under home.</summary>
    public required bool PauseSettingsAndShare { get; init; }

    /// <summary>The game-over card's size, without its shadow.</summary>
    public required Vector2 GameOverCardSize { get; init; }

    /// <summary>
    /// The game-over card along the bottom of a tall screen or at the right of a wide one, the board's view eased
    /// clear of it; otherwise the card stands in the middle over the board as it is.
    /// </summary>
    public required bool GameOverBesideBoard { get; init; }

    /// <summary>The play-again pill: its middle over the card's bottom edge, its size and its words' size.</summary>
    public required Vector2 PlayAgainPosition { get; init; }

    public required Vector2 PlayAgainSize { get; init; }

    public required float PlayAgainFontSize { get; init; }

    /// <summary>The share (left) and home (right) round buttons: their distance from the card's middle line, height and diameter.</summary>
    public required float RoundButtonsX { get; init; }

    public required float RoundButtonsY { get; init; }

    public required float RoundButtonsDiameter { get; init; }

    /// <summary>
    /// Keyboard and gamepad play (picking, carrying, dropping pieces and moving the focus by keys). Earlier builds
    /// recorded every key but acted on few, so their recordings replay without it.
    /// </summary>
    public required bool KeysAndPadPlay { get; init; }

    /// <summary>The screen as it was before the board was framed larger and the pages gained their later buttons.</summary>
    public static readonly ScreenLayout First = new()
    {
        Generation = 1,
        Framing = BoardFraming.Centred,
        MenuCornerButtons = false,
        PauseCardHeight = 860f,
        ResumeY = -40f,
        PauseHomeY = -270f,
        PauseSettingsAndShare = false,
        GameOverCardSize = new Vector2(860f, 1120f),
        GameOverBesideBoard = false,
        PlayAgainPosition = new Vector2(0f, 370f),
        PlayAgainSize = new Vector2(640f, 180f),
        PlayAgainFontSize = 66f,
        RoundButtonsX = 150f,
        RoundButtonsY = 180f,
        RoundButtonsDiameter = 130f,
        KeysAndPadPlay = false,
    };

    /// <summary>The board as large as it fits, a compact game-over card beside it, settings and statistics at hand.</summary>
    public static readonly ScreenLayout Second = new()
    {
        Generation = 2,
        Framing = BoardFraming.FreeArea,
        MenuCornerButtons = true,
        PauseCardHeight = 1260f,
        ResumeY = 150f,
        PauseHomeY = -60f,
        PauseSettingsAndShare = true,
        GameOverCardSize = new Vector2(860f, 690f),
        GameOverBesideBoard = true,
        PlayAgainPosition = new Vector2(0f, 150f),
        PlayAgainSize = new Vector2(500f, 150f),
        PlayAgainFontSize = 50f,
        RoundButtonsX = 330f,
        RoundButtonsY = 150f,
        RoundButtonsDiameter = 120f,
        KeysAndPadPlay = true,
    };

    /// <summary>Every generation, oldest first: generation N is at N - 1.</summary>
    public static IReadOnlyList<ScreenLayout> Generations { get; } = [First, Second];

    /// <summary>The generation a recording names.</summary>
    public static ScreenLayout For(int generation) =>
        generation >= 1 && generation <= Generations.Count
            ? Generations[generation - 1]
            : throw new ArgumentOutOfRangeException(nameof(generation), generation, $"screen layouts go from 1 to {Generations.Count}");

    /// <summary>The layout the run was started with.</summary>
    public static ScreenLayout Of(Runtime rt) => For(rt.Layout);
}
