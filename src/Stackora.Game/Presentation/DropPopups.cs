using System.Globalization;
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Core;

namespace Stackora.Game.Presentation;

/// <summary>
/// What a drop earns, drawn over the board: "+N" pops up over the settled piece through the score tooltip, in the
/// tooltip colour nearest the piece's own, and the round's first drop past the best also flashes
/// <see cref="newBest"/>. Sits on the counters' layer and listens to the round controller while the counters are
/// up. It only reads the round: the board, the score and the log are the same with it or without it.
/// </summary>
public sealed class DropPopups : Behaviour
{
    // The tooltip template's parts that the sign is placed among.
    public const string Body = "Cuerpo";
    public const string Number = "Texto";
    public const string Sign = "Signo";
    public const string SignShadow = "SignoSombra";
    public const string NumberShadow = "TextoSombra";
    public const float ShadowOffset = 5f;

    /// <summary>The mark shown once a round, at the drop that first passes the best.</summary>
    public PopUpMark? newBest;

    /// <summary>The round controller; the one on "ManagerGame" when not set.</summary>
    public ManagerGame3d? game;

    /// <summary>Height over the floor, in world units, of the point the points stand on (the top of the cubes).</summary>
    public float height = 1.1f;

    // Where the tooltip is asked for: a point moved to the piece's place on the screen each time.
    private Transform? _anchor;
    private ManagerGame3d? _listening;

    /// <summary>The tooltip made for the latest drop (for tests and for a look in the debugger).</summary>
    public ScoreToolTip? Latest { get; private set; }

    protected override void OnActivate()
    {
        game ??= Runtime.Find("ManagerGame")?.GetComponent<ManagerGame3d>();
        if (game is null || ReferenceEquals(_listening, game)) return;
        game.PiezaColocada += Show;
        _listening = game;
    }

    protected override void OnDeactivate()
    {
        if (_listening is not null) _listening.PiezaColocada -= Show;
        _listening = null;
    }

    protected override void OnDestroyed() => OnDeactivate();

    private void Show(SceneObject piece, int points, bool firstBest)
    {
        if (firstBest) newBest?.Show();
        Camera? cam = Runtime.MainCamera;
        if (cam is null || points <= 0 || ManagerContenido.main is null) return;

        // Over the middle of the piece's cubes, at their top, on the screen; kept off the screen's edges.
        Transform t = piece.Transform;
        Vector3 sum = Vector3.Zero;
        int n = t.ChildCount;
        for (int i = 0; i < n; i++) sum += t.GetChild(i).Position;
        Vector3 centre = n > 0 ? sum / n : t.Position + new Vector3(1f, 0f, 1f);
        Vector3 screen = cam.WorldToScreenPoint(new Vector3(centre.X, height, centre.Z));
        float margin = 0.12f * Runtime.Screen.Width;
        float x = Math.Clamp(screen.X, margin, Math.Max(margin, Runtime.Screen.Width - margin));

        _anchor ??= Runtime.CreateObject("AnclaPuntos").Transform;
        _anchor.Position = new Vector3(x, screen.Y, 0f);
        ScoreToolTip? tip = ScoreToolTip.ToolTip(points, _anchor, ColourFor(piece));
        if (tip is null) return;
        Latest = tip;
        PlaceSign(tip, points);
    }

    // The sign stands just before the number, and the two are centred together; the dark copies go along.
    private void PlaceSign(ScoreToolTip tip, int points)
    {
        Transform? body = tip.Transform.Find(Body);
        if (body is null || tip.text is null) return;
        string number = points.ToString(CultureInfo.InvariantCulture);
        ITextMeasurer m = UiSystem.Get(Runtime).TextMeasurer;
        float size = tip.text.FontSize;
        string gain = Content.GameTexts.Of(Runtime)[Content.TextId.Gain];
        float plus = m.MeasureWidth(gain, size, tip.text.Bold), digits = m.MeasureWidth(number, size, tip.text.Bold);
        float half = tip.text.SceneObject.GetComponent<RectTransform>()?.Rect.Width * 0.5f ?? 0f;
        Color colour = ScoreToolTip.ColorFor(tip.colorID);

        Place(body, Number, plus * 0.5f, null, null);
        Place(body, NumberShadow, plus * 0.5f, number, null);
        float signRight = plus * 0.5f - digits * 0.5f - half;
        Place(body, Sign, signRight, gain, colour);
        Place(body, SignShadow, signRight, gain, null);
    }

    private static void Place(Transform body, string name, float x, string? text, Color? colour)
    {
        Transform? c = body.Find(name);
        if (c is null) return;
        RectTransform? rt = c.SceneObject.GetComponent<RectTransform>();
        // The shadows keep their own offset on top of the place.
        if (rt is not null) rt.AnchoredPosition = new Vector2(x + (IsShadow(name) ? ShadowOffset : 0f), rt.AnchoredPosition.Y);
        Text? label = c.SceneObject.GetComponent<Text>();
        if (label is null) return;
        if (text is not null) label.Content = text;
        if (colour is { } k) label.Color = k;
    }

    private static bool IsShadow(string name) => name is NumberShadow or SignShadow;

    /// <summary>The tooltip colour (0 to 5) nearest in hue to the piece's colour; a grey piece gets the yellow.</summary>
    public static int ColourFor(SceneObject piece)
    {
        Transform t = piece.Transform;
        Color c = t.ChildCount > 0 && t.GetChild(0).SceneObject.GetComponent<MeshRenderer>() is { } r ? r.Material.Color : Color.White;
        return NearestHue(c);
    }

    internal static int NearestHue(Color c)
    {
        (float h, float s) = HueOf(c);
        if (s < 0.2f) return 3;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < ScoreToolTip.colors.Length; i++)
        {
            float d = MathF.Abs(HueOf(ScoreToolTip.colors[i]).Hue - h);
            d = MathF.Min(d, 1f - d);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    private static (float Hue, float Saturation) HueOf(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        if (d <= 1e-6f) return (0f, 0f);
        float h = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
        h /= 6f;
        if (h < 0f) h += 1f;
        return (h, max <= 0f ? 0f : d / max);
    }
}

/// <summary>
/// A mark that pops up for the length of its clip and then hides again: kept inactive, <see cref="Show"/> switches it
/// on and plays the clip from its start (again, if it is already up).
/// </summary>
public sealed class PopUpMark : Behaviour
{
    public string clip = "";
    private Animation? _player;

    public void Show()
    {
        SceneObject.SetActive(true);
        _player ??= GetComponent<Animation>();
        if (_player is null) return;
        _player.Stop();
        _player.Play(clip);
    }

    protected override void LateTick()
    {
        if (_player is null || !_player.Playing) SceneObject.SetActive(false);
    }
}
