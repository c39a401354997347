using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Content;
using Stackora.Game.Flow;
using Stackora.Game.Outreach;
using Stackora.Game.Presentation;
using static Stackora.Game.Scenes.Widgets;

namespace Stackora.Game.Scenes;

/// <summary>
/// The screens of the base scene on one canvas of 1080 x 1920 units: the counters, and the pages "Menu"
/// (title, floor carousel, play, sound switches, more games, rating and privacy), "Game" (pause),
/// "WinPause" (resume, home, share the board), "GameOver" (score, best, how the round compares, play again, share,
/// home), "MoreGames" (the board of titles), "Stats" (the player's record, built by <see cref="StatsPage"/>) and "Settings"
/// (volumes, switches, full screen and floor, built by <see cref="SettingsPage"/>).
/// Panels are built hidden, each with its show and hide clips; the page manager shows the default page on its
/// first frame.
/// </summary>
internal static class Pages
{
    public const string CanvasName = "Canvas";
    public const string HudName = "Marcadores";
    public const string SafeAreaName = "AreaSegura";
    public const string ScoreName = "Score";
    public const string BestName = "BestScore";
    public const string CarouselName = "Carrusel";

    public const string MenuPanel = "PanelMenu";
    public const string GamePanel = "PanelGame";
    public const string PausePanel = "PanelPausa";
    public const string GameOverPanel = "PanelGameOver";
    public const string MoreGamesPanel = "PanelMoreGames";

    public const string PlayButton = "BotonJugar";
    public const string MusicButton = "BotonMusica";
    public const string SoundButton = "BotonSonido";
    public const string MoreGamesButton = "BotonMasJuegos";
    public const string RateButton = "BotonValorar";
    public const string PrivacyButton = "BotonPrivacidad";
    public const string PauseButton = "BotonPausa";
    public const string ResumeButton = "BotonSeguir";
    public const string PauseHomeButton = "BotonInicioPausa";
    public const string PauseShareButton = "BotonCompartirPausa";
    public const string PlayAgainButton = "BotonOtraVez";
    public const string ShareButton = "BotonCompartir";
    public const string GameOverHomeButton = "BotonInicioFin";
    public const string AllGamesButton = "BotonTodosLosJuegos";
    public const string BackButton = "BotonVolver";
    public const string GamesBoard = "TableroJuegos";
    public const string TileTemplate = "CuadroPlantilla";
    public const string VersionLabel = "Version";

    /// <summary>Width of one floor picture (the carousel's window) in canvas units.</summary>
    public const float PictureSize = 420f;

    // The carousel's height above the middle of the screen.
    private const float StripY = 120f;

    // Colours of the screens.
    private static readonly Color SoftInk = new(0.42f, 0.44f, 0.58f);
    private static readonly Color Orange = new(1f, 0.6f, 0.16f);
    internal static readonly Color Teal = new(0.13f, 0.7f, 0.74f);
    private static readonly Color Violet = new(0.45f, 0.36f, 0.86f);
    private static readonly Color Coral = new(0.95f, 0.34f, 0.44f);
    private static readonly Color Gold = new(0.9f, 0.58f, 0.08f);
    private static readonly Color SkyTop = new(0.09f, 0.1f, 0.25f, 0.93f);
    private static readonly Color SkyBottom = new(0.24f, 0.13f, 0.38f, 0.9f);

    /// <summary>What the scene's other objects are wired to.</summary>
    internal sealed record Built(ManagerUI Ui, BaseContador Score, BaseContador Best, Canvas Canvas);

