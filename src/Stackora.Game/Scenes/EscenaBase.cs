using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Content;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Outreach;
using Stackora.Game.Presentation;

namespace Stackora.Game.Scenes;

/// <summary>The base scene: the state holder first, then the managers, templates, camera, light and pages.</summary>
public static class EscenaBase
{
    public const string CuboBase = "CuboBase";

    public static void Build(Runtime rt)
    {
        var kit = new SceneKit(rt);

        // The holder wakes before anything that asks for it.
        SceneObject holderObj = kit.Object("ManagerGameSingleton");
        var holder = holderObj.AddComponent<ManagerGameSingleton>();

        // The keys' and the pad's play, made before the pages so that it ticks before their flow: an Esc that
        // puts a carried piece back is taken before the flow would pause on it.
        if (ScreenLayout.Of(rt).KeysAndPadPlay) kit.Object("AccionesJugador").AddComponent<PlayerActions>();

        ManagerAudio audio = BuildAudio(kit);

        // The cubes' and floors' templates; the registry that hands out copies of them comes with the canvas.
        SceneObject templatesObj = kit.Object("Plantillas");
        List<SceneObject> templates = BuildTemplates(kit, templatesObj.Transform).ToList();

        BoardViewFitter framing = BuildCamera(kit);
        BuildLight(kit);

        // The screens: the page manager with every page and panel, the counters and the floor carousel.
        Pages.Built pages = Pages.Build(kit, audio);
        // The board is framed clear of the counters, which are laid out on the pages' canvas.
        framing.canvas = pages.Canvas;
        ManagerUI ui = pages.Ui;
        BaseContador score = pages.Score;
        ScoreCounter(score);
        BaseContador best = pages.Best;
        ScoreCounter(best);

        // The registry's own object is a layer over every page, since the tooltips it hands out are kept
        // under it and are UI texts; the messages' pool has a layer of its own next to it.
        SceneObject registryObj = kit.Object("ManagerContenido", pages.Canvas.Transform);
        registryObj.AddComponent<RectTransform>().Stretch();
        var registry = registryObj.AddComponent<ManagerContenido>();
        templates.Add(TextosFlotantes.ToolTipTemplate(kit, registryObj.Transform));
        foreach (SceneObject template in templates)
            registry.cItems.Add(new ContentAssistantItem(template));
        TextosFlotantes.Pool(kit, pages.Canvas.Transform);

        // The title table names the running title before the ads controller starts.
        SceneObject iconsObj = kit.Object("ManagerIconosMoreGames");
        var icons = iconsObj.AddComponent<ManagerIconosMoreGames>();
        icons.iconos = ManagerIconosMoreGames.CrearIconos(ManagerTextosGames.textoGames);
        SceneObject titlesObj = kit.Object("ManagerTextosGames");
        var titles = titlesObj.AddComponent<ManagerTextosGames>();
        titles.juegoActualLocal = namesGames.Stackora;
        titles.iconosManagerIconosMoreGamesLocal = icons;

        SceneObject adsObj = kit.Object("AdsController");
        var ads = adsObj.AddComponent<AdsController>();

        holder.managerUI = ui;
        holder.cBaseContador = score;
        holder.cBaseContadorScore = best;
        holder.cAdsController = ads;

        kit.Finish();
    }

    /// <summary>A score: whole numbers, no ticking of its own, and a limit no round reaches.</summary>
    private static void ScoreCounter(BaseContador c)
    {
        c.isEntero = true;
        c.pausa = true;
        c.incremento = 1f;
        c.valorFinal = 9_999_999f;
        c.colorInicio = Color.White;
        c.colorIncremento = new Color(1f, 0.84f, 0.3f);
        c.ajustarAncho = true;
    }

    // The volume channels first, then the sound manager: the music source first, the effects source second, its two
    // tables, and what plays their sounds at the channels' volumes.
    private static ManagerAudio BuildAudio(SceneKit kit)
    {
        kit.Object("AudioManager").AddComponent<AudioManager>();

        SceneObject audioObj = kit.Object("ManagerAudio");
        SettingsStore settings = kit.Runtime.Settings;
        var music = audioObj.AddComponent<AudioSource>();
        music.Loop = true;
        music.Clip = SoundLibrary.MenuMusic();
        // Nothing asks for a track at start-up, so the stored switch decides whether the loop is heard, and at the
        // stored volume from its first sound on.
        music.PlayOnAwake = settings.GetInt(ManagerAudio.MuteMusicKey, 1) != 1;
        music.Volume = settings.GetFloat(AudioManager.MasterVolumeKey, 1f) * settings.GetFloat(AudioManager.MusicVolumeKey, 1f);
        var sfx = audioObj.AddComponent<AudioSource>();
        sfx.PlayOnAwake = false;

        var manager = audioObj.AddComponent<ManagerAudio>();
        tipoSonido[] effects = Enum.GetValues<tipoSonido>();
        manager.soundGroups = new SoundGroup[effects.Length];
        for (int i = 0; i < effects.Length; i++)
            manager.soundGroups[i] = new SoundGroup(effects[i], SoundLibrary.Effect(effects[i].ToString()));
        manager.musicGroups =
        [
            new MusicGroup(tipoMusica.NONE, SoundLibrary.MenuMusic()),
            new MusicGroup(tipoMusica.GAME, SoundLibrary.GameMusic()),
            new MusicGroup(tipoMusica.MENU, SoundLibrary.MenuMusic()),
        ];
        audioObj.AddComponent<VolumeMixer>().sound = manager;
        // Music that plays from the start is made on a worker meanwhile; switched off (as it starts), it is made when first played.
        if (music.PlayOnAwake) SoundLibrary.MenuMusic().Prepare();
        return manager;
    }

    private static IEnumerable<SceneObject> BuildTemplates(SceneKit kit, Transform parent)
    {
        var cubeMaterial = new Material("Cubo") { Color = Color.White };
        yield return kit.Cube(CuboBase, cubeMaterial, parent, active: false);
        for (int tipo = 1; tipo <= FloorLooks.Count; tipo++)
        {
            var m = new Material("Suelo" + tipo) { MainTexture = FloorLooks.Create(tipo) };
            yield return kit.Cube("Suelo" + tipo, m, parent, active: false);
        }
    }

    private static BoardViewFitter BuildCamera(SceneKit kit)
    {
        // The rig carries the camera moves between menu and board; the camera inside it frames the board.
        SceneObject rig = kit.Object("CameraRig");
        rig.AddComponent<ManagerCamara>();
        SceneObject camObj = kit.Object("Main Camera", rig.Transform);
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.LocalRotation = Turning.Euler(38f, 45f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 9.6f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.11f, 0.13f, 0.2f);
        var framing = camObj.AddComponent<BoardViewFitter>();
        framing.framing = ScreenLayout.Of(kit.Runtime).Framing;
        // A fresh sky every round: the round controller switches this off and on at each round start.
        var sky = camObj.AddComponent<GradientBackground>();
        sky.randomtop = true;
        sky.randombottom = true;
        return framing;
    }

    private static void BuildLight(SceneKit kit)
    {
        SceneObject lightObj = kit.Object("Directional Light");
        // From above, a little from the camera's left: top, left and right faces get three clear shades.
        lightObj.Transform.Rotation = Turning.Euler(58f, 20f, 0f);
        var light = lightObj.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        // Ambient plus the light on the top face stays just under 1 in every channel, so a white cube's top
        // is not clipped to pure white and its three visible faces keep three distinct shades.
        light.Intensity = 0.75f;
        kit.Runtime.RenderSettings.AmbientLight = new Color(0.35f, 0.36f, 0.4f);
    }
}
