using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Flow;

namespace Stackora.Game.Presentation;

/// <summary>
/// The settings page's controls and what they stand for: the three volume sliders move the channels of
/// <see cref="AudioManager"/> (heard at once, stored when the slider is let go), the music and effects switches are
/// the sound manager's own (the menu's icons follow them), full screen is asked of the host, and the floor is the
/// carousel's choice. Every frame the page shows what those hold now, so a change made anywhere else (the menu's
/// buttons, the carousel, F11) shows here too.
/// </summary>
public sealed class SettingsBoard : Behaviour
{
    public Slider? master;
    public Slider? music;
    public Slider? effects;
    public Text? masterValue;
    public Text? musicValue;
    public Text? effectsValue;

    public Button? musicSwitch;
    public Button? soundSwitch;
    public Button? fullScreenSwitch;

    public Button? previousFloor;
    public Button? nextFloor;
    public Image? floorPicture;
    public Text? floorName;

    /// <summary>One picture per floor, in floor order.</summary>
    public Sprite[] floorPictures = [];

    /// <summary>The menu's carousel; found by its name when not set.</summary>
    public Carrusel? carrusel;

    public Color onColour = Color.White;
    public Color offColour = Color.White;

    /// <summary>The size the switches' words are written at; a longer word is drawn smaller to stay in its pill.</summary>
    public float switchWordSize = 50f;

    /// <summary>The size the floor's name is written at, at most.</summary>
    public float floorNameSize = 52f;

    private readonly float[] _shownVolume = [-1f, -1f, -1f];
    private int _shownFloor = -1, _language = -1;
    private Content.GameTexts? _texts;

    /// <summary>The language row's button: its word is the language's own name; a press moves on to the next language.</summary>
    public Button? languageSwitch;

    protected override void OnCreate()
    {
        Wire(master, AudioChannel.Master);
        Wire(music, AudioChannel.Music);
        Wire(effects, AudioChannel.Sfx);
        musicSwitch?.OnClick.AddListener(ToggleMusic);
        soundSwitch?.OnClick.AddListener(ToggleSound);
        fullScreenSwitch?.OnClick.AddListener(ToggleFullScreen);
        previousFloor?.OnClick.AddListener(() => ChooseFloor(-1));
        nextFloor?.OnClick.AddListener(() => ChooseFloor(+1));
        languageSwitch?.OnClick.AddListener(NextLanguage);
    }

    private void Wire(Slider? slider, AudioChannel channel)
    {
        if (slider is null) return;
        slider.OnValueChanged.AddListener(v => AudioManager.instance?.PreviewVolume(v, channel));
        slider.OnRelease.AddListener(() =>
        {
            AudioManager.instance?.SetVolume(slider.Value, channel);
            // The effects are heard at their new level; the music speaks for itself.
            if (channel != AudioChannel.Music && ManagerAudio.main is not null) ManagerAudio.PlaySound(tipoSonido.TOQUE1);
        });
    }

    protected override void OnActivate()
    {
        carrusel ??= Runtime.Find("Carrusel")?.GetComponent<Carrusel>()
                     ?? Runtime.FindObjectOfType<Carrusel>(includeInactive: true);
        _shownFloor = -1;
        for (int i = 0; i < _shownVolume.Length; i++) _shownVolume[i] = -1f;
        Refresh();
    }

    protected override void LateTick() => Refresh();

