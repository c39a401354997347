/*
 * Checks the game-state holder, its example listener and the camera rig on a bare runtime, without
 * the pages or a round being set up. Bare builds the runtime, attaches the game and registers an
 * empty scene for the holder to load. The holder is reached through a static Instance, so Bare has
 * to run before a test asks for it. Frames pass only when a test steps the host, and much of the
 * outcome is read back from the runtime's log through Messages.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Flow;

namespace Stackora.Game.Tests;

public class GameStateTests
{
    private static (Runtime rt, HeadlessHost host) Bare()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 }) { RethrowRoutineErrors = true };
        StackoraGame.Attach(rt);
        // The holder loads the game scene on its first frame; an empty one will do here.
        rt.Scenes.Register("EscenaGame", _ => { });
        return (rt, new HeadlessHost(rt));
    }

    /// <summary>
    /// Drops what stands before the first space, so "x PLAYING" gives "PLAYING". A line with no
    /// space stays whole, since IndexOf gives -1 and the cut then starts at 0.
    /// </summary>
    private static List<string> Messages(Runtime rt) => rt.Log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();

    [Fact]
    public void Setting_a_state_logs_it_and_calls_every_listener_in_order_even_when_unchanged()
    {
        var (rt, _) = Bare();
        ManagerGameSingleton gm = ManagerGameSingleton.Instance;
        var seen = new List<string>();
        gm.OnStateChange += () => seen.Add("a:" + gm.gameState);
        gm.OnStateChange += () => seen.Add("b:" + gm.gameState);

        gm.SetGameState(GameState.PLAYING);
        gm.SetGameState(GameState.PLAYING);

        Assert.Equal(new[] { "a:PLAYING", "b:PLAYING", "a:PLAYING", "b:PLAYING" }, seen);
        Assert.Equal(2, Messages(rt).Count(m => m == "PLAYING"));
    }

    [Fact]
    public void Instance_makes_one_dynamic_holder_and_a_second_holder_destroys_itself()
    {
        var (rt, host) = Bare();
        ManagerGameSingleton first = ManagerGameSingleton.Instance;
        Assert.Equal("ManagerGameSingletonDinamico", first.SceneObject.Name);
        Assert.Same(first, ManagerGameSingleton.Instance);
        Assert.Equal(GameState.NullState, first.gameState);

        // The second holder is judged only after a step has given it a frame to run in.
        var second = new SceneObject(rt, "OtherHolder");
        second.AddComponent<ManagerGameSingleton>();
        host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(first, ManagerGameSingleton.Instance);
    }

    [Fact]
    public void Loading_a_scene_that_is_already_loaded_only_merges_it()
    {
        var (rt, _) = Bare();
        // Registering EscenaGame again replaces the empty scene from Bare with one that leaves a
        // named object, so the merge can be traced to EscenaBase.
        rt.Scenes.Register("EscenaBase", r => new SceneObject(r, "BaseThing"));
        rt.Scenes.Register("EscenaGame", r => new SceneObject(r, "GameThing"));
        rt.Scenes.Load("EscenaBase");
        rt.Scenes.Load("EscenaGame", additive: true);
        ManagerGameSingleton gm = ManagerGameSingleton.Instance;

        gm.LoadScene("EscenaGame");

        Assert.Contains("EscenaGame estaba cargada", Messages(rt));
        Assert.DoesNotContain("load EscenaGame", Messages(rt));
        Assert.Null(rt.Scenes.GetSceneByName("EscenaGame"));
        Assert.Contains(rt.Scenes.GetSceneByName("EscenaBase")!.RootObjects, o => o.Name == "GameThing");
    }

    [Fact]
    public void The_example_listener_enters_the_main_menu_and_reports_changes()
    {
        var (rt, host) = Bare();
        var o = new SceneObject(rt, "Ejemplo");
        o.AddComponent<ManagerGameSingleton_TestEjemplo>();
        host.Step();
        // The holder's scene loads write lines of their own; without them the order of awake,
        // state change, listener report and start can be compared exactly.
        List<string> m = Messages(rt).Where(l => !l.StartsWith("load", StringComparison.Ordinal) && !l.StartsWith("Loading", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            "Current game state when Awakes: NullState", "MAINMENU", "Handling state change to: MAINMENU",
            "Current game state when Starts: MAINMENU",
        }, m);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void The_camera_reaches_the_board_in_about_0_7_seconds_even_when_paused(int fps)
    {
        var (rt, host) = Bare();
        host.FrameTime = 1f / fps;
        var rig = new SceneObject(rt, "Rig");
        var cam = rig.AddComponent<ManagerCamara>();
        Assert.Equal(new Vector3(0, 25, 0), rig.Transform.Position);
        // With time stopped, the move can only finish if it runs on unscaled time.
        rt.Time.TimeScale = 0f;

        cam.ShowField();
        int frames = 0;
        // The loop waits for exactly zero, so the move must land on its target; 200 frames end it
        // otherwise. The accepted 0.6 to 0.8 s are 36 to 48 frames at 60 a second, 18 to 24 at 30.
        while (rig.Transform.Position != Vector3.Zero && frames < 200)
        {
            host.Step();
            frames++;
        }

        Assert.Equal(Vector3.Zero, rig.Transform.Position);
        Assert.InRange(frames / (float)fps, 0.6f, 0.8f);
    }

    [Fact]
    public void Halfway_in_time_the_camera_is_about_halfway_in_space()
    {
        var (rt, host) = Bare();
        var rig = new SceneObject(rt, "Rig");
        var cam = rig.AddComponent<ManagerCamara>();
        cam.ShowField();
        // Half of 0.7 s; a straight move from 25 would be at 12.5, and the range leaves room for
        // easing.
        host.StepSeconds(0.35f);
        Assert.InRange(rig.Transform.Position.Y, 8f, 17f);
    }
}
