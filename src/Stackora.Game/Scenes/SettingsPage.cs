using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Content;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;

namespace Stackora.Game.Scenes;

/// <summary>
/// The settings page "Settings": three volume sliders, the music and effects switches, full screen, the language and the floor,
/// on three cards in a column 1080 units wide from the top; and its buttons on the menu and the pause page. The
/// page keeps the game's clock stopped, so a round paused behind it stays paused.
/// </summary>
internal static class SettingsPage
{
    public const string PanelName = "PanelAjustes";
    public const string MenuButtonName = "BotonAjustes";
    public const string PauseButtonName = "BotonAjustesPausa";
    public const string BackButtonName = "BotonVolverAjustes";
    public const string MasterName = "VolumenGeneral";
    public const string MusicName = "VolumenMusica";
    public const string EffectsName = "VolumenEfectos";
    public const string MusicSwitchName = "InterruptorMusica";
    public const string SoundSwitchName = "InterruptorSonido";
    public const string FullScreenName = "InterruptorPantalla";
    public const string LanguageName = "Idioma";
    public const string PreviousFloorName = "PisoAnterior";
    public const string NextFloorName = "PisoSiguiente";
    public const string FloorPictureName = "PisoElegido";
    public const string FloorNameName = "NombrePisoElegido";

    private static readonly Color Tile = new(1f, 1f, 1f, 0.08f);
    private static readonly Color Caption = new(1f, 1f, 1f, 0.7f);
    private static readonly Color Track = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Off = new(0.36f, 0.38f, 0.5f);
    internal static readonly Color Slate = new(0.3f, 0.42f, 0.66f);

    private const float Width = 1004f;
    private const float Inner = 880f;
    private const float LabelSize = 50f;

    public static CPanel Build(SceneKit kit, Transform root, KeyboardShortcuts keys)
    {
        // A round paused behind the page stays paused (and the menu has nothing that runs on game time meanwhile).
        CPanel panel = Widgets.FullPage(kit, root, PanelName, PanelSide.Left, holdGameTime: true, BackButtonName, keys.CloseSettings,
            TextId.SettingsTitle, 700f);
        SceneObject o = panel.SceneObject;

        var board = o.AddComponent<SettingsBoard>();
        board.onColour = Pages.Teal;
        board.offColour = Off;

        RectTransform volume = Card(kit, o.Transform, "Volumen", -215f, 650f);
        Heading(kit, volume.Transform, TextId.SettingsVolume);
        (board.master, board.masterValue) = VolumeRow(kit, volume.Transform, MasterName, TextId.SettingsMaster, -110f);
        (board.music, board.musicValue) = VolumeRow(kit, volume.Transform, MusicName, TextId.SettingsMusicVolume, -290f);
        (board.effects, board.effectsValue) = VolumeRow(kit, volume.Transform, EffectsName, TextId.SettingsEffects, -470f);

        // The language row joins the switches' card: a press on its pill moves on to the next language.
        RectTransform switches = Card(kit, o.Transform, "Interruptores", -880f, 510f);
        board.musicSwitch = SwitchRow(kit, switches.Transform, MusicSwitchName, TextId.SettingsMusic, -20f);
        board.soundSwitch = SwitchRow(kit, switches.Transform, SoundSwitchName, TextId.SettingsSound, -140f);
        board.fullScreenSwitch = SwitchRow(kit, switches.Transform, FullScreenName, TextId.SettingsFullScreen, -260f);
        board.languageSwitch = SwitchRow(kit, switches.Transform, LanguageName, TextId.SettingsLanguage, -380f, pillWidth: 330f);
        board.languageSwitch.TargetGraphic!.Color = Slate;

        RectTransform floor = Card(kit, o.Transform, "Piso", -1405f, 350f);
        Heading(kit, floor.Transform, TextId.SettingsFloor);
        BuildFloor(kit, floor.Transform, board);
        return panel;
    }

    /// <summary>The menu's button to the page: round like the statistics button, at the other top corner of the column.</summary>
    public static Button MenuButton(SceneKit kit, Transform header, KeyboardShortcuts keys) =>
        Widgets.RoundButton(kit, header, MenuButtonName, Widgets.Top, new Vector2(-StatsPage.MenuButtonX, StatsPage.MenuButtonY), 140f,
            Widgets.CardWhite, UiIcon.Gear, Slate, keys.Settings, caption: TextId.MenuSettings);

    private static RectTransform Card(SceneKit kit, Transform parent, string name, float top, float height)
    {
        var size = new Vector2(Width, height);
        RectTransform box = Widgets.Element(kit, name, parent, Widgets.Top, new Vector2(0f, top), size, pivot: Widgets.Top);
        Widgets.Graphic(box, UiArt.Panel(size.X, size.Y, 40f, Tile), Color.White, raycast: false);
        return box;
    }

    private static void Heading(SceneKit kit, Transform card, TextId text)
    {
        Text t = Widgets.Label(kit, "Etiqueta", card, text, LabelSize, Caption, new Vector2(0f, 1f), new Vector2(62f, -22f),
            new Vector2(Inner, 62f), bold: true, pivot: new Vector2(0f, 1f));
        t.Alignment = TextAnchor.MiddleLeft;
    }