    /// <summary>
    /// Builds the canvas, the page manager (with its keyboard and button flow) and every page, and gives the
    /// sound manager the menu's switch icons.
    /// </summary>
    public static Built Build(SceneKit kit, ManagerAudio audio)
    {
        Runtime rt = kit.Runtime;
        // Where the buttons stand: the generation the run's pointer positions were made on.
        ScreenLayout layout = ScreenLayout.Of(rt);
        SceneObject uiObj = kit.Object("ManagerUI");
        var ui = uiObj.AddComponent<ManagerUI>();
        var keys = uiObj.AddComponent<KeyboardShortcuts>();
        keys.ui = ui;

        SceneObject canvasObj = kit.Object(CanvasName);
        canvasObj.AddComponent<RectTransform>();
        Canvas canvas = canvasObj.AddComponent<Canvas>();

        // Every page sits on one panel kept clear of a notch; the board framing sizes the camera, not this.
        RectTransform safe = Stretched(kit, SafeAreaName, canvasObj.Transform);
        var fitting = safe.SceneObject.AddComponent<ResolucionAjuste>();
        fitting.canvas = canvas;
        fitting.panel = safe;
        fitting.isCameraSizeHandler = true;
        Transform root = safe.Transform;

        // The counters sit outside every panel: page switches never stop their count-ups.
        RectTransform hud = Stretched(kit, HudName, root, active: false);
        hud.SceneObject.AddComponent<CanvasGroup>();
        hud.SceneObject.AddComponent<FadeInOnShow>();
        BaseContador score = Counter(kit, hud.Transform, ScoreName, TextId.CounterScore, new Vector2(0f, 1f), new Vector2(40f, -40f));
        BaseContador best = Counter(kit, hud.Transform, BestName, TextId.CounterBest, new Vector2(1f, 1f), new Vector2(-40f, -40f));
        // What a drop earns pops up over the board; the round's first pass of the best is marked under the best.
        hud.SceneObject.AddComponent<DropPopups>().newBest = NewBestMark(kit, hud.Transform);

        CPanel game = BuildGame(kit, root, keys);
        (CPanel menu, Carrusel carousel) = BuildMenu(kit, root, keys, rt, audio, layout);
        CPanel more = BuildMoreGames(kit, root, keys);
        CPanel pause = BuildPause(kit, root, keys, layout);
        CPanel over = BuildGameOver(kit, root, keys, score, best, layout);
        CPanel stats = StatsPage.Build(kit, root, keys);
        CPanel settings = SettingsPage.Build(kit, root, keys);

        // The board page shows the counters and stops the carousel at once; the menu page turns both round again.
        game.SceneObject.GetComponent<ActiveGame>()!.Game = hud.SceneObject;
        game.SceneObject.GetComponent<ON_OFF>()!.objeto = carousel.SceneObject;
        menu.SceneObject.GetComponent<ActiveMenu>()!.Game = hud.SceneObject;
        menu.SceneObject.GetComponent<ON_OFF>()!.objeto = carousel.SceneObject;

        ui.pages =
        [
            new ManagerUI.Page(PageNames.Menu, false, [menu]),
            new ManagerUI.Page(PageNames.Game, false, [game]),
            new ManagerUI.Page(PageNames.WinPause, true, [pause]),
            new ManagerUI.Page(PageNames.GameOver, true, [over]),
            new ManagerUI.Page(PageNames.MoreGames, true, [more]),
            new ManagerUI.Page(PageNames.Stats, true, [stats]),
            new ManagerUI.Page(PageNames.Settings, true, [settings]),
        ];
        ui.defaultPage = PageNames.Menu;
        return new Built(ui, score, best, canvas);
    }

    // ---- the counters ----

    private static BaseContador Counter(SceneKit kit, Transform hud, string name, TextId caption, Vector2 corner, Vector2 offset)
    {
        var size = new Vector2(300f, 176f);
        RectTransform box = Element(kit, name + "Marco", hud, corner, offset, size, pivot: corner);
        Graphic(box, UiArt.Panel(size.X, size.Y, 44f, new Color(0.05f, 0.07f, 0.2f, 0.5f)), Color.White, raycast: false);
        Label(kit, name + "Etiqueta", box.Transform, caption, 40f, new Color(1f, 1f, 1f, 0.72f), Top, new Vector2(0f, -18f),
            new Vector2(size.X, 48f), bold: true, pivot: Top);
        Text value = Label(kit, name, box.Transform, "0", 92f, Color.White, Bottom, new Vector2(0f, 14f), new Vector2(size.X, 104f),
            bold: true, pivot: Bottom);
        var c = value.SceneObject.AddComponent<BaseContador>();
        c.texto = value;
        return c;
    }

    public const string NewBestName = "MarcaRecord";

