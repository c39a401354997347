/*
 * Holds the current game state and calls the subscribers on every set; they get no argument and
 * read gameState back. Callers reach the holder through Instance, which finds or creates one when
 * none is alive, while OnCreate keeps a single holder by destroying later ones. Start asks for the
 * game scene, and both the already-loaded path and the loading routine end by merging it into the
 * base scene.
 */
using System.Collections;
using Stackora.Engine;
using Stackora.Game.Audio;
using Stackora.Game.Outreach;
using Stackora.Game.Presentation;

namespace Stackora.Game.Flow;

/// <summary>
/// The one game-state holder. It lives in the base scene, survives scene loads, loads the game scene into
/// the base scene at start-up and tells its listeners of every state set.
/// </summary>
public sealed class ManagerGameSingleton : Behaviour
{
    public const string BaseSceneName = "EscenaBase";
    public const string GameSceneName = "EscenaGame";

    public ManagerUI? managerUI;
    public BaseContador? cBaseContador;
    public BaseContador? cBaseContadorScore;
    public AdsController? cAdsController;

    private static ManagerGameSingleton? _instance;

    private readonly List<OnStateChangeHandler> _listeners = new();

    public GameState gameState { get; private set; } = GameState.NullState;

    /// <summary>Listeners are called in the order they subscribed.</summary>
    public event OnStateChangeHandler OnStateChange
    {
        add => _listeners.Add(value);
        remove => _listeners.Remove(value);
    }

    public static ManagerGameSingleton Instance
    {
        // Tries the cached holder, then a search of the runtime, then a new object kept across
        // scene loads, so a caller that runs before the holder's OnCreate still gets one.
        get
        {
            if (_instance.Alive()) return _instance!;
            Runtime rt = StackoraGame.CurrentRuntime;
            _instance = rt.FindObjectOfType<ManagerGameSingleton>();
            if (_instance is null)
            {
                var o = new SceneObject(rt, "ManagerGameSingletonDinamico");
                rt.DontDestroyOnLoad(o);
                _instance = o.AddComponent<ManagerGameSingleton>();
            }
            return _instance;
        }
    }

    internal static void ResetStatics() => _instance = null;

    protected override void OnCreate()
    {
        // A second holder destroys its whole scene object, other components included, and returns
        // before it can replace _instance.
        if (_instance.Alive() && _instance != this)
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        _instance = this;
        Runtime.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start() => Initialize();

    public void Initialize() => LoadScene(GameSceneName);

    public void SetGameState(GameState state)
    {
        Log.Write(state.ToString());
        // Stored before the loop, so handlers read the new value. Setting the same state again
        // notifies again, and Count is re-read on each pass, so a handler added during the loop is
        // called too.
        gameState = state;
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    public void LoadScene(string loadSceneName)
    {
        if (Runtime.Scenes.IsLoaded(loadSceneName))
        {
            Log.Write("EscenaGame estaba cargada");
            Runtime.Scenes.MergeScenes(GameSceneName, BaseSceneName);
            return;
        }
        Log.Write("load EscenaGame");
        StartRoutine(nameof(LoadSceneAsync), LoadSceneAsync(loadSceneName));
    }

    private IEnumerator LoadSceneAsync(string loadSceneName)
    {
        SceneLoadOperation op = Runtime.Scenes.LoadAsync(loadSceneName);
        while (op.Progress < 0.9f)
        {
            Log.Write("Loading scene Progress: " + op.Progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return op;
        }
        Runtime.Scenes.MergeScenes(GameSceneName, BaseSceneName);
    }
}
