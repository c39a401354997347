using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Core;

namespace Stackora.Game.Presentation;

/// <summary>
/// A number in one of six colours, copied from the content registry's "ScoreToolTip" template; it removes itself
/// in the first frame its animation is no longer playing, so the template's animation must start by itself.
/// </summary>
public sealed class ScoreToolTip : Behaviour
{
    public const string TemplateKey = "ScoreToolTip";

    public Text? text;
    public int colorID;
    public int score;
    private Animation? animationc;

    public static readonly Color[] colors =
    [
        new(1f, 0.3f, 0.3f, 1f),
        new(0.3f, 1f, 0.3f, 1f),
        new(0.3f, 0.8f, 1f, 1f),
        new(1f, 1f, 0.3f, 1f),
        new(1f, 0.3f, 1f, 1f),
        new(1f, 0.6f, 0.3f, 1f),
    ];

    /// <summary>The colour for an index; one outside the table falls back to the first colour.</summary>
    public static Color ColorFor(int id) => (uint)id < (uint)colors.Length ? colors[id] : colors[0];

    /// <summary>Shows <paramref name="score"/> in colour <paramref name="id"/> where <paramref name="trans"/> is.</summary>
    public static ScoreToolTip? ToolTip(int score, Transform trans, int id)
    {
        ScoreToolTip? tip = ManagerContenido.main?.GetItem<ScoreToolTip>(TemplateKey, trans.Position);
        if (tip is null) return null;
        tip.score = score;
        tip.colorID = id;
        // The template may be kept inactive in the scene; the one who asks for a copy switches it on.
        tip.SceneObject.SetActive(true);
        return tip;
    }

    protected override void OnCreate() => animationc = GetComponent<Animation>();

    protected override void Start()
    {
        if (text is null) return;
        text.Content = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.Color = ColorFor(colorID);
    }

    protected override void Tick()
    {
        if (animationc is null || !animationc.Playing) Runtime.Destroy(SceneObject);
    }
}
