/*
 * Checks loading, merging and searching of scenes through SceneManager. WithScenes registers three
 * builders but loads nothing; a scene's objects come to exist when Load runs its builder, or in a
 * later frame after LoadAsync. The Recorder behaviours write their lifecycle calls to the World's
 * log, so tests can tell a moved object from one that was destroyed or woken again. Direct loads
 * and merges take effect without a Step, while background loads need one.
 */
using System.Collections;

namespace Stackora.Engine.Tests;

public sealed class SceneTests
{
    /// <summary>
    /// Register just stores the builder under its name. No scene is loaded when this returns, so
    /// each test decides what is active.
    /// </summary>
    private static World WithScenes()
    {
        var w = new World();
        SceneManager s = w.Rt.Scenes;
        s.Register("Base", rt => rt.CreateObject("BaseThing").AddBehaviour<Recorder>());
        s.Register("Game", rt =>
        {
            rt.CreateObject("GameThing").AddBehaviour<Recorder>();
            SceneObject board = rt.CreateObject("Board");
            board.Tag = "Board";
            // A child with the same tag as its parent: tag searches must find two objects while
            // the scene has one Board root.
            rt.CreateObject("Cell", board.Transform).Tag = "Board";
        });
        s.Register("Menu", rt => rt.CreateObject("MenuThing").AddBehaviour<Recorder>());
        return w;
    }

    private static string[] RootNames(Scene s) => s.RootObjects.Select(o => o.Name).ToArray();

    [Fact]
    public void A_single_load_builds_the_scene_and_destroys_every_other_scene()
    {
        World w = WithScenes();
        // Made before any registered scene is loaded, to show that a single load also clears
        // objects that came from no builder.
        SceneObject stray = w.Make("Stray");
        Scene first = w.Rt.Scenes.Load("Base");
        SceneObject baseThing = w.Rt.Find("BaseThing")!;

        Assert.Same(first, w.Rt.Scenes.ActiveScene);
        Assert.Same(first, baseThing.Scene);
        Assert.Equal(["BaseThing"], RootNames(first));
        Assert.False(stray.IsAlive);

        // The old scene is torn down inside this call, without a Step and before the new builder
        // runs. The log proves the order: BaseThing's OnDestroyed stands ahead of MenuThing's
        // OnCreate.
        Scene second = w.Rt.Scenes.Load("Menu");

        Assert.Same(second, w.Rt.Scenes.ActiveScene);
        Assert.False(first.IsLoaded);
        Assert.False(w.Rt.Scenes.IsLoaded("Base"));
        Assert.True(w.Rt.Scenes.IsLoaded("Menu"));
        Assert.False(baseThing.IsAlive);
        Assert.Null(w.Rt.Find("BaseThing"));
        Assert.Equal("BaseThing:OnCreate BaseThing:OnActivate BaseThing:OnDeactivate BaseThing:OnDestroyed " +
                     "MenuThing:OnCreate MenuThing:OnActivate", w.Log.Text);
    }

    [Fact]
    public void Loading_a_scene_nobody_registered_says_how_to_register_it()
    {
        World w = WithScenes();

        var load = Assert.Throws<ArgumentException>(() => w.Rt.Scenes.Load("Nowhere"));
        // The background variant checks the name at once as well, so the caller gets the exception
        // and not an operation that can't complete.
        var async = Assert.Throws<ArgumentException>(() => w.Rt.Scenes.LoadAsync("Nowhere"));

        Assert.Contains("Nowhere", load.Message);
        Assert.Contains("Register", load.Message);
        Assert.Contains("Register", async.Message);
    }