    /// <summary>Shows what the settings hold now.</summary>
    public void Refresh()
    {
        Content.GameTexts texts = _texts ??= Content.GameTexts.Of(Runtime);
        if (texts.Version != _language)
        {
            // Every word written here is written again in the new language.
            _language = texts.Version;
            _shownFloor = -1;
            for (int i = 0; i < _shownVolume.Length; i++) _shownVolume[i] = -1f;
            foreach (Button? b in new[] { musicSwitch, soundSwitch, fullScreenSwitch })
                if (b?.SceneObject.GetComponentInChildren<Text>() is { } word) word.Content = "";
        }
        if (languageSwitch?.SceneObject.GetComponentInChildren<Text>() is { } name && name.Content != texts[Content.TextId.LanguageName])
        {
            name.Content = texts[Content.TextId.LanguageName];
            AjusteTexto.Ajustar(name, switchWordSize);
        }
        AudioManager? channels = AudioManager.instance;
        Show(0, master, masterValue, channels?.masterVolumePercent ?? 1f);
        Show(1, music, musicValue, channels?.musicVolumePercent ?? 1f);
        Show(2, effects, effectsValue, channels?.sfxVolumePercent ?? 1f);

        ManagerAudio? sound = ManagerAudio.main;
        // The two stored switches have opposite senses: "MuteMusic" silences, "MuteSound" lets effects play.
        ShowSwitch(musicSwitch, sound is not null && !sound.muteMusic);
        ShowSwitch(soundSwitch, sound is not null && sound.muteSound);
        ShowSwitch(fullScreenSwitch, FullScreenShown);

        int floor = carrusel?.pageActivo ?? 0;
        if (floor != _shownFloor)
        {
            _shownFloor = floor;
            if (floorName is not null && (uint)floor < (uint)Content.FloorLooks.Names.Length)
                {
                    floorName.Content = texts[Content.FloorLooks.NameIds[floor]];
                    AjusteTexto.Ajustar(floorName, floorNameSize);
                }
            if (floorPicture is not null && (uint)floor < (uint)floorPictures.Length) floorPicture.Sprite = floorPictures[floor];
        }
        if (previousFloor is not null) previousFloor.Interactable = floor > 0;
        if (nextFloor is not null) nextFloor.Interactable = floor < Content.FloorLooks.Count - 1;
    }

    // What the host last said, or what was just asked of it and not yet answered.
    private bool FullScreenShown => Runtime.Screen.PendingFullScreen ?? Runtime.Screen.FullScreen;

    private void Show(int i, Slider? slider, Text? label, float fraction)
    {
        float v = Math.Clamp(float.IsFinite(fraction) ? fraction : 1f, 0f, 1f);
        slider?.SetValueWithoutNotify(v);
        if (v == _shownVolume[i]) return;
        _shownVolume[i] = v;
        if (label is not null) label.Content = (_texts ?? Content.GameTexts.Of(Runtime)).Percentage(v);
    }

    private void ShowSwitch(Button? b, bool on)
    {
        if (b is null) return;
        if (b.TargetGraphic is { } face) face.Color = on ? onColour : offColour;
        Text? state = b.SceneObject.GetComponentInChildren<Text>();
        Content.GameTexts texts = _texts ?? Content.GameTexts.Of(Runtime);
        string word = texts[on ? Content.TextId.SettingsOn : Content.TextId.SettingsOff];
        if (state is null || ReferenceEquals(state.Content, word)) return;
        state.Content = word;
        AjusteTexto.Ajustar(state, switchWordSize);
    }

    /// <summary>The music switch, as the menu's music button flips it, with the menu's icon brought along.</summary>
    public void ToggleMusic()
    {
        if (ManagerAudio.main is not { } m) return;
        m.MuteMusicButton();
        m.muteIconMusic?.UpdateIconMusic();
    }

    /// <summary>The effects switch, as the menu's sound button flips it.</summary>
    public void ToggleSound()
    {
        if (ManagerAudio.main is not { } m) return;
        m.MuteSoundButton();
        m.muteIconSound?.UpdateIconSound();
    }

    /// <summary>Asks the host for the other of full screen and a window.</summary>
    public void ToggleFullScreen() => Runtime.Screen.RequestFullScreen(!FullScreenShown);

    /// <summary>The next language the game speaks, at once on every page, and stored for the next run.</summary>
    public void NextLanguage()
    {
        Content.GameTexts texts = _texts ??= Content.GameTexts.Of(Runtime);
        if (ManagerAudio.main is not null) ManagerAudio.PlaySound(tipoSonido.CLICK2);
        texts.Use(texts.NextLanguage());
        Refresh();
    }

    /// <summary>The next or previous floor, as a swipe on the carousel chooses it (with its click).</summary>
    public void ChooseFloor(int step)
    {
        if (carrusel is null) return;
        int next = Math.Clamp(carrusel.pageActivo + step, 0, Content.FloorLooks.Count - 1);
        if (next == carrusel.pageActivo) return;
        if (ManagerAudio.main is not null) ManagerAudio.PlaySound(tipoSonido.CLICK2);
        carrusel.Elegir(next);
        Refresh();
    }
}
