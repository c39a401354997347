/*
 * Checks how routines, delayed calls and the clock behave from one frame to the next. Each test
 * builds its own World, moves time on with World.Step, and then reads the log, the Routine handles
 * or the clock. Frame 0 is the time before the first Step, so work done while a test sets up is
 * noted there. The default World behaves as sixty frames a second, so half a second of unscaled
 * time is thirty frames. Forever and the scripted Steps supply most routine bodies. Lines from
 * Log.WithFrames start with the frame number, which the tests parse back or compare as text.
 */
using System.Collections;

namespace Stackora.Engine.Tests;

public sealed class RoutineTests
{
    /// <summary>
    /// Has no end of its own, so it runs until something stops it, and the number of its notes is
    /// the number of steps it took. The note comes before the yield, so the start itself already
    /// adds one.
    /// </summary>
    private static IEnumerator Forever(Scripted s, string label)
    {
        while (true)
        {
            s.Note(label);
            yield return null;
        }
    }

    [Fact]
    public void StartRoutine_runs_the_first_step_before_it_returns()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        w.Log.Clear();

        // Steps notes its label, then notes it again after each value it yields. The first note
        // must land before "returned", which shows that StartRoutine runs the body up to its first
        // yield within the call.
        a.StartRoutine(a.Steps("step", null, null));
        a.Note("returned");