    [Fact]
    public void An_additive_load_keeps_the_active_scene_and_its_objects()
    {
        World w = WithScenes();
        Scene b = w.Rt.Scenes.Load("Base");
        Scene g = w.Rt.Scenes.Load("Game", additive: true);
        // New objects go to the active scene, which is still Base, although Game was loaded last.
        // The objects of Game's own builder went to Game.
        SceneObject later = w.Make("Later");

        Assert.Same(b, w.Rt.Scenes.ActiveScene);
        Assert.NotNull(w.Rt.Find("BaseThing"));
        Assert.Equal(["GameThing", "Board"], RootNames(g));
        Assert.Same(b, later.Scene);
        Assert.Same(g, w.Rt.Find("Cell")!.Scene);
        Assert.Equal(2, w.Rt.FindObjectsWithTag("Board").Length);
    }

    private sealed class Loader : Recorder
    {
        public SceneLoadOperation? Op;
        public readonly List<string> Seen = new();

        public IEnumerator Load(string name)
        {
            // Runs before the first yield and so within StartRoutine, which lets the test read Op
            // straight after starting the routine.
            Op = Runtime.Scenes.LoadAsync(name);
            // Passes once with progress 0. After the wait, progress is 1 and the loop ends, so a
            // second "progress" entry in Seen would mean the routine was resumed too early.
            while (Op.Progress < 0.9f)
            {
                Seen.Add($"{Time.FrameCount} progress {Op.Progress} done {Op.IsDone}");
                yield return Op;
            }
            Seen.Add($"{Time.FrameCount} loaded {Runtime.Scenes.IsLoaded(name)}");
            // Merging by name removes the loaded scene again, which is why the test finds Game no
            // longer loaded although its objects are there.
            Runtime.Scenes.MergeScenes(name, "Base");
        }
    }

    [Fact]
    public void A_background_load_completes_in_a_later_frame_and_a_routine_waiting_on_it_resumes_after()
    {
        World w = WithScenes();
        w.Rt.Scenes.Load("Base");
        var loader = w.Make<Loader>("Loader");
        loader.StartRoutine(loader.Load("Game"));

        Assert.False(loader.Op!.IsDone);
        Assert.Equal(0f, loader.Op.Progress);
        Assert.Null(w.Rt.Find("GameThing"));

        // The load completes in frame 1, but the waiting routine resumes in frame 2. The checks
        // between the two steps depend on that gap, since Game is merged away in the second.
        w.Step();
        Assert.True(loader.Op.IsDone);
        Assert.Equal(1f, loader.Op.Progress);
        Assert.Equal(["1 GameThing:OnCreate", "1 GameThing:OnActivate"], w.Log.WithFrames.Where(l => l.Contains("GameThing")));

        w.Step();
        Assert.Equal(["0 progress 0 done False", "2 loaded True"], loader.Seen);
        Assert.False(w.Rt.Scenes.IsLoaded("Game"));
        // Moved roots are added after those already in the destination, in their old order.
        Assert.Equal(["BaseThing", "Loader", "GameThing", "Board"], RootNames(w.Rt.Scenes.GetSceneByName("Base")!));
    }

    [Fact]
    public void A_background_load_asked_for_during_a_frame_completes_in_the_next()
    {
        World w = WithScenes();
        w.Rt.Scenes.Load("Base");
        SceneLoadOperation? op = null;
        var a = w.Make<Scripted>("A");
        a.Quiet = true;
        // Asked for in the middle of frame 3, the load must neither complete later in that frame
        // nor slip past frame 4.
        a.TickDo = s => { if (s.Time.FrameCount == 3) op = s.Runtime.Scenes.LoadAsync("Menu"); };
        w.Step(3);
        Assert.False(op!.IsDone);

        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal("MenuThing:OnCreate MenuThing:OnActivate", w.Log.Frame(4));
        // A background load is additive here: Menu's objects exist, yet the active scene does not
        // change.
        Assert.Same(w.Rt.Scenes.GetSceneByName("Base"), w.Rt.Scenes.ActiveScene);
    }