    // A name at the left, the percentage at the right, the slider under both.
    private static (Slider, Text) VolumeRow(SceneKit kit, Transform card, string name, TextId caption, float top)
    {
        Text label = Widgets.Label(kit, name + "Etiqueta", card, caption, 56f, Color.White, new Vector2(0f, 1f), new Vector2(62f, top),
            new Vector2(640f, 70f), bold: true, pivot: new Vector2(0f, 1f));
        label.Alignment = TextAnchor.MiddleLeft;
        label.SceneObject.AddComponent<FitTextOnShow>();
        Text value = Widgets.Label(kit, name + "Valor", card, GameTexts.Of(kit.Runtime).Percentage(1f), 56f, Color.White, new Vector2(1f, 1f),
            new Vector2(-62f, top), new Vector2(220f, 70f), bold: true, pivot: new Vector2(1f, 1f));
        value.Alignment = TextAnchor.MiddleRight;

        // The slider's own rectangle is taller than its track, so a finger need not hit the thin line.
        RectTransform area = Widgets.Element(kit, name, card, Widgets.Top, new Vector2(0f, top - 80f), new Vector2(Inner, 96f), pivot: Widgets.Top);
        Image hit = Widgets.Graphic(area, null, new Color(1f, 1f, 1f, 0f), raycast: true);
        var slider = area.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = hit;
        slider.Transition = SelectableTransition.None;

        RectTransform track = Widgets.Element(kit, "Pista", area.Transform, Widgets.Centre, Vector2.Zero, new Vector2(Inner, 18f));
        Widgets.Graphic(track, null, Track, raycast: false);
        Cap(kit, track.Transform, "ExtremoIzquierdo", 0f, Pages.Teal);
        Cap(kit, track.Transform, "ExtremoDerecho", 1f, Track);

        RectTransform fill = Widgets.Element(kit, "Relleno", track.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(1f, 1f);
        fill.Pivot = new Vector2(0f, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        Widgets.Graphic(fill, null, Pages.Teal, raycast: false);
        slider.FillRect = fill;

        RectTransform handle = Widgets.Element(kit, "Tirador", track.Transform, new Vector2(1f, 0.5f), new Vector2(0f, -3f), new Vector2(84f, 90f));
        Widgets.Graphic(handle, UiArt.Disc(84f, Widgets.CardWhite, 6f), Color.White, raycast: false);
        slider.HandleRect = handle;
        slider.SetValueWithoutNotify(1f);
        return (slider, value);
    }

    // A round end of the track, so it reads as a bar rather than a cut strip.
    private static void Cap(SceneKit kit, Transform track, string name, float x, Color colour)
    {
        RectTransform cap = Widgets.Element(kit, name, track, new Vector2(x, 0.5f), Vector2.Zero, new Vector2(18f, 18f));
        Widgets.Graphic(cap, UiArt.Disc(18f, Color.White), colour, raycast: false);
    }

    // A name at the left and an ON / OFF pill at the right; the page colours the pill and writes its word.
    private static Button SwitchRow(SceneKit kit, Transform card, string name, TextId caption, float top, float pillWidth = 230f)
    {
        Text label = Widgets.Label(kit, name + "Etiqueta", card, caption, 56f, Color.White, new Vector2(0f, 1f),
            new Vector2(62f, top - 20f), new Vector2(Inner - pillWidth - 30f, 100f), bold: true, pivot: new Vector2(0f, 1f));
        label.Alignment = TextAnchor.MiddleLeft;
        label.SceneObject.AddComponent<FitTextOnShow>();

        const float lip = 10f;
        var size = new Vector2(pillWidth, 100f);
        RectTransform rt = Widgets.Element(kit, name, card, new Vector2(1f, 1f), new Vector2(-62f, top - 10f), size + new Vector2(0f, lip),
            pivot: new Vector2(1f, 1f));
        Image face = Widgets.Graphic(rt, UiArt.Panel(size.X, size.Y + lip, size.Y * 0.5f, Color.White, lip), Off, raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        Widgets.Label(kit, "Texto", rt.Transform, GameTexts.Of(kit.Runtime)[TextId.SettingsOff], 50f, Color.White, Widgets.Centre, new Vector2(0f, lip * 0.5f),
            new Vector2(size.X - 20f, 70f), bold: true);
        return button;
    }

    // The chosen floor's picture between two arrows, its name under it.
    private static void BuildFloor(SceneKit kit, Transform card, SettingsBoard board)
    {
        const float y = -175f;
        Button previous = Widgets.RoundButton(kit, card, PreviousFloorName, Widgets.Top, new Vector2(-330f, y), 120f, Widgets.CardWhite,
            UiIcon.Back, Widgets.Ink, null);
        Button next = Widgets.RoundButton(kit, card, NextFloorName, Widgets.Top, new Vector2(330f, y), 120f, Widgets.CardWhite,
            UiIcon.Back, Widgets.Ink, null);
        // The same arrow, turned to point right.
        next.Transform.GetChild(0).LocalScale = new Vector3(-1f, 1f, 1f);
        board.previousFloor = previous;
        board.nextFloor = next;

        RectTransform pic = Widgets.Element(kit, FloorPictureName, card, Widgets.Top, new Vector2(0f, y + 10f), new Vector2(170f, 170f));
        Image picture = Widgets.Graphic(pic, new Sprite(UiArt.FloorPicture(1)), Color.White, raycast: false);
        picture.PreserveAspect = true;
        board.floorPicture = picture;
        var sprites = new Sprite[FloorLooks.Count];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = i == 0 ? picture.Sprite! : new Sprite(UiArt.FloorPicture(i + 1));
        board.floorPictures = sprites;

        board.floorName = Widgets.Label(kit, FloorNameName, card, GameTexts.Of(kit.Runtime)[FloorLooks.NameIds[0]], 52f, Color.White, Widgets.Top,
            new Vector2(0f, y - 120f), new Vector2(520f, 66f), bold: true);
    }
}