        Assert.Equal("A:step A:returned", w.Log.Text);
    }

    /// <summary>
    /// The phase of the frame in which a routine starts must not change its pace. A start in tick,
    /// before later phases of that frame have run, could otherwise earn a second step in frame 3.
    /// In the setup case no frame has run yet, hence start frame 0.
    /// </summary>
    [Theory]
    [InlineData("setup", 0)]
    [InlineData("tick", 3)]
    [InlineData("lateTick", 3)]
    [InlineData("activate", 3)]
    public void A_routine_takes_one_step_a_frame_and_its_second_in_a_later_frame(string startedIn, int startFrame)
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        a.Quiet = true;
        void Go(Scripted s) => s.StartRoutine(Forever(s, "r"));
        switch (startedIn)
        {
            case "setup": Go(a); break;
            case "tick": a.TickDo = s => { if (s.Time.FrameCount == 3) Go(s); }; break;
            case "lateTick": a.LateTickDo = s => { if (s.Time.FrameCount == 3) Go(s); }; break;
            default:
                // Starting from an activation needs one to happen inside frame 3, so TickDo
                // switches the object off and on there. The hook is set after Make, and both hooks
                // test the frame number, so just one routine is started.
                a.OnActivateDo = s => { if (s.Time.FrameCount == 3) Go(s); };
                a.TickDo = s => { if (s.Time.FrameCount == 3) { s.SceneObject.SetActive(false); s.SceneObject.SetActive(true); } };
                break;
        }
        // Three steps beyond the start give four notes: a start in frame 3 must show 3, 4, 5 and
        // 6.
        w.Step(startFrame + 3);

        // A line reads like "3 A:r", so the text before the first space is the frame; the suffix
        // test drops notes of other kinds.
        int[] frames = w.Log.WithFrames.Where(l => l.EndsWith("A:r")).Select(l => int.Parse(l.Split(' ')[0])).ToArray();
        Assert.Equal([startFrame, startFrame + 1, startFrame + 2, startFrame + 3], frames);
    }

    [Fact]
    public void A_routine_that_waits_again_inside_its_step_still_moves_once_a_frame()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        a.Quiet = true;
        // Five yielded values make six notes, one each in frames 0 to 5. The zero-second wait and
        // the end-of-frame wait are the risky ones: each could be over at once and let the body
        // move twice in a frame.
        a.StartRoutine(a.Steps("r", Wait.NextFrame, new WaitForSeconds(0f), null, Wait.EndOfFrame, null));
        w.Step(5);

        Assert.Equal(["0 A:r", "1 A:r", "2 A:r", "3 A:r", "4 A:r", "5 A:r"], w.Log.WithFrames.Where(l => l.EndsWith("A:r")));
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_step_and_a_routine_waited_for_holds_the_waiter()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        a.Quiet = true;

        IEnumerator Outer()
        {
            a.Note("outer");
            // Yielding an enumerator runs it as part of this routine. Its first note shares frame
            // 0 with the outer one, and when it ends in frame 1 the outer body goes on in that
            // same frame.
            yield return a.Steps("inner", Wait.NextFrame);
            a.Note("outer");
            Routine other = a.StartRoutine(a.Steps("other", null, null));
            // Yielding a Routine handle waits for a separate routine instead. That one notes in
            // frames 1, 2 and 3 and ends there; the waiter resumes in frame 4, a frame later than
            // a nested enumerator would allow.
            yield return other;
            a.Note("outer");
        }

        a.StartRoutine(Outer());
        w.Step(5);

        Assert.Equal(
            ["0 A:outer", "0 A:inner", "1 A:inner", "1 A:outer", "1 A:other", "2 A:other", "3 A:other", "4 A:outer"],
            w.Log.Notes);
    }

    // A wait for seconds ends at the first frame at which that much time has passed.
    [Theory]
    [InlineData(60, 0, 30)]
    [InlineData(60, 7, 37)]
    [InlineData(30, 0, 15)]
    [InlineData(30, 4, 19)]
    [InlineData(50, 0, 25)]
    public void Half_a_second_resumes_on_the_frame_pinned_for_the_frame_rate(int fps, int startFrame, int resumeFrame)
    {
        // The frame length drives the expected numbers: at 60 frames a second half a second is 30
        // frames, so a wait begun in frame 7 ends in 37; at 30 it is 15 frames, so 4 gives 19.
        var w = new World(1f / fps);
        var a = w.Make<Scripted>("A");
        a.Quiet = true;
        IEnumerator Go()
        {
            yield return new WaitForSeconds(0.5f);
            a.Note("resumed");
        }
        // Frame 0 has no tick, because the first Step already runs as frame 1, so that case has to
        // start the routine directly.
        if (startFrame == 0) a.StartRoutine(Go());
        else a.TickDo = s => { if (s.Time.FrameCount == startFrame) s.StartRoutine(Go()); };

        // The five spare frames let a late resume show up with its wrong frame number instead of
        // as an empty log.
        w.Step(resumeFrame + 5);

        Assert.Equal([$"{resumeFrame} A:resumed"], w.Log.WithFrames.Where(l => l.EndsWith("resumed")));
    }

    [Fact]
    public void A_realtime_wait_runs_while_time_stands_still_and_a_game_time_wait_does_not()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        a.Quiet = true;
        // With the scale at zero, game time stays put while unscaled time runs on, so just the
        // realtime wait can end, in frame 30.
        w.Rt.Time.TimeScale = 0f;
        a.StartRoutine(a.Steps("real", new WaitForSecondsRealtime(0.5f)));
        a.StartRoutine(a.Steps("game", new WaitForSeconds(0.5f)));
        w.Step(60);

        Assert.Equal(["0 A:real", "0 A:game", "30 A:real"], w.Log.Notes);

        // The game-time wait has gathered nothing during the first 60 frames, so it needs 30 more
        // from here and ends in frame 90, not at once.
        w.Rt.Time.TimeScale = 1f;
        w.Step(40);
        Assert.Equal("90 A:game", w.Log.Notes.Last());
    }

    [Fact]
    public void A_slowed_clock_stretches_game_time_waits()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        a.Quiet = true;
        // At half speed a frame adds 1/120 second of game time, so half a second takes 60 frames.
        w.Rt.Time.TimeScale = 0.5f;
        a.StartRoutine(a.Steps("game", new WaitForSeconds(0.5f)));
        w.Step(70);

        Assert.Equal(["0 A:game", "60 A:game"], w.Log.Notes);
    }

    [Theory]
    [InlineData("deactivate self")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("destroy now")]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_and_do_not_come_back(string how)
    {
        var w = new World();
        SceneObject parent = w.Make("P");
        var a = w.Make<Scripted>("A", parent);
        a.Quiet = true;
        Routine r = a.StartRoutine(Forever(a, "r"));
        // Three notes exist after this: one from the start in frame 0, and one each from frames 1
        // and 2.
        w.Step(2);
        switch (how)
        {
            case "deactivate self": a.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": w.Rt.Destroy(a.SceneObject); break;
            default: w.Rt.DestroyImmediate(a.SceneObject); break;
        }
        w.Step(2);
        // Both objects are switched on again in each case, so a routine that was merely paused
        // would come back and raise the count. For the destroyed cases this also requires the call
        // to be harmless on a dead object.
        a.SceneObject.SetActive(true);
        parent.SetActive(true);
        w.Step(2);

        Assert.Equal(RoutineState.Stopped, r.State);
        // A deferred destroy lets the routine take the step of the frame it was asked in.
        Assert.Equal(how == "destroy" ? 4 : 3, w.Log.Count("A:r"));
        Assert.Equal(0, w.Rt.Routines.ActiveCount);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_or_destroyed_owner()
    {
        var w = new World();
        var a = w.Make<Scripted>("A", active: false);
        var b = w.Make<Scripted>("B");
        w.Rt.DestroyImmediate(b.SceneObject);

        // Starting on such an owner gives back a handle that is already Stopped instead of
        // throwing. Not even the immediate first step runs, so the note count stays at zero.
        Routine ra = a.StartRoutine(a.Steps("a", Wait.NextFrame));
        Routine rb = b.StartRoutine(b.Steps("b", Wait.NextFrame));
        w.Step(2);

        Assert.Equal(RoutineState.Stopped, ra.State);
        Assert.Equal(RoutineState.Stopped, rb.State);
        Assert.Equal(0, w.Log.Count("A:a") + w.Log.Count("B:b"));
    }

    [Fact]
    public void A_routine_started_while_its_owner_is_being_destroyed_does_not_outlive_it()
    {
        var w = new World();
        var a = w.Make<LastWords>("A");
        w.Step();
        // Destroys the behaviour alone, not its object. OnDestroyed then tries to start a routine
        // at the last possible moment.
        w.Rt.Destroy(a);
        w.Step(3);

        // Either outcome is allowed: no handle, or one that is already finished. What matters is
        // that nothing stays active.
        Assert.True(a.Last is null || a.Last.IsFinished);
        Assert.Equal(0, w.Log.Count("A:afterlife"));
        Assert.Equal(0, w.Rt.Routines.ActiveCount);
    }

    private sealed class LastWords : Recorder
    {
        public Routine? Last;

        protected internal override void OnDestroyed()
        {
            base.OnDestroyed();
            Last = StartRoutine(Afterlife());
        }

        private IEnumerator Afterlife()
        {
            // The yield comes first because StartRoutine may run the first step at once; a note
            // can therefore come just from a later step, which must not happen.
            yield return null;
            Note("afterlife");
        }
    }

    [Fact]
    public void StopRoutine_by_name_stops_only_that_routine()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        var b = w.Make<Scripted>("B");
        a.Quiet = b.Quiet = true;
        Routine blink = a.StartRoutine("Blink", Forever(a, "blink"));
        Routine move = a.StartRoutine("Move", Forever(a, "move"));
        // Same name, different owner: names are looked up per behaviour, so stopping "Blink" on
        // one must leave the other running.
        Routine other = b.StartRoutine("Blink", Forever(b, "blink"));
        w.Step();

        a.StopRoutine("Blink");
        // A name that matches nothing is ignored without an exception.
        a.StopRoutine("NoSuchRoutine");
        w.Step(2);

        Assert.Equal(RoutineState.Stopped, blink.State);
        Assert.False(move.IsFinished);
        Assert.False(other.IsFinished);
        // Blink noted in frames 0 and 1 before it was stopped; the other two also noted in frames
        // 2 and 3, which makes four.
        Assert.Equal(2, w.Log.Count("A:blink"));
        Assert.Equal(4, w.Log.Count("A:move"));
        Assert.Equal(4, w.Log.Count("B:blink"));

        a.StopAllRoutines();
        w.Step();
        Assert.True(move.IsFinished);
        Assert.False(other.IsFinished);
    }

    [Fact]
    public void A_handle_tells_its_routine_state_and_stopping_it_late_is_harmless()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        a.Quiet = true;
        Routine? self = null;
        var seen = new List<RoutineState>();
        IEnumerator Body()
        {
            // The first step runs inside StartRoutine, before self is assigned. Yielding first
            // makes sure the handle exists when the body reads its own state.
            yield return null;
            seen.Add(self!.State);
            yield return new WaitForSeconds(0.1f);
        }

        self = a.StartRoutine(Body());
        Assert.Equal(RoutineState.Waiting, self.State);
        w.Step();
        Assert.Equal([RoutineState.Running], seen);
        Assert.Equal(RoutineState.Waiting, self.State);
        // The 0.1 second wait begins in frame 1 and takes about six frames, so ten steps are
        // enough to reach the end.
        w.Step(10);
        Assert.Equal(RoutineState.Done, self.State);
        Assert.True(self.IsFinished);

        // A finished routine keeps Done; a late stop through the handle or the owner must not turn
        // it into Stopped.
        self.Stop();
        a.StopRoutine(self);
        Assert.Equal(RoutineState.Done, self.State);

        // With nothing to yield, the body ends during its first step, so the handle is Done as
        // soon as it is returned.
        Routine quick = a.StartRoutine(a.Steps("quick"));
        Assert.Equal(RoutineState.Done, quick.State);

        Routine stopped = a.StartRoutine(Forever(a, "f"));
        a.StopRoutine(stopped);
        Assert.Equal(RoutineState.Stopped, stopped.State);
        stopped.Stop();
        Assert.Equal(RoutineState.Stopped, stopped.State);
    }

    [Fact]
    public void A_routine_may_stop_itself_or_deactivate_its_object_from_inside_a_step()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        a.Quiet = true;
        Routine? self = null;
        IEnumerator Body()
        {
            yield return null;
            // Deactivating the owner cannot cut a step short: the body goes on to its next yield,
            // so the following note is still written. After that yield it is not resumed.
            a.SceneObject.SetActive(false);
            a.Note("after deactivating");
            yield return null;
            a.Note("never");
        }
        self = a.StartRoutine(Body());
        w.Step(3);

        Assert.Equal(RoutineState.Stopped, self.State);
        Assert.Equal(1, w.Log.Count("A:after deactivating"));
        Assert.Equal(0, w.Log.Count("A:never"));
    }

    [Fact]
    public void A_failing_routine_is_stopped_and_logged_with_its_object_name()
    {
        // With rethrow off, the exception ends in the engine's log and the loop goes on. Quiet is
        // left unset because the Tick notes are what counts the frames here.
        var w = new World(rethrow: false);
        var a = w.Make<Scripted>("Broken");
        IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        Routine r = a.StartRoutine(Body());
        w.Step(3);

        Assert.Equal(RoutineState.Stopped, r.State);
        Assert.Contains(w.Rt.Log.Lines, l => l.Contains("Broken") && l.Contains("boom"));
        Assert.Equal(3, w.Log.Count("Broken:Tick")); // the frames went on
    }

    // ---- delayed calls ----

    private static int[] FramesOf(World w, string text) =>
        w.Log.WithFrames.Where(l => l.EndsWith(text)).Select(l => int.Parse(l.Split(' ')[0])).ToArray();

    [Fact]
    public void Invoke_calls_the_named_method_once_at_the_first_frame_its_time_has_passed()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        a.Quiet = true;
        // Half a second is due in frame 30. Running on to frame 60 would expose a second call, and
        // IsInvoking must have turned false by itself.
        a.Invoke(nameof(Scripted.Later), 0.5f);
        Assert.True(a.IsInvoking(nameof(Scripted.Later)));
        w.Step(60);

        Assert.Equal([30], FramesOf(w, "A:Invoked"));
        Assert.False(a.IsInvoking(nameof(Scripted.Later)));
    }

    [Fact]
    public void InvokeRepeating_repeats_at_its_rate_until_cancelled_by_name()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        a.Quiet = true;
        // The first call comes after 30 frames, then one each 15 frames: 30, 45 and 60. The cancel
        // follows frame 60, so the call due in frame 75 must not come.
        a.InvokeRepeating(nameof(Scripted.Later), 0.5f, 0.25f);
        w.Step(60);
        a.CancelInvoke(nameof(Scripted.Later));
        w.Step(60);

        Assert.Equal([30, 45, 60], FramesOf(w, "A:Invoked"));
        Assert.False(a.IsInvoking(nameof(Scripted.Later)));
    }

    [Fact]
    public void CancelInvoke_without_a_name_cancels_every_call_of_that_behaviour_only()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        var b = w.Make<Scripted>("B");
        a.Quiet = b.Quiet = true;
        // A single and a repeating call are both pending under one name, so the cancel without a
        // name has to clear both kinds.
        a.Invoke(nameof(Scripted.Later), 0.1f);
        a.InvokeRepeating(nameof(Scripted.Later), 0.1f, 0.1f);
        b.Invoke(nameof(Scripted.Later), 0.1f);
        a.CancelInvoke();
        w.Step(30);

        Assert.Equal(0, w.Log.Count("A:Invoked"));
        Assert.Equal(1, w.Log.Count("B:Invoked"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delayed_call_dies_with_its_owner(bool wholeObject)
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        a.Quiet = true;
        // The call is due after about six frames and the owner is destroyed after one, so it is
        // still pending when its owner goes.
        a.Invoke(nameof(Scripted.Later), 0.1f);
        w.Step();
        if (wholeObject) w.Rt.Destroy(a.SceneObject);
        else w.Rt.Destroy(a);
        w.Step(30);

        Assert.Equal(0, w.Log.Count("A:Invoked"));
        Assert.False(a.IsInvoking(nameof(Scripted.Later)));
    }

    [Fact]
    public void Invoking_a_method_that_does_not_exist_says_which()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");

        // The name is checked when Invoke is called: the exception comes without a single Step,
        // not a second later when the call is due.
        var e = Assert.Throws<ArgumentException>(() => a.Invoke("Missing", 1f));
        Assert.Contains("Missing", e.Message);
    }

    // ---- the clock ----

    [Theory]
    [InlineData(1f / 60f, 1f / 3f, 1f, 1f / 60f)]
    [InlineData(1f / 60f, 1f / 3f, 0.5f, 1f / 120f)]
    [InlineData(1f / 60f, 1f / 3f, 0f, 0f)]
    [InlineData(1f, 1f / 3f, 1f, 1f / 3f)]
    [InlineData(1f, 0.1f, 2f, 0.2f)]
    [InlineData(0.05f, 0.1f, 2f, 0.1f)]
    public void DeltaTime_is_the_clamped_frame_time_times_the_time_scale(float unscaled, float max, float scale, float expected)
    {
        // The frame time is clamped first and scaled afterwards. A frame of 1 with a maximum of
        // 0.1 and a scale of 2 gives 0.2; clamping last would give 0.1. The unscaled values ignore
        // both settings.
        var w = new World(unscaled);
        w.Rt.Time.MaximumDeltaTime = max;
        w.Rt.Time.TimeScale = scale;
        w.Step(3);

        Time t = w.Rt.Time;
        Assert.Equal(expected, t.DeltaTime, 6);
        Assert.Equal(unscaled, t.UnscaledDeltaTime);
        Assert.Equal(3 * expected, t.TimeAsDouble, 5);
        Assert.Equal(3 * unscaled, t.UnscaledTimeAsDouble, 5);
        Assert.Equal(3, t.FrameCount);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_broken_frame_time_counts_as_no_time_and_a_broken_scale_as_stopped(float bad)
    {
        // Infinity also becomes zero here instead of being clamped to the maximum, and the frame
        // is still counted.
        var w = new World(bad);
        w.Step();
        Assert.Equal(0f, w.Rt.Time.DeltaTime);
        Assert.Equal(0d, w.Rt.Time.UnscaledTimeAsDouble);
        Assert.Equal(1, w.Rt.Time.FrameCount);

        // The setter replaces the bad value, so reading the scale back gives zero, not what was
        // assigned.
        w.Rt.Time.TimeScale = bad;
        Assert.Equal(0f, w.Rt.Time.TimeScale);
    }
}