    [Fact]
    public void Merging_moves_every_root_and_the_source_scene_disappears()
    {
        World w = WithScenes();
        Scene b = w.Rt.Scenes.Load("Base");
        Scene g = w.Rt.Scenes.Load("Game", additive: true);
        SceneObject board = w.Rt.Find("Board")!;
        // Drops the notes from loading, so the empty log at the end proves that merging calls no
        // lifecycle method on the moved objects.
        w.Log.Clear();

        w.Rt.Scenes.MergeScenes(g, b);

        Assert.Equal(["BaseThing", "GameThing", "Board"], RootNames(b));
        Assert.Same(b, board.Scene);
        Assert.Same(b, w.Rt.Find("Cell")!.Scene);
        Assert.False(g.IsLoaded);
        Assert.Null(w.Rt.Scenes.GetSceneByName("Game"));
        Assert.DoesNotContain(g, w.Rt.Scenes.LoadedScenes);
        Assert.True(board.IsAlive);
        Assert.Equal("", w.Log.Text);
    }

    [Fact]
    public void Merging_the_active_scene_makes_the_destination_active()
    {
        World w = WithScenes();
        // Puts a persistent scene beside the two others, so the test also shows that the
        // destination becomes active and not that one.
        w.Rt.DontDestroyOnLoad(w.Make("Keeper"));
        Scene menu = w.Rt.Scenes.Load("Menu");
        Scene g = w.Rt.Scenes.Load("Game", additive: true);

        w.Rt.Scenes.MergeScenes(menu, g);
        SceneObject later = w.Make("Later");

        Assert.Same(g, w.Rt.Scenes.ActiveScene);
        Assert.Same(g, later.Scene);
    }

    [Fact]
    public void An_object_kept_across_loads_survives_a_single_load_without_waking_again()
    {
        World w = WithScenes();
        w.Rt.Scenes.Load("Base");
        var keeper = w.Make<Recorder>("Keeper");
        SceneObject part = w.Make("Part", keeper.SceneObject);
        SceneObject loose = w.Make("Loose", keeper.SceneObject);
        w.Rt.DontDestroyOnLoad(part); // a child keeps its whole tree
        w.Log.Clear();

        w.Rt.Scenes.Load("Menu");
        // Loose survived the first load as part of Keeper's tree. Detached, it becomes a root in
        // the persistent scene and must survive the second load by itself.
        loose.Transform.SetParent(null);
        w.Rt.Scenes.Load("Game");

        Assert.True(keeper.Alive());
        Assert.True(part.IsAlive);
        Assert.True(loose.IsAlive);
        Assert.Equal(SceneManager.PersistentSceneName, keeper.SceneObject.Scene!.Name);
        Assert.Equal(SceneManager.PersistentSceneName, loose.Scene!.Name);
        Assert.NotNull(w.Rt.Find("Part"));
        Assert.Equal("GameThing", w.Rt.Scenes.ActiveScene!.RootObjects[0].Name);
        Assert.Equal(0, w.Log.Count("Keeper:OnCreate") + w.Log.Count("Keeper:OnDestroyed"));
    }

    [Fact]
    public void Finders_search_every_loaded_scene_and_skip_inactive_objects()
    {
        World w = WithScenes();
        w.Rt.Scenes.Load("Base");
        w.Rt.Scenes.Load("Game", additive: true);
        SceneObject hidden = w.Make("Hidden", active: false);
        hidden.Tag = "Board";
        // This object is not switched off itself; its inactive parent is enough to hide it from
        // the finders.
        w.Make("UnderHidden", hidden).Tag = "Board";

        Assert.NotNull(w.Rt.Find("GameThing"));
        Assert.Null(w.Rt.Find("Hidden"));
        Assert.Null(w.Rt.Find("UnderHidden"));
        Assert.Equal(["Board", "Cell"], w.Rt.FindObjectsWithTag("Board").Select(o => o.Name));
        // The single finder returns the first match in the order the list version gives, with the
        // scene loaded first ahead.
        Assert.Equal("BaseThing", w.Rt.FindObjectOfType<Recorder>()!.Name);
        var all = new List<Recorder>();
        w.Rt.FindObjectsOfType(all);
        Assert.Equal(["BaseThing", "GameThing"], all.Select(r => r.Name));
    }
}
