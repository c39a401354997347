/*
 * Builds the canvas objects a page is put together from, by nesting small builders. Element places
 * a box of fixed size at one anchor point and Stretched fills the parent; Graphic and the two
 * Label methods put a picture or words on such a box. The larger pieces stack these: FullPage
 * starts from Panel, SwitchButton from RoundButton, and both depend on the order in which children
 * are made, since later ones are drawn on top or are found by index. The class keeps no changing
 * state, only shared colours and anchors.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Content;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;

namespace Stackora.Game.Scenes;

/// <summary>
/// The pieces the pages are made of: panels with their clips, veils and cards, round and pill buttons, the
/// sound switches, laid-out elements, pictures and texts. Each builds its objects through the scene kit.
/// </summary>
internal static class Widgets
{
    // The widgets' own colours and anchors; the pages use them too.
    internal static readonly Color Ink = new(0.14f, 0.15f, 0.33f);
    internal static readonly Color CardWhite = new(0.97f, 0.97f, 1f);
    /// <summary>
    /// The fourth number is opacity: this veil leaves 38% of the board's light, LightVeil 70%.
    /// </summary>
    internal static readonly Color Veil = new(0.03f, 0.04f, 0.12f, 0.62f);
    internal static readonly Color LightVeil = new(0.03f, 0.04f, 0.12f, 0.3f);

    /// <summary>
    /// Anchors are fractions of the parent with y counted upwards, so something hung from Top needs
    /// a negative y to come down into view, as FullPage's title does with -110.
    /// </summary>
    internal static readonly Vector2 Centre = new(0.5f, 0.5f);
    internal static readonly Vector2 Top = new(0.5f, 1f);
    internal static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// The clips are renamed in place, so a clip object must not be shared between two panels: the
    /// second would change the name the first one holds. A panel called "X" gets "XEntra" and
    /// "XSale", and CPanel is given these same names to start them by.
    /// </summary>
    internal static CPanel Panel(SceneKit kit, Transform root, string name, AnimationClip show, AnimationClip hide)
    {
        // Made inactive, the panel stays hidden while the page is built on it and until something
        // activates it.
        RectTransform rt = Stretched(kit, name, root, active: false);
        SceneObject o = rt.SceneObject;
        // One group on the root lets a single alpha fade the panel together with all its children.
        o.AddComponent<CanvasGroup>();
        var player = o.AddComponent<Animation>();
        show.Name = name + "Entra";
        hide.Name = name + "Sale";
        player.AddClip(show);
        player.AddClip(hide);
        var panel = o.AddComponent<CPanel>();
        panel.show = show.Name;
        panel.hide = hide.Name;
        return panel;
    }

    /// <summary>
    /// A page of its own over the menu: it slides in from one side over a night sky, with a back button at the top
    /// left and its title beside it (within <paramref name="titleWidth"/>, shrunk to fit). A page that keeps the
    /// game's clock stopped holds it from the panel's object, ahead of what the page builds on it.
    /// </summary>
    internal static CPanel FullPage(SceneKit kit, Transform root, string name, PanelSide side, bool holdGameTime,
        string backName, Action back, TextId title, float titleWidth)
    {
        // Fade and slide both act on the empty path, the panel's own object, so the page moves and
        // fades as one piece.
        CPanel panel = Panel(kit, root, name,
            AnimationClip.Combine("", PanelClips.FadeIn("", 0.3f), PanelClips.SlideIn("", side, 900f, 0.35f)),
            AnimationClip.Combine("", PanelClips.FadeOut("", 0.25f), PanelClips.SlideOut("", side, 700f, 0.25f)));
        SceneObject o = panel.SceneObject;
        if (holdGameTime) o.AddComponent<HoldGameTime>();
        // The sky is the page's first child, so the button and title made after it are drawn over
        // it. It takes raycasts to keep presses from reaching the menu beneath.
        RectTransform sky = Stretched(kit, "Fondo", o.Transform);
        Graphic(sky, UiArt.Gradient(new Color(0.09f, 0.1f, 0.25f), new Color(0.2f, 0.12f, 0.34f)), Color.White, raycast: true);
        // Only the background spreads past the safe area; the button and title stay children of
        // the panel and keep inside it.
        sky.SceneObject.AddComponent<FillOutsideSafeArea>();

        // The centre lies 110 in from the left, so a 130 wide disc covers 45 to 175. The title,
        // centred at the same height, must be narrow enough to stay clear of 175.
        RoundButton(kit, o.Transform, backName, new Vector2(0f, 1f), new Vector2(110f, -110f), 130f, CardWhite,
            UiIcon.Back, Ink, back);
        Label(kit, "Titulo", o.Transform, title, 96f, Color.White, Top, new Vector2(0f, -110f),
            new Vector2(titleWidth, 120f), bold: true).SceneObject.AddComponent<FitTextOnShow>();
        return panel;
    }

    // A veil over the whole screen, the strip beside a notch included, that also keeps presses off the board below.
    internal static void Veiled(SceneKit kit, Transform panel, Color colour)
    {
        RectTransform veil = Stretched(kit, "Velo", panel);
        // With no sprite the image is a plain fill of the colour.
        Graphic(veil, null, colour, raycast: true);
        veil.SceneObject.AddComponent<FillOutsideSafeArea>();
    }

    /// <summary>
    /// The size asked for is that of the visible card; the element is larger by the shadow on every
    /// side. A card of 800 x 600 returns a rect of 868 x 668, so children anchored to its edges
    /// must allow 34 before the card itself begins.
    /// </summary>
    internal static RectTransform Card(SceneKit kit, Transform panel, Vector2 size)
    {
        const float shadow = 34f;
        RectTransform card = Element(kit, "Tarjeta", panel, Centre, Vector2.Zero, size + new Vector2(2f * shadow, 2f * shadow));
        Graphic(card, UiArt.Panel(card.SizeDelta.X, card.SizeDelta.Y, 64f, CardWhite, shadow: shadow), Color.White, raycast: true);
        return card;
    }

    /// <summary>
    /// The diameter is that of the face; the lip below adds 10 to the height, so 130 gives a rect
    /// of 130 x 140. A null onClick leaves the button without a listener for the caller to add one.
    /// </summary>
    internal static Button RoundButton(SceneKit kit, Transform parent, string name, Vector2 anchor, Vector2 pos, float diameter,
        Color face, UiIcon icon, Color iconColour, Action? onClick, TextId? caption = null)
    {
        const float lip = 10f;
        RectTransform rt = Element(kit, name, parent, anchor, pos, new Vector2(diameter, diameter + lip));
        Image img = Graphic(rt, UiArt.Disc(diameter, face, lip), Color.White, raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        // Raised by half the lip, the glyph is centred on the face and not on face plus lip. It
        // must remain the first child, because SwitchButton fetches it with GetChild(0).
        RectTransform glyph = Element(kit, "Icono", rt.Transform, Centre, new Vector2(0f, lip * 0.5f), new Vector2(diameter * 0.56f, diameter * 0.56f));
        Graphic(glyph, UiArt.Icon(icon), iconColour, raycast: false);
        if (caption is { } words)
            Label(kit, "Texto", rt.Transform, words, 30f, new Color(1f, 1f, 1f, 0.8f), Bottom, new Vector2(0f, -10f),
                new Vector2(diameter + 60f, 40f), bold: true, pivot: Top);
        return button;
    }

    /// <summary>
    /// The button is built without a listener because the listener needs the MuteIcon, which can be
    /// added only once the glyph exists.
    /// </summary>
    internal static MuteIcon SwitchButton(SceneKit kit, Transform parent, string name, Vector2 pos, TextId caption,
        Sprite on, Sprite off, bool music)
    {
        Button b = RoundButton(kit, parent, name, Bottom, pos, 140f, CardWhite, music ? UiIcon.MusicOn : UiIcon.SoundOn, Ink, null, caption);
        SceneObject glyph = b.Transform.GetChild(0).SceneObject;
        var icon = glyph.AddComponent<MuteIcon>();
        icon.on = on;
        icon.off = off;
        // The switch, then the picture that shows it.
        if (music)
            b.OnClick.AddListener(() =>
            {
                // The manager is looked up at each press, not when the button is built. Without
                // one the press changes neither switch nor picture, so the two stay in step.
                if (ManagerAudio.main is not { } m) return;
                m.MuteMusicButton();
                icon.UpdateIconMusic();
            });
        else
            b.OnClick.AddListener(() =>
            {
                if (ManagerAudio.main is not { } m) return;
                m.MuteSoundButton();
                icon.UpdateIconSound();
            });
        return icon;
    }

    /// <summary>
    /// The size leaves out the lip, which makes the rect 14 taller. The corner radius of half the
    /// height gives the round ends.
    /// </summary>
    internal static Button PillButton(SceneKit kit, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size,
        Color face, UiIcon icon, TextId text, float fontSize, Action? onClick)
    {
        const float lip = 14f;
        RectTransform rt = Element(kit, name, parent, anchor, pos, size + new Vector2(0f, lip));
        Image img = Graphic(rt, UiArt.Panel(size.X, size.Y + lip, size.Y * 0.5f, face, lip), Color.White, raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        float iconSize = size.Y * 0.5f;
        // For a 400 x 100 pill the glyph is 50 wide at x = -140, so the free span runs from -115
        // to 170.
        float iconX = -size.X * 0.5f + size.Y * 0.5f + 10f;
        RectTransform glyph = Element(kit, "Icono", rt.Transform, Centre, new Vector2(iconX, lip * 0.5f), new Vector2(iconSize, iconSize));
        Graphic(glyph, UiArt.Icon(icon), Color.White, raycast: false);
        // The words are centred in what the glyph leaves free.
        float left = iconX + iconSize * 0.5f, right = size.X * 0.5f - size.Y * 0.3f;
        // In that example the words get a box 285 wide centred at 27.5. The width works out as
        // size.X - 1.05 * size.Y - 10, so a pill must be clearly wider than tall or nothing is
        // left for the text.
        Label(kit, "Texto", rt.Transform, text, fontSize, Color.White, Centre, new Vector2((left + right) * 0.5f, lip * 0.5f),
            new Vector2(right - left, fontSize * 1.3f), bold: true);
        return button;
    }

    /// <summary>
    /// Both anchors are the same point, so the size does not follow the parent, and pos is the
    /// offset from that point to the pivot.
    /// </summary>
    internal static RectTransform Element(SceneKit kit, string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size,
        Vector2? pivot = null, bool active = true)
    {
        SceneObject o = kit.Object(name, parent, active);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? Centre;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    internal static RectTransform Stretched(SceneKit kit, string name, Transform parent, bool active = true)
    {
        SceneObject o = kit.Object(name, parent, active);
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// The colour multiplies the sprite: art with its own colours is given white, while icons are
    /// tinted here. Decorations pass raycast false so the press reaches the button under them.
    /// </summary>
    internal static Image Graphic(RectTransform rt, Sprite? sprite, Color colour, bool raycast)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = colour;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A label that is one message of the string tables, in the language of the moment and again at each change.</summary>
    internal static Text Label(SceneKit kit, string name, Transform parent, TextId text, float size, Color colour, Vector2 anchor,
        Vector2 pos, Vector2 box, bool bold = false, Vector2? pivot = null, bool fit = true)
    {
        // The tables must already be installed in the runtime; StackoraGame.Install does this
        // before it loads a scene. TextKey then keeps the id, which a plain string would lose.
        Text t = Label(kit, name, parent, GameTexts.Of(kit.Runtime)[text], size, colour, anchor, pos, box, bold, pivot);
        var key = t.SceneObject.AddComponent<TextKey>();
        key.id = text;
        key.fit = fit;
        return t;
    }

    /// <summary>
    /// These words carry no TextKey, so a change of language does not rewrite them.
    /// </summary>
    internal static Text Label(SceneKit kit, string name, Transform parent, string text, float size, Color colour, Vector2 anchor,
        Vector2 pos, Vector2 box, bool bold = false, Vector2? pivot = null)
    {
        RectTransform rt = Element(kit, name, parent, anchor, pos, box, pivot);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Color = colour;
        t.Bold = bold;
        t.Alignment = TextAnchor.MiddleCenter;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Words on a button must not catch the press meant for it.
        t.RaycastTarget = false;
        return t;
    }
}
