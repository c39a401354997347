using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Presentation;

namespace Stackora.Game.Scenes;

/// <summary>
/// The pop-up texts: the score tooltip's template, kept by the content registry; and the shared pool with the
/// rising message ("MensajeTexto") and the flying 3D text. The registry's object and the messages' layer are
/// the last elements of the canvas, so what pops up is drawn over every page and catches no press.
/// </summary>
internal static class TextosFlotantes
{
    public const string PoolName = "Mensajes";
    public const string MessageLayer = "CapaMensajes";
    public const string FlyingText = "TextoVolador";
    public const string TipBody = DropPopups.Body;

    /// <summary>Seconds a tooltip is up; it removes itself when its clip ends.</summary>
    public const float TipSeconds = 0.9f;

    /// <summary>Copies of each pooled text made when the pool wakes.</summary>
    public const int Buffered = 8;

    /// <summary>The tooltip's template, made a child of the registry's own object (inactive, as templates are).</summary>
    public static SceneObject ToolTipTemplate(SceneKit kit, Transform registry)
    {
        SceneObject tip = kit.Object(ScoreToolTip.TemplateKey, registry, active: false);
        var rt = tip.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(320f, 160f);
        tip.AddComponent<CanvasGroup>();

        // The body rises, pops and fades; the root stays where the tooltip was asked for.
        SceneObject body = kit.Object(TipBody, tip.Transform);
        var brt = body.AddComponent<RectTransform>();
        brt.Stretch();
        body.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        // The number, and a sign before it for the points of a drop; each over a soft dark copy of itself, so it
        // reads over a light floor as over a dark sky. Whoever asks for the points places the sign (DropPopups).
        var shadow = new Vector2(DropPopups.ShadowOffset, -DropPopups.ShadowOffset);
        TipText(kit, body.Transform, DropPopups.SignShadow, TipShadow, TextAnchor.MiddleRight, shadow);
        TipText(kit, body.Transform, DropPopups.NumberShadow, TipShadow, TextAnchor.MiddleCenter, shadow);
        TipText(kit, body.Transform, DropPopups.Sign, Color.White, TextAnchor.MiddleRight, Vector2.Zero);
        Text text = TipText(kit, body.Transform, DropPopups.Number, Color.White, TextAnchor.MiddleCenter, Vector2.Zero);

        var clip = new AnimationClip(ScoreToolTip.TemplateKey + "Sube") { Length = TipSeconds };
        clip.SetCurve(TipBody, UiProperties.AnchoredPositionY, new AnimationCurve(
            new Keyframe(0f, 0f, 0f, 420f), new Keyframe(TipSeconds, 150f, 0f, 0f)));
        var pop = new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(0.14f, 1.18f), new Keyframe(0.3f, 1f),
            new Keyframe(TipSeconds, 1f));
        clip.SetCurve(TipBody, TransformProperties.LocalScaleX, pop);
        clip.SetCurve(TipBody, TransformProperties.LocalScaleY, pop);
        clip.SetCurve("", UiProperties.CanvasGroupAlpha, new AnimationCurve(
            new Keyframe(0f, 1f), new Keyframe(0.5f, 1f), new Keyframe(TipSeconds, 0f)));
        var player = tip.AddComponent<Animation>();
        player.AddClip(clip);
        player.PlayAutomatically = true;
        // Real time: a tooltip over the pause page still goes.
        player.UpdateMode = AnimationUpdateMode.UnscaledTime;

        var behaviour = tip.AddComponent<ScoreToolTip>();
        behaviour.text = text;
        return tip;
    }

    public const float TipFontSize = 110f;
    private static readonly Color TipShadow = new(0.04f, 0.04f, 0.12f, 0.6f);

    private static Text TipText(SceneKit kit, Transform body, string name, Color colour, TextAnchor alignment, Vector2 offset)
    {
        SceneObject label = kit.Object(name, body);
        var rt = label.AddComponent<RectTransform>();
        rt.Stretch();
        rt.AnchoredPosition = offset;
        var text = label.AddComponent<Text>();
        text.FontSize = TipFontSize;
        text.Bold = true;
        text.Color = colour;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The messages' layer on the canvas and the shared pool with its two kinds of text.</summary>
    public static ObjectPool Pool(SceneKit kit, Transform canvas)
    {
        SceneObject layer = kit.Object(MessageLayer, canvas);
        layer.AddComponent<RectTransform>().Stretch();

        // The templates are whole before the pool wakes and copies them: objects come up in the order made.
        SceneObject holder = kit.Object(PoolName + "Plantillas");

        SceneObject message = kit.Object(MensajeTexto.TemplateName, holder.Transform, active: false);
        var mrt = message.AddComponent<RectTransform>();
        mrt.AnchorMin = mrt.AnchorMax = mrt.Pivot = new Vector2(0.5f, 0.5f);
        mrt.SizeDelta = new Vector2(900f, 110f);
        message.AddComponent<Rigidbody2D>();
        message.AddComponent<MensajeTexto>().capa = layer.Transform;
        SceneObject label = kit.Object("Texto", message.Transform);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.FontSize = 64f;
        text.Bold = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;

        SceneObject flying = kit.Object(FlyingText, holder.Transform, active: false);
        var mesh = flying.AddComponent<TextMesh>();
        mesh.CharacterSize = MoveFloatingText.StartCharacterSize;
        // At the starting size a line is one and a half board cells tall, about one at the smallest.
        mesh.FontSize = 300;
        mesh.Bold = true;
        mesh.Anchor = TextAnchor.MiddleCenter;
        flying.AddComponent<MoveFloatingText>();

        SceneObject poolObj = kit.Object(PoolName);
        var pool = poolObj.AddComponent<ObjectPool>();
        pool.templates = [message, flying];
        pool.amountToBuffer = [Buffered, Buffered];
        return pool;
    }
}