    // A word that pops and fades under the best counter; kept hidden until its moment.
    private static PopUpMark NewBestMark(SceneKit kit, Transform hud)
    {
        var corner = new Vector2(1f, 1f);
        var size = new Vector2(560f, 90f);
        RectTransform rt = Element(kit, NewBestName, hud, corner, new Vector2(-40f, -236f), size, pivot: corner, active: false);
        rt.SceneObject.AddComponent<CanvasGroup>();
        RectTransform body = Stretched(kit, "Cuerpo", rt.Transform);
        // Right-aligned under the best counter; a longer wording is drawn smaller rather than off the screen.
        Text shade = Label(kit, "Sombra", body.Transform, TextId.NewBest, 64f, new Color(0.04f, 0.04f, 0.12f, 0.6f), Centre,
            new Vector2(4f, -4f), size, bold: true);
        Text word = Label(kit, "Texto", body.Transform, TextId.NewBest, 64f, Gold, Centre, Vector2.Zero, size, bold: true);
        foreach (Text t in new[] { shade, word })
        {
            t.Alignment = TextAnchor.MiddleRight;
            t.SceneObject.AddComponent<FitTextOnShow>();
        }

        const float length = 1.6f;
        var clip = new AnimationClip(NewBestName + "Brilla") { Length = length };
        var pop = new AnimationCurve(new Keyframe(0f, 0.5f), new Keyframe(0.16f, 1.2f), new Keyframe(0.3f, 1f), new Keyframe(length, 1f));
        clip.SetCurve("Cuerpo", TransformProperties.LocalScaleX, pop);
        clip.SetCurve("Cuerpo", TransformProperties.LocalScaleY, pop);
        clip.SetCurve("", UiProperties.CanvasGroupAlpha, new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(1.1f, 1f), new Keyframe(length, 0f)));
        var player = rt.SceneObject.AddComponent<Animation>();
        player.AddClip(clip);
        // Real time, like the tooltips: a pause right after the drop does not freeze it on the screen.
        player.UpdateMode = AnimationUpdateMode.UnscaledTime;
        var mark = rt.SceneObject.AddComponent<PopUpMark>();
        mark.clip = clip.Name;
        return mark;
    }

    // ---- "Game": the pause button over the board ----

    private static CPanel BuildGame(SceneKit kit, Transform root, KeyboardShortcuts keys)
    {
        CPanel panel = Panel(kit, root, GamePanel,
            AnimationClip.Combine("GameEntra", PanelClips.FadeIn("", 0.3f), PanelClips.SlideIn("", PanelSide.Top, 260f, 0.3f)),
            AnimationClip.Combine("GameSale", PanelClips.FadeOut("", 0.2f), PanelClips.SlideOut("", PanelSide.Top, 200f, 0.2f)));
        SceneObject o = panel.SceneObject;
        // Camera to the board and counters on, the carousel off, then the round: in this order.
        o.AddComponent<ActiveGame>();
        o.AddComponent<ON_OFF>().estado = false;
        o.AddComponent<CambiarEstadoGame>().gameStateLocal = GameState.PLAYING_inicio;
        RoundButton(kit, o.Transform, PauseButton, Top, new Vector2(0f, -128f), 150f, CardWhite, UiIcon.Pause, Ink, keys.Pause);
        return panel;
    }

    // ---- "Menu" ----

    private static (CPanel, Carrusel) BuildMenu(SceneKit kit, Transform root, KeyboardShortcuts keys, Runtime rt, ManagerAudio audio,
        ScreenLayout layout)
    {
        CPanel panel = Panel(kit, root, MenuPanel,
            AnimationClip.Combine("MenuEntra", PanelClips.FadeIn("", 0.35f),
                PanelClips.SlideIn("MenuEntraArriba", PanelSide.Top, 260f, 0.4f, "Cabecera"),
                PanelClips.SlideIn("MenuEntraAbajo", PanelSide.Bottom, 320f, 0.4f, "Pie")),
            AnimationClip.Combine("MenuSale", PanelClips.FadeOut("", 0.25f),
                PanelClips.SlideOut("MenuSaleArriba", PanelSide.Top, 160f, 0.25f, "Cabecera")));
        SceneObject o = panel.SceneObject;
        // Camera to the menu view, counters off, the carousel on, then the menu state (which clears the round).
        o.AddComponent<ActiveMenu>();
        o.AddComponent<ON_OFF>().estado = true;
        o.AddComponent<CambiarEstadoGame>().gameStateLocal = GameState.MAINMENU_inicio;

        RectTransform sky = Stretched(kit, "Fondo", o.Transform);
        Graphic(sky, UiArt.Gradient(SkyTop, SkyBottom), Color.White, raycast: true);
        sky.SceneObject.AddComponent<FillOutsideSafeArea>();

        RectTransform head = Stretched(kit, "Cabecera", o.Transform);
        RectTransform logo = Element(kit, "Logo", head.Transform, Top, new Vector2(0f, -120f), new Vector2(230f, 230f), pivot: Top);
        Graphic(logo, UiArt.Logo(), Color.White, raycast: false);
        Label(kit, "TituloSombra", head.Transform, "STACKORA", 150f, new Color(0.02f, 0.02f, 0.1f, 0.55f), Top,
            new Vector2(6f, -378f), new Vector2(1040f, 180f), bold: true, pivot: Top);
        Label(kit, "Titulo", head.Transform, "STACKORA", 150f, Color.White, Top, new Vector2(0f, -370f),
            new Vector2(1040f, 180f), bold: true, pivot: Top);
        Label(kit, "Lema", head.Transform, TextId.MenuTagline, 42f, new Color(1f, 1f, 1f, 0.72f), Top,
            new Vector2(0f, -550f), new Vector2(1040f, 56f), pivot: Top);
        // The version in small print in the top-left corner, clear of the logo, the title and the two round buttons.
        if (rt.Services.Get<ProgramVersion>() is { } version)
        {
            var corner = new Vector2(0f, 1f);
            Text shown = Label(kit, VersionLabel, head.Transform, version.Shown, 34f, new Color(1f, 1f, 1f, 0.55f), corner,
                new Vector2(36f, -30f), new Vector2(300f, 40f), pivot: corner);
            shown.Alignment = TextAnchor.MiddleLeft;
        }
        // Where the first layout had sky, which a press met harmlessly: not there in that layout.
        if (layout.MenuCornerButtons)
        {
            StatsPage.MenuButton(kit, head.Transform, keys);
            SettingsPage.MenuButton(kit, head.Transform, keys);
        }

        Carrusel carousel = BuildCarousel(kit, o.Transform);

        RectTransform foot = Stretched(kit, "Pie", o.Transform);
        PillButton(kit, foot.Transform, PlayButton, Bottom, new Vector2(0f, 545f), new Vector2(580f, 196f), Orange,
            UiIcon.Play, TextId.MenuPlay, 86f, keys.Play);

        // A row over the advert banner at the bottom: the sound switches (their MuteIcons show the state),
        // the more-games page, and the rating and privacy links.
        float y = 310f, step = 196f;
        MuteIcon music = SwitchButton(kit, foot.Transform, MusicButton, new Vector2(-2f * step, y), TextId.MenuMusic,
            UiArt.Icon(UiIcon.MusicOff), UiArt.Icon(UiIcon.MusicOn), music: true);
        MuteIcon sound = SwitchButton(kit, foot.Transform, SoundButton, new Vector2(-step, y), TextId.MenuSound,
            UiArt.Icon(UiIcon.SoundOn), UiArt.Icon(UiIcon.SoundOff), music: false);
        audio.muteIconMusic = music;
        audio.muteIconSound = sound;
        RoundButton(kit, foot.Transform, MoreGamesButton, Bottom, new Vector2(0f, y), 140f, CardWhite, UiIcon.Grid, Violet,
            keys.MoreGames, caption: TextId.MenuGames);
        Button rate = RoundButton(kit, foot.Transform, RateButton, Bottom, new Vector2(step, y), 140f, CardWhite, UiIcon.Star, Gold,
            null, caption: TextId.MenuRate);
        rate.SceneObject.AddComponent<PressHandler>().OpenURL = StateOpenURL.URL_SHOW_RateUs;
        Button privacy = RoundButton(kit, foot.Transform, PrivacyButton, Bottom, new Vector2(2f * step, y), 140f, CardWhite,
            UiIcon.Privacy, Teal, null, caption: TextId.MenuPrivacy);
        privacy.SceneObject.AddComponent<PressHandler>().OpenURL = StateOpenURL.URL_PrivacyPolicy;
        return (panel, carousel);
    }

    private static Carrusel BuildCarousel(SceneKit kit, Transform parent)
    {
        RectTransform strip = Element(kit, CarouselName, parent, Centre, new Vector2(0f, StripY), new Vector2(1080f, 560f));
        var carousel = strip.SceneObject.AddComponent<Carrusel>();
        RectTransform window = Element(kit, "Ventana", strip.Transform, Centre, Vector2.Zero, new Vector2(PictureSize, PictureSize));
        carousel.cartoonWindow = window.SceneObject;
        carousel.window = window;
        carousel.spaceBetweenProfileImages = 40;
        // The picture stays under the pointer whatever the window's size.
        carousel.dragInCanvasUnits = true;

        var pictures = new RectTransform[FloorLooks.Count];
        float step = PictureSize + carousel.spaceBetweenProfileImages;
        for (int i = 0; i < pictures.Length; i++)
        {
            RectTransform p = Element(kit, "Piso" + (i + 1), strip.Transform, Centre, new Vector2(step * i, 0f),
                new Vector2(PictureSize, PictureSize));
            Image img = Graphic(p, new Sprite(UiArt.FloorPicture(i + 1)), new Color(1f, 1f, 1f, i == 0 ? 1f : 0.5f), raycast: false);
            img.PreserveAspect = true;
            float s = i == 0 ? 1.2f : 0.7f;
            p.Transform.LocalScale = new Vector3(s, s, 1f);
            pictures[i] = p;
        }
        carousel.introImages = pictures;

        // Under the strip: the chosen floor's name, a dot per floor and a hint.
        Text name = Label(kit, "NombrePiso", parent, GameTexts.Of(kit.Runtime)[FloorLooks.NameIds[0]], 58f, Color.White, Centre,
            new Vector2(0f, StripY - 250f), new Vector2(800f, 70f), bold: true);
        var dots = new Image[FloorLooks.Count];
        const float gap = 46f;
        for (int i = 0; i < dots.Length; i++)
        {
            RectTransform d = Element(kit, "Punto" + (i + 1), parent, Centre,
                new Vector2((i - (dots.Length - 1) * 0.5f) * gap, StripY - 312f), new Vector2(22f, 22f));
            dots[i] = Graphic(d, UiArt.Disc(22f, Color.White), Color.White, raycast: false);
        }
        Label(kit, "Pista", parent, TextId.MenuFloorHint, 34f, new Color(1f, 1f, 1f, 0.55f), Centre,
            new Vector2(0f, StripY - 364f), new Vector2(900f, 46f));
        var caption = name.SceneObject.AddComponent<FloorCaption>();
        caption.carrusel = carousel;
        caption.dots = dots;
        return carousel;
    }

    // ---- "MoreGames" ----

    private static CPanel BuildMoreGames(SceneKit kit, Transform root, KeyboardShortcuts keys)
    {
        CPanel panel = Panel(kit, root, MoreGamesPanel,
            AnimationClip.Combine("MasEntra", PanelClips.FadeIn("", 0.3f), PanelClips.SlideIn("", PanelSide.Right, 900f, 0.35f)),
            AnimationClip.Combine("MasSale", PanelClips.FadeOut("", 0.25f), PanelClips.SlideOut("", PanelSide.Right, 700f, 0.25f)));
        SceneObject o = panel.SceneObject;
        RectTransform sky = Stretched(kit, "Fondo", o.Transform);
        Graphic(sky, UiArt.Gradient(new Color(0.09f, 0.1f, 0.25f), new Color(0.2f, 0.12f, 0.34f)), Color.White, raycast: true);
        sky.SceneObject.AddComponent<FillOutsideSafeArea>();

        RoundButton(kit, o.Transform, BackButton, new Vector2(0f, 1f), new Vector2(110f, -110f), 130f, CardWhite, UiIcon.Back, Ink,
            keys.Home);
        Label(kit, "Titulo", o.Transform, TextId.MoreGamesTitle, 104f, Color.White, Top, new Vector2(0f, -220f), new Vector2(1040f, 130f),
            bold: true, pivot: Top);
        Label(kit, "Lema", o.Transform, TextId.MoreGamesTagline, 40f, new Color(1f, 1f, 1f, 0.7f), Top,
            new Vector2(0f, -350f), new Vector2(1040f, 54f), pivot: Top);

        // The tile template stays hidden beside the board; the board copies it twelve times when shown.
        RectTransform template = Element(kit, TileTemplate, o.Transform, Centre, Vector2.Zero, new Vector2(200f, 200f), active: false);
        Image icon = Graphic(template, null, Color.White, raycast: true);
        template.SceneObject.AddComponent<Button>().TargetGraphic = icon;
        template.SceneObject.AddComponent<OpenURL>();
        Label(kit, "Nombre", template.Transform, "", 32f, Color.White, Bottom, new Vector2(0f, -14f), new Vector2(250f, 44f), pivot: Top);

        RectTransform board = Element(kit, GamesBoard, o.Transform, Centre, new Vector2(0f, 60f), new Vector2(960f, 860f));
        var grid = board.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200f, 200f);
        grid.Spacing = new Vector2(53f, 100f);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        board.SceneObject.AddComponent<TableroIconosJuegos>().cuadroPlantilla = template.SceneObject;

        Button all = PillButton(kit, o.Transform, AllGamesButton, Bottom, new Vector2(0f, 290f), new Vector2(640f, 160f), Violet,
            UiIcon.Grid, TextId.MoreGamesAll, 56f, null);
        all.SceneObject.AddComponent<PressHandler>().OpenURL = StateOpenURL.URL_MORE_GAMES;
        return panel;
    }

    // ---- "WinPause" ----

    private static CPanel BuildPause(SceneKit kit, Transform root, KeyboardShortcuts keys, ScreenLayout layout)
    {
        CPanel panel = Panel(kit, root, PausePanel,
            AnimationClip.Combine("PausaEntra", PanelClips.FadeIn("", 0.25f), PanelClips.ScalePop("", 0.3f, path: "Tarjeta")),
            PanelClips.FadeOut("PausaSale", 0.2f));
        SceneObject o = panel.SceneObject;
        o.AddComponent<PauseGame>();
        Veiled(kit, o.Transform, Veil);

        var size = new Vector2(820f, layout.PauseCardHeight);
        RectTransform card = Card(kit, o.Transform, size);
        Label(kit, "Titulo", card.Transform, TextId.PauseTitle, 112f, Ink, Top, new Vector2(0f, -96f), new Vector2(780f, 130f), bold: true, pivot: Top);
        Label(kit, "Lema", card.Transform, TextId.PauseTagline, 40f, SoftInk, Top, new Vector2(0f, -236f),
            new Vector2(780f, 54f), pivot: Top);
        PillButton(kit, card.Transform, ResumeButton, Centre, new Vector2(0f, layout.ResumeY), new Vector2(600f, 180f), Orange,
            UiIcon.Play, TextId.PauseResume, 72f, keys.Resume);
        PillButton(kit, card.Transform, PauseHomeButton, Centre, new Vector2(0f, layout.PauseHomeY), new Vector2(600f, 160f), Teal,
            UiIcon.Home, TextId.PauseHome, 64f, keys.Home);
        // The first layout's page was all veil, card and those two pills: every press there met one of them or
        // nothing, so a pill more would stand where an old press met nothing. That layout has none.
        if (!layout.PauseSettingsAndShare) return panel;
        Button settings = PillButton(kit, card.Transform, SettingsPage.PauseButtonName, Centre, new Vector2(0f, -250f),
            new Vector2(600f, 160f), SettingsPage.Slate, UiIcon.Gear, TextId.PauseSettings, 64f, keys.Settings);
        // A longer wording is drawn smaller rather than past the pill's end.
        settings.Transform.Find("Texto")!.SceneObject.AddComponent<FitTextOnShow>();
        // Shares a picture of the screen as it is, with the game's share text.
        Button share = PillButton(kit, card.Transform, PauseShareButton, Centre, new Vector2(0f, -440f), new Vector2(600f, 160f),
            Violet, UiIcon.Share, TextId.PauseShare, 64f, null);
        var social = share.SceneObject.AddComponent<RedesSociales>();
        share.OnClick.AddListener(social.ShareScreenshotWithText_General);
        return panel;
    }

    // ---- "GameOver" ----

    private static CPanel BuildGameOver(SceneKit kit, Transform root, KeyboardShortcuts keys, BaseContador score, BaseContador best,
        ScreenLayout layout)
    {
        CPanel panel = Panel(kit, root, GameOverPanel,
            AnimationClip.Combine("FinEntra", PanelClips.FadeIn("", 0.3f),
                PanelClips.SlideIn("", PanelSide.Bottom, 1300f, 0.45f, "Tarjeta")),
            PanelClips.FadeOut("FinSale", 0.25f));
        SceneObject o = panel.SceneObject;
        // Lighter than the pause page's: the round's last board stays in view, moved clear of the card.
        Veiled(kit, o.Transform, LightVeil);

        // Compact, so that the board keeps most of the screen: the two numbers side by side, the buttons in one row.
        RectTransform card = Card(kit, o.Transform, layout.GameOverCardSize);
        Label(kit, "Titulo", card.Transform, TextId.GameOverTitle, 100f, Coral, Top, new Vector2(0f, -74f), new Vector2(820f, 120f),
            bold: true, pivot: Top);
        const float column = 200f;
        Label(kit, "EtiquetaPuntos", card.Transform, TextId.GameOverScore, 42f, SoftInk, Top, new Vector2(-column, -204f), new Vector2(380f, 52f),
            bold: true, pivot: Top);
        Text points = Label(kit, "Puntos", card.Transform, "0", 136f, Ink, Top, new Vector2(-column, -250f), new Vector2(380f, 156f),
            bold: true, pivot: Top);
        points.SceneObject.AddComponent<CounterMirror>().source = score;
        Label(kit, "EtiquetaRecord", card.Transform, TextId.GameOverBest, 42f, SoftInk, Top, new Vector2(column, -204f), new Vector2(380f, 52f),
            bold: true, pivot: Top);
        Text record = Label(kit, "Record", card.Transform, "0", 136f, Gold, Top, new Vector2(column, -250f), new Vector2(380f, 156f),
            bold: true, pivot: Top);
        record.SceneObject.AddComponent<CounterMirror>().source = best;
        // How the round compares with the others, between the numbers and the buttons.
        Label(kit, "Comparacion", card.Transform, "", 44f, SoftInk, Top, new Vector2(0f, -424f), new Vector2(780f, 58f),
            pivot: Top).SceneObject.AddComponent<RoundStandingText>();

        Button again = PillButton(kit, card.Transform, PlayAgainButton, Bottom, layout.PlayAgainPosition, layout.PlayAgainSize, Orange,
            UiIcon.Restart, TextId.GameOverPlayAgain, layout.PlayAgainFontSize, keys.PlayAgain);
        // A longer wording is drawn smaller rather than past the pill's end.
        again.Transform.Find("Texto")!.SceneObject.AddComponent<FitTextOnShow>();
        var round = new Vector2(layout.RoundButtonsX, layout.RoundButtonsY);
        Button share = RoundButton(kit, card.Transform, ShareButton, Bottom, round with { X = -round.X }, layout.RoundButtonsDiameter, Teal,
            UiIcon.Share, Color.White, null, caption: null);
        var social = share.SceneObject.AddComponent<RedesSociales>();
        share.OnClick.AddListener(social.ShareScreenshotWithText_Score);
        RoundButton(kit, card.Transform, GameOverHomeButton, Bottom, round, layout.RoundButtonsDiameter, Violet, UiIcon.Home,
            Color.White, keys.Home, caption: null);

        // Otherwise the card stays in the middle, where the first layout's presses met its buttons.
        if (layout.GameOverBesideBoard) o.AddComponent<GameOverPlacement>().card = card;
        return panel;
    }
}
