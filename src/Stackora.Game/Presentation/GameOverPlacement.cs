using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>
/// Puts the game-over card where it hides the least of the last board: along the bottom, over the banner, on a tall
/// screen, and at the right edge on a wide one; and asks the board's framing to keep the card's place clear while
/// the page is up, so the whole board shows beside it. The card rests at its anchored position 0, where its clips
/// bring it; only its anchors and pivot are set here.
/// </summary>
public sealed class GameOverPlacement : Behaviour
{
    public RectTransform? card;

    /// <summary>The board's framing; the main camera's when not set.</summary>
    public BoardViewFitter? framing;

    /// <summary>Canvas units between the card and the screen's edge, or the banner.</summary>
    public float gap = 24f;

    private int _w = -1, _h = -1;
    private Rect _safe;

    protected override void OnActivate()
    {
        framing ??= Runtime.MainCamera?.GetComponent<BoardViewFitter>();
        _w = -1;
        Place();
    }

    protected override void LateTick()
    {
        // The page is on its way out (its fade still runs): the board takes its room back at once, beside the fade.
        if (Flow.ManagerUI.main is { } ui && ui.currentPage != Flow.PageNames.GameOver)
        {
            if (framing.Alive() && framing!.Clear is not null) framing.KeepClear(null);
            return;
        }
        Screen s = Runtime.Screen;
        if (s.Width != _w || s.Height != _h || s.SafeArea != _safe) Place();
    }

    protected override void OnDeactivate()
    {
        if (framing.Alive()) framing!.KeepClear(null);
    }

    private void Place()
    {
        Screen s = Runtime.Screen;
        _w = s.Width;
        _h = s.Height;
        _safe = s.SafeArea;
        RectTransform? panel = GetComponent<RectTransform>();
        if (card is null || panel is null || panel.RootCanvas is not { } canvas || canvas.ScaleFactor <= 0f) return;
        float k = canvas.ScaleFactor;
        Rect area = panel.GetScreenRect();
        Vector2 size = card.SizeDelta;
        float banner = MathF.Max(0f, BoardViewFitter.BannerPixels(framing?.bannerHeight ?? 50f, s.Width, s.Height) - area.Y) / k;
        float top = framing?.topReserve ?? 0f;
        bool wide = area.Width >= area.Height;
        if (wide)
        {
            // At the right edge, in the middle of the height the counters and the banner leave.
            float shift = (banner - top) * 0.5f;
            card.AnchorMin = card.AnchorMax = new Vector2(1f, 0.5f);
            card.Pivot = new Vector2(1f + gap / size.X, 0.5f - shift / size.Y);
        }
        else
        {
            // Along the bottom, standing on the banner.
            card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 0f);
            card.Pivot = new Vector2(0.5f, -(banner + gap) / size.Y);
        }
        if (!framing.Alive()) return;
        // Where the card rests, in pixels, whatever its clip has made of it so far.
        Vector2 anchor = new(area.X + card.AnchorMin.X * area.Width, area.Y + card.AnchorMin.Y * area.Height);
        var rest = new Rect(anchor.X - card.Pivot.X * size.X * k, anchor.Y - card.Pivot.Y * size.Y * k, size.X * k, size.Y * k);
        framing!.KeepClear(rest);
    }
}
