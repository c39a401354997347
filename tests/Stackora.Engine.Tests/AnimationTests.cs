/*
 * Tests the animation code from the bottom up: curves, clips and the properties they drive, the
 * Animation player, the Animator with its controller, and last that warmed frames allocate
 * nothing. Engine time moves when a test steps its HeadlessHost, so expected values follow from
 * frame counts: 15 steps of 1/60 s are 0.25 s. PanelScene supplies a UI panel with a canvas group
 * and a titled child, while Player and Machine build smaller fixtures without a UI. Clip tests
 * need no stepping, because sampling writes the pose at once.
 */
using System.Collections;
using System.Numerics;
using Stackora.Engine.UI;

namespace Stackora.Engine.Tests;

public sealed class AnimationTests
{
    private const float Eps = 1e-4f;

    // ---- fixture ----

    /// <summary>A headless runtime with a canvas and one panel: a rectangle with a canvas group and a titled child.</summary>
    private sealed class PanelScene
    {
        public PanelScene(float frameTime = 1f / 60f)
        {
            Rt = new Runtime { RethrowRoutineErrors = true };
            Host = new HeadlessHost(Rt, frameTime);
            UiSystem.Install(Rt);
            Canvas canvas = Engine.UI.Ui.CreateCanvas(Rt, "Canvas");
            Panel = Engine.UI.Ui.CreateElement("Panel", canvas.Transform, new Vector2(600, 400));
            Group = Panel.SceneObject.AddComponent<CanvasGroup>();
            RectTransform title = Engine.UI.Ui.CreateElement("Title", Panel.Transform, new Vector2(300, 80));
            // The image supplies the Graphic colour that the registry test fades, and its object
            // is what the clip path "Title" finds.
            Title = title.SceneObject.AddComponent<Image>();
        }

        public Runtime Rt { get; }
        public HeadlessHost Host { get; }
        public RectTransform Panel { get; }
        public CanvasGroup Group { get; }
        public Image Title { get; }
        /// <summary>
        /// Clips are sampled on the panel's object and not on the canvas, so the path "" means the
        /// panel and "Title" its child.
        /// </summary>
        public SceneObject Root => Panel.SceneObject;

        public void Step(int frames = 1) => Host.Step(frames);

        /// <summary>The panel's controller: closed is 400 units below and transparent, open at rest and opaque.</summary>
        public Animator AddPanelAnimator(float transition = 0.25f)
        {
            // Slide and fade become one clip, so a single state of the controller sets both
            // position and alpha.
            AnimationClip show = AnimationClip.Combine("Show",
                PanelClips.SlideIn("Slide", PanelSide.Bottom, 400f, 0.3f),
                PanelClips.FadeIn("Fade", 0.3f));
            var animator = Root.AddComponent<Animator>();
            animator.Controller = AnimatorController.CreatePanel(show, transition);
            // Unscaled time keeps the panel moving while the game is paused with a time scale of
            // 0.
            animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            return animator;
        }
    }

    private static int Hash(string s) => Animator.StringToHash(s);

    // ---- curves ----

    [Theory]
    [InlineData(-1f, 0f)] // clamped before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.9f, 9f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)] // clamped after the last key
    public void Linear_IsAStraightLineClampedAtBothEnds(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 10f).Evaluate(t), 4);

    /// <summary>
    /// The curve runs from 2 to 6 over 2 s. At t = 0.5 the fraction is 0.25, smoothstep gives 3 x
    /// 0.0625 - 2 x 0.015625 = 0.15625, and the value is 2 + 4 x 0.15625 = 2.625. Times outside the
    /// keys take the nearer end value.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 2f + 4f * 0.15625f)] // smoothstep(0.25) = 0.15625
    [InlineData(1f, 4f)]
    [InlineData(1.5f, 2f + 4f * 0.84375f)]
    [InlineData(2f, 6f)]
    [InlineData(-5f, 2f)]
    [InlineData(9f, 6f)]
    public void EaseInOut_FollowsSmoothstep(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 2f, 2f, 6f).Evaluate(t), 4);

    [Fact]
    public void EaseInOut_StartsAndArrivesAtRest()
    {
        AnimationCurve c = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Over a step of 0.001 smoothstep has a mean slope of about 0.003 at either end, under the
        // limit of 0.01, while a straight line would show 1.
        const float h = 1e-3f;
        Assert.True((c.Evaluate(h) - c.Evaluate(0f)) / h < 0.01f);
        Assert.True((c.Evaluate(1f) - c.Evaluate(1f - h)) / h < 0.01f);
    }

    [Fact]
    public void Hermite_PassesThroughEveryKeyWithItsTangents()
    {
        // Uneven segment widths: a slope not scaled by the segment's width would show here.
        var c = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, 3f),
            new Keyframe(0.5f, 2f, -1f, 4f),
            new Keyframe(2.5f, -1f, 0.5f, -2f),
            new Keyframe(3f, 0f, 1f, 0f));
        const float h = 1e-3f;
        // Slopes are measured from one side, as the in and out tangents of a key differ. The first
        // key has no segment before it and the last none after it, so those tangents are left out.
        for (int i = 0; i < c.Length; i++)
        {
            Keyframe k = c[i];
            Assert.Equal(k.Value, c.Evaluate(k.Time), 5);
            if (i < c.Length - 1) Assert.Equal(k.OutTangent, (c.Evaluate(k.Time + h) - k.Value) / h, 1);
            if (i > 0) Assert.Equal(k.InTangent, (k.Value - c.Evaluate(k.Time - h)) / h, 1);
        }
    }

    [Fact]
    public void Hermite_MidSegmentValue()
    {
        // s = 0.5 over a 2 s segment: 0.5 * v0 + 0.125 * 2 * out + 0.5 * v1 - 0.125 * 2 * in.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 1f, 0f, 0f));
        // With these keys the terms are 0 + 0.5 + 0.5 - 0 = 1; without the segment's width of 2
        // the tangent would add just 0.25.
        Assert.Equal(1f, c.Evaluate(1f), 5);
    }

    [Fact]
    public void Curve_Keys_SortedSteppedAndGuarded()
    {
        // The keys are given in reverse to show that the curve sorts them by time.
        var c = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f));
        Assert.Equal([0f, 1f], c.Keys.Select(k => k.Time));
        // A second key at a taken time is refused with -1 and the old value stays; an accepted key
        // returns its index in time order, here 1, between the two others.
        Assert.Equal(-1, c.AddKey(1f, 99f));
        Assert.Equal(10f, c.Evaluate(1f));
        Assert.Equal(1, c.AddKey(0.5f, 3f));
        Assert.Equal(3f, c.Evaluate(0.5f), 5);

        // An infinite out tangent turns the segment into a step: it holds 1 up to the next key and
        // jumps to 5 exactly there.
        var stepped = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, stepped.Evaluate(0.999f));
        Assert.Equal(5f, stepped.Evaluate(1f));

        // An empty curve gives 0 instead of failing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, AnimationCurve.Constant(0f, 1f, 7f).Evaluate(0.3f));
        // A NaN time must not leak into a pose, so this curve answers 0; a NaN key is rejected
        // outright, as it has no place in an order by time.
        Assert.Equal(0f, AnimationCurve.Linear(0f, 0f, 1f, 10f).Evaluate(float.NaN));
        Assert.Throws<ArgumentException>(() => c.AddKey(float.NaN, 1f));
    }

    // ---- clips ----

    [Fact]
    public void Clip_SampledAtATime_SetsRootAndNestedChildPose()
    {
        var rt = new Runtime();
        SceneObject root = rt.CreateObject("Root");
        SceneObject panel = rt.CreateObject("Panel", root.Transform);
        SceneObject title = rt.CreateObject("Title", panel.Transform);
        rt.CreateObject("Title", root.Transform); // same name, wrong place: the path must pick the nested one

        // Paths are relative to the object being sampled, and "" is that object itself.
        // "Panel/Missing" leads nowhere, and sampling passes over that curve without an error.
        var clip = new AnimationClip("Move")
            .SetCurve("", TransformProperties.LocalPositionX, AnimationCurve.Linear(0f, 0f, 2f, 100f))
            .SetCurve("", TransformProperties.LocalScaleY, AnimationCurve.Linear(0f, 1f, 2f, 3f))
            .SetCurve("Panel/Title", TransformProperties.LocalPositionY, AnimationCurve.Linear(0f, -50f, 1f, 0f))
            .SetCurve("Panel/Title", TransformProperties.LocalEulerZ, AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .SetCurve("Panel/Missing", TransformProperties.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        // The length is the latest key time over the curves: 2 s from the root's curves, though
        // the others end at 1 s.
        Assert.Equal(2f, clip.Length);

        clip.SampleAnimation(root, 0.5f);
        // A quarter of the way through the 2 s curves gives X = 25 and a scale of 1 + 2 x 0.25 =
        // 1.5; the child's 1 s curves are half way, at -25 and 45 degrees.
        Assert.Equal(25f, root.Transform.LocalPosition.X, 3);
        Assert.Equal(1.5f, root.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, root.Transform.LocalScale.X); // untouched channels stay
        Assert.Equal(-25f, title.Transform.LocalPosition.Y, 3);
        Assert.Equal(45f, title.Transform.LocalEulerAngles.Z, 2);
        // The other Title, directly under the root, must not have moved.
        Assert.Equal(0f, root.Transform.Find("Title")!.LocalPosition.Y);

        clip.SampleAnimation(root, 5f); // clamped to the length
        Assert.Equal(100f, root.Transform.LocalPosition.X, 3);
        // The child's curve ended at 1 s and holds its last value for the rest of the clip.
        Assert.Equal(0f, title.Transform.LocalPosition.Y, 3);
        clip.SampleAnimation(root, -1f); // clamped to 0
        Assert.Equal(0f, root.Transform.LocalPosition.X, 3);
        Assert.Equal(-50f, title.Transform.LocalPosition.Y, 3);

        // A set length is the clamp, even short of the last key.
        clip.Length = 1f;
        clip.SampleAnimation(root, 2f);
        // Time 2 is cut to the new length of 1, where the curve that runs to 100 over 2 s stands
        // at 50.
        Assert.Equal(50f, root.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Clip_WeightedSample_MovesPartWay_AndSetCurveReplaces()
    {
        var rt = new Runtime();
        SceneObject o = rt.CreateObject("O");
        o.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var clip = new AnimationClip()
            .SetCurve("", TransformProperties.LocalPositionX, AnimationCurve.Constant(0f, 1f, 20f));
        // The weight blends from the present pose to the clip's value: 10 + (20 - 10) x 0.25 =
        // 12.5. A weight of 0 then leaves the pose as it is.
        clip.Sample(o, 0.5f, 0.25f);
        Assert.Equal(12.5f, o.Transform.LocalPosition.X, 4);
        clip.Sample(o, 0.5f, 0f);
        Assert.Equal(12.5f, o.Transform.LocalPosition.X, 4);

        // The same path and property replace the earlier curve, so the count stays 1 and no two
        // curves fight over one channel.
        clip.SetCurve("", TransformProperties.LocalPositionX, AnimationCurve.Constant(0f, 1f, -3f));
        Assert.Equal(1, clip.CurveCount);
        clip.SampleAnimation(o, 0f);
        Assert.Equal(-3f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void PanelClips_SlideScaleAndFade()
    {
        var s = new PanelScene();
        SceneObject root = s.Root;

        // An entering slide starts at the full offset on its own side and ends at the rest
        // position, half the offset being left at half time.
        AnimationClip left = PanelClips.SlideIn("L", PanelSide.Left, 300f, 0.4f);
        left.SampleAnimation(root, 0f);
        Assert.Equal(-300f, s.Panel.AnchoredPosition.X, 3);
        left.SampleAnimation(root, 0.2f);
        Assert.Equal(-150f, s.Panel.AnchoredPosition.X, 3);
        left.SampleAnimation(root, 0.4f);
        Assert.Equal(0f, s.Panel.AnchoredPosition.X, 3);

        // The way out is the reverse: it starts at rest and ends at the offset. Left and bottom
        // are negative, right and top positive.
        AnimationClip up = PanelClips.SlideOut("U", PanelSide.Top, 250f, 0.5f);
        up.SampleAnimation(root, 0f);
        Assert.Equal(0f, s.Panel.AnchoredPosition.Y, 3);
        up.SampleAnimation(root, 0.5f);
        Assert.Equal(250f, s.Panel.AnchoredPosition.Y, 3);
        Assert.Equal(0f, s.Panel.AnchoredPosition.X, 3);
        PanelClips.SlideIn("R", PanelSide.Right, 80f, 0.5f).SampleAnimation(root, 0f);
        Assert.Equal(80f, s.Panel.AnchoredPosition.X, 3);
        PanelClips.SlideIn("B", PanelSide.Bottom, 80f, 0.5f).SampleAnimation(root, 0f);
        Assert.Equal(-80f, s.Panel.AnchoredPosition.Y, 3);

        AnimationClip pop = PanelClips.ScalePop("Pop", 0.5f, path: "Title");
        Transform title = s.Title.Transform;
        pop.SampleAnimation(root, 0f);
        Assert.Equal(0.8f, title.LocalScale.X, 4);
        float peak = 0f;
        // The overshoot lies somewhere inside the clip, so 101 samples, 5 ms apart from 0 to 0.5
        // s, search for the highest scale. The last one is at the clip's end, where the scale must
        // be back at 1.
        for (int i = 0; i <= 100; i++)
        {
            pop.SampleAnimation(root, 0.005f * i);
            peak = MathF.Max(peak, title.LocalScale.Y);
        }
        Assert.Equal(1.05f, peak, 3);
        Assert.Equal(1f, title.LocalScale.X, 4);
        Assert.Equal(1f, title.LocalScale.Y, 4);
        Assert.Equal(1f, s.Root.Transform.LocalScale.X); // only the path's object scales

        AnimationClip fade = PanelClips.FadeIn("Fade", 0.2f);
        fade.SampleAnimation(root, 0f);
        Assert.Equal(0f, s.Group.Alpha);
        fade.SampleAnimation(root, 0.1f);
        Assert.Equal(0.5f, s.Group.Alpha, 4);
        PanelClips.FadeOut("Out", 0.2f).SampleAnimation(root, 0.2f);
        Assert.Equal(0f, s.Group.Alpha);

        // A clip without a duration is refused when it is made.
        Assert.Throws<ArgumentOutOfRangeException>(() => PanelClips.FadeIn("Bad", 0f));
    }

    [Fact]
    public void Registry_NamesBindings_AndTakesTheGamesOwn()
    {
        var s = new PanelScene();
        PropertyRegistry reg = PropertyRegistry.Of(s.Rt);
        // One runtime has one registry, so a property registered in one place can be looked up by
        // name in another.
        Assert.Same(reg, PropertyRegistry.Of(s.Rt));
        Assert.Same(TransformProperties.LocalPositionX, reg.Get("localPosition.x"));
        // The short name and the name with its component lead to the same property object.
        Assert.Same(TransformProperties.LocalPositionX, reg.Get("Transform.localPosition.x"));
        Assert.Same(UiProperties.CanvasGroupAlpha, reg.Get("CanvasGroup.alpha"));

        var clip = new AnimationClip("Tint")
            .SetCurve(reg.Bind("Title", "Graphic.color.a"), AnimationCurve.Linear(0f, 1f, 1f, 0f))
            .SetCurve(reg.Bind("", "RectTransform.sizeDelta.y"), AnimationCurve.Linear(0f, 400f, 1f, 200f));
        // At 0.75 s the alpha is 1 - 0.75 = 0.25 and the height 400 - 200 x 0.75 = 250. Red stays
        // 1, since the binding writes alpha alone.
        clip.SampleAnimation(s.Root, 0.75f);
        Assert.Equal(0.25f, s.Title.Color.A, 4);
        Assert.Equal(1f, s.Title.Color.R);
        Assert.Equal(250f, s.Panel.SizeDelta.Y, 3);

        // The game's own property, keyed by its component type; objects without the component are skipped.
        AnimatedProperty glow = reg.Register<Glow>("Glow.level", static g => g.level, static (g, v) => g.level = v);
        // The component goes on the title and not on the panel, so one of the clip's two curves
        // has a target and the other, with the path "", has none.
        var glowing = s.Title.SceneObject.AddComponent<Glow>();
        var bright = new AnimationClip().SetCurve("Title", glow, AnimationCurve.Linear(0f, 0f, 2f, 4f))
            .SetCurve("", glow, AnimationCurve.Linear(0f, 0f, 2f, 4f));
        bright.SampleAnimation(s.Root, 1f);
        Assert.Equal(2f, glowing.level, 4);
        // TryGet tells the two cases apart: it reads the value where the component exists and
        // returns false where it does not.
        Assert.True(new PropertyBinding("Title", glow).TryGet(s.Root, out float read) && read == glowing.level);
        Assert.False(new PropertyBinding("", glow).TryGet(s.Root, out _));

        reg.Register("Glow.alias", glow); // a second name for the same property is fine
        // Taking a used name for a new property throws, even with identical accessors, because
        // clips bound by that name would no longer mean one property.
        Assert.Throws<InvalidOperationException>(() =>
            reg.Register<Glow>("Glow.level", static g => g.level, static (g, v) => g.level = v));
        Assert.Throws<KeyNotFoundException>(() => reg.Get("Nope.value"));
        // An empty step inside a path is rejected when the binding is made, not when it is
        // sampled.
        Assert.Throws<ArgumentException>(() => new PropertyBinding("Panel//Title", glow));
    }

    /// <summary>
    /// Has no update of its own, so its level changes just through the property accessors
    /// registered in the test.
    /// </summary>
    private sealed class Glow : Component
    {
        public float level;
    }

    [Fact]
    public void PoseAt_AndCombine()
    {
        var s = new PanelScene();
        AnimationClip show = AnimationClip.Combine("Show",
            PanelClips.SlideIn("Slide", PanelSide.Bottom, 400f, 0.3f),
            PanelClips.FadeIn("Fade", 0.5f));
        // The combined clip lasts as long as its longest part, max(0.3, 0.5), and keeps the curves
        // of both.
        Assert.Equal(0.5f, show.Length);
        Assert.Equal(2, show.CurveCount);

        // PoseAt freezes the clip at one moment. The result has length 0, so sampling it at 123 s
        // still gives the pose of time 0.
        AnimationClip closed = show.PoseAt(0f, "Closed");
        Assert.Equal(0f, closed.Length);
        closed.SampleAnimation(s.Root, 123f);
        Assert.Equal(-400f, s.Panel.AnchoredPosition.Y, 3);
        Assert.Equal(0f, s.Group.Alpha);

        show.PoseAt(0.4f, "Late").SampleAnimation(s.Root, 0f); // the slide is over, the fade is not
        // The fade is linear: 0.4 of 0.5 s gives 0.8.
        Assert.Equal(0.8f, s.Group.Alpha, 4);
        Assert.Equal(0f, s.Panel.AnchoredPosition.Y, 3);
    }

    // ---- the animation player ----

    private static (Runtime rt, HeadlessHost host, SceneObject o, Animation anim) Player()
    {
        // Two clips of 0.5 s move X in opposite directions at 100 units a second, so a position
        // tells the clip's time directly: X = 25 while showing means 0.25 s.
        var rt = new Runtime { RethrowRoutineErrors = true };
        var host = new HeadlessHost(rt);
        SceneObject o = rt.CreateObject("Panel");
        var anim = o.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("show").SetCurve("", TransformProperties.LocalPositionX, AnimationCurve.Linear(0f, 0f, 0.5f, 50f)));
        anim.AddClip(new AnimationClip("hide").SetCurve("", TransformProperties.LocalPositionX, AnimationCurve.Linear(0f, 50f, 0.5f, 0f)));
        return (rt, host, o, anim);
    }

    [Fact]
    public void Player_ManualMode_NeverMovesTime_SampleAppliesTheSetTime()
    {
        var (_, host, o, anim) = Player();
        Assert.Equal(0.5f, anim.GetClip("show")!.Length);
        Assert.Null(anim.GetClip("nope"));
        Assert.Null(anim["nope"]);

        // Play switches the state on, but in the player's default mode neither its time nor the
        // pose moves by itself: 30 frames change nothing.
        Assert.True(anim.Play("show"));
        AnimationState show = anim["show"]!;
        host.Step(30);
        Assert.Equal(0f, show.Time);
        Assert.Equal(0f, o.Transform.LocalPosition.X); // nothing applied by itself

        // The owner's clock: a panel advancing by real time and sampling with the clip switched on.
        for (int f = 0; f < 10; f++)
        {
            // Ten steps of 0.05 s add up to the clip's 0.5 s. The state is on just around Sample,
            // so the owner alone decides when a pose is applied.
            show.Time += 0.05f;
            show.Enabled = true;
            anim.Sample();
            show.Enabled = false;
            host.Step();
        }
        Assert.Equal(50f, o.Transform.LocalPosition.X, 3);
        Assert.True(show.Time >= show.Length);
        Assert.False(anim.Playing);

        // The new time is half way, yet the position stays at 50 until the state is switched on
        // and sampled again.
        show.Time = 0.25f;
        show.Enabled = false;
        anim.Sample(); // a switched-off state is not applied
        Assert.Equal(50f, o.Transform.LocalPosition.X, 3);
        show.Enabled = true;
        anim.Sample();
        Assert.Equal(25f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Player_Play_RewindsAFinishedClip_KeepsAPlayingOne_StopsTheOthers()
    {
        var (_, _, _, anim) = Player();
        AnimationState show = anim["show"]!, hide = anim["hide"]!;

        anim.Play("show");
        show.Time = 0.2f;
        Assert.True(anim.Playing);
        anim.Play("show");
        Assert.Equal(0.2f, show.Time); // already playing: goes on

        // The time is past the 0.5 s length, so the state no longer counts as playing and Play
        // starts it over from 0.
        show.Time = 0.7f; // past the end
        Assert.False(anim.IsPlaying("show"));
        anim.Play("show");
        Assert.Equal(0f, show.Time);

        show.Time = 0.3f;
        // Starting another clip switches the first one off and also rewinds it, so that it begins
        // at 0 when it is next played.
        anim.Play("hide");
        Assert.False(show.Enabled);
        Assert.Equal(0f, show.Time);
        Assert.True(hide.Enabled);
        Assert.True(anim.IsPlaying("hide"));
        // An unknown name is answered with false, whereas adding a second clip under a used name
        // throws.
        Assert.False(anim.Play("missing"));

        anim.Stop();
        Assert.False(anim.Playing);
        Assert.Throws<ArgumentException>(() => anim.AddClip(new AnimationClip("show")));
    }

    /// <summary>
    /// Unscaled time runs even at a time scale of 0. Normal time stands still there, and the clip
    /// stays at 0 but still counts as playing; at scale 1 it finishes.
    /// </summary>
    [Theory]
    [InlineData(AnimationUpdateMode.UnscaledTime, 0f, true)]
    [InlineData(AnimationUpdateMode.Normal, 0f, false)]
    [InlineData(AnimationUpdateMode.Normal, 1f, true)]
    public void Player_EngineDriven_RunsOnItsClock(AnimationUpdateMode mode, float timeScale, bool finishes)
    {
        var (rt, host, o, anim) = Player();
        anim.UpdateMode = mode;
        rt.Time.TimeScale = timeScale;
        anim.Play("show");
        host.Step(15);
        if (!finishes)
        {
            Assert.Equal(0f, anim["show"]!.Time);
            Assert.True(anim.Playing);
            return;
        }
        // 15 frames are 0.25 s, half the clip; 30 more pass its end at 0.5 s.
        Assert.Equal(25f, o.Transform.LocalPosition.X, 2);
        host.Step(30);
        Assert.Equal(50f, o.Transform.LocalPosition.X, 3); // held at its last pose
        Assert.False(anim.Playing);
        // The engine switches a finished state off, and the pose it reached remains.
        Assert.False(anim["show"]!.Enabled);
    }

    [Fact]
    public void Player_PlayAutomatically_AndLooping()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt, 0.1f);
        // The object is created inactive so that the clip, PlayAutomatically and the update mode
        // are in place before SetActive starts the playing.
        SceneObject o = rt.CreateObject("Spinner", active: false);
        var anim = o.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("spin") { IsLooping = true }
            .SetCurve("", TransformProperties.LocalPositionY, AnimationCurve.Linear(0f, 0f, 1f, 10f)));
        anim.PlayAutomatically = true;
        anim.UpdateMode = AnimationUpdateMode.Normal;
        o.SetActive(true);
        // 13 steps of 0.1 s are 1.3 s, which the 1 s loop wraps to 0.3 s, so Y is 3.
        host.Step(13);
        Assert.Equal(3f, o.Transform.LocalPosition.Y, 2);
        Assert.True(anim.Playing);

        // An inactive object does not advance: five more steps leave the pose as it was.
        o.SetActive(false);
        host.Step(5);
        Assert.Equal(3f, o.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void Player_Clone_HasItsOwnStates()
    {
        var (rt, _, o, anim) = Player();
        // The time is set before cloning to show that the copy starts with the same value but in a
        // state object of its own.
        anim["show"]!.Time = 0.3f;
        SceneObject copy = rt.Instantiate(o);
        Animation copied = copy.GetComponent<Animation>()!;
        Assert.NotSame(anim["show"], copied["show"]);
        Assert.Equal(0.3f, copied["show"]!.Time);
        // At 0.1 s the copy moves to X = 10, while the source keeps its time of 0.3 and its
        // unsampled position of 0.
        copied["show"]!.Time = 0.1f;
        copied["show"]!.Enabled = true;
        copied.Sample();
        Assert.Equal(0.3f, anim["show"]!.Time);
        Assert.Equal(10f, copy.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
    }

    // ---- the controller ----

    [Fact]
    public void PanelController_ClosedToOpenAndBack_ThroughTransitions()
    {
        var s = new PanelScene();
        Animator anim = s.AddPanelAnimator(0.25f);
        int open = Hash("Open");

        // The controller starts in Closed, and the first step applies that state's pose to the
        // panel.
        s.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        // A state answers to its bare name and to the name with its layer in front; the match is
        // on the whole name, so Closed2 fails.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Closed"));
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsName("Closed2"));
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(-400f, s.Panel.AnchoredPosition.Y, 3); // the closed pose
        Assert.Equal(0f, s.Group.Alpha);

        anim.SetBool(open, true);
        Assert.True(anim.GetBool("Open"));
        int frames = 0;
        float lastY = s.Panel.AnchoredPosition.Y;
        do
        {
            s.Step();
            frames++;
            if (anim.IsInTransition(0))
            {
                // Until the cross-fade is over the state being left counts as current and the
                // target is found through the next state's info.
                Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
                Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("Open"));
                Assert.True(s.Panel.AnchoredPosition.Y > lastY, "the panel rises through the cross-fade");
                // The blended alpha is strictly between the two poses from the first frame of the
                // fade to the last but one.
                Assert.InRange(s.Group.Alpha, 0.0001f, 0.9999f);
                lastY = s.Panel.AnchoredPosition.Y;
            }
        } while (anim.IsInTransition(0) && frames < 100);
        Assert.Equal(15, frames); // 0.25 s at 60 frames a second
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        // With no transition running there is no next state, so no name matches.
        Assert.False(anim.GetNextAnimatorStateInfo(0).IsName("Open"));
        // The open pose is complete after the 0.25 s transition although the show clip lasts 0.3
        // s: the transition sets the pace.
        Assert.Equal(0f, s.Panel.AnchoredPosition.Y, 3);
        Assert.Equal(1f, s.Group.Alpha, 4);

        s.Step(30);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Open")); // stays while "Open" is true

        anim.SetBool("Open", false);
        s.Step();
        Assert.True(anim.IsInTransition(0));
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        // The step above and these 14 make up the 15 frames of the cross-fade back.
        s.Step(14);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        Assert.Equal(-400f, s.Panel.AnchoredPosition.Y, 3);
        Assert.Equal(0f, s.Group.Alpha, 4);
    }

    /// <summary>Closes a panel the way the panel switcher does: at each end of frame, until it rests closed.</summary>
    private sealed class Closer : Behaviour
    {
        /// <summary>
        /// Holds the frame in which the panel was switched off; -1 means it has not happened.
        /// </summary>
        public int closedOnFrame = -1;

        /// <summary>
        /// Polls once a frame until the panel rests in Closed or the parameter Open is true again,
        /// and deactivates the panel in the first case alone.
        /// </summary>
        public IEnumerator Close(Animator anim)
        {
            bool closed = false, wantToClose = true;
            while (!closed && wantToClose)
            {
                // The state is read just outside a transition, because during a fade the current
                // state is still the one being left.
                if (!anim.IsInTransition(0)) closed = anim.GetCurrentAnimatorStateInfo(0).IsName("Closed");
                wantToClose = !anim.GetBool(Animator.StringToHash("Open"));
                // The wait comes after both readings, so a panel found closed is switched off one
                // frame later. A reopen in that last frame is not read again.
                yield return Wait.EndOfFrame;
            }
            if (wantToClose)
            {
                anim.SceneObject.SetActive(false);
                closedOnFrame = Time.FrameCount;
            }
        }
    }

    [Fact]
    public void PanelController_ClosingRoutine_DeactivatesOnceClosed_AndAReopenCancelsIt()
    {
        var s = new PanelScene();
        Animator anim = s.AddPanelAnimator(0.25f);
        var closer = s.Rt.CreateObject("Switcher").AddComponent<Closer>();
        anim.SetBool("Open", true);
        s.Step(20);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Open"));

        int start = s.Rt.Time.FrameCount;
        anim.SetBool("Open", false);
        closer.StartRoutine(closer.Close(anim));
        s.Step(30);
        Assert.False(s.Root.ActiveSelf);
        // The cross-fade ends in the 15th frame; the routine sees it at that frame's end and acts a frame later.
        Assert.Equal(start + 16, closer.closedOnFrame);

        // Open again, begin closing, and reopen before the cross-fade ends: the panel stays.
        s.Root.SetActive(true);
        Assert.False(anim.GetBool("Open")); // deactivation put it back to its defaults
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        anim.SetBool("Open", true);
        // 20 frames outlast the 15 of the opening fade, so the panel is fully open before closing
        // begins.
        s.Step(20);
        closer.closedOnFrame = -1;
        anim.SetBool("Open", false);
        closer.StartRoutine(closer.Close(anim));
        // Five frames in, the closing fade is a third done when the reopen comes. The 60 frames
        // after it give the routine time to deactivate the panel if it had not stopped.
        s.Step(5);
        anim.SetBool("Open", true);
        s.Step(60);
        Assert.True(s.Root.ActiveSelf);
        Assert.Equal(-1, closer.closedOnFrame);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Open"));
    }

    /// <summary>
    /// With the game's time stopped, the unscaled animator gets through its 0.25 s fade within the
    /// 40 frames, while the normal one begins the transition and stays at its start with an alpha
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.UnscaledTime, true)]
    [InlineData(AnimatorUpdateMode.Normal, false)]
    public void Controller_UpdateMode_AtTimeScaleZero(AnimatorUpdateMode mode, bool opens)
    {
        var s = new PanelScene();
        Animator anim = s.AddPanelAnimator(0.25f);
        anim.UpdateMode = mode;
        s.Rt.Time.TimeScale = 0f;
        s.Step();
        anim.SetBool("Open", true);
        s.Step(40);
        Assert.Equal(opens, anim.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        if (opens) Assert.Equal(1f, s.Group.Alpha, 4);
        else
        {
            Assert.True(anim.IsInTransition(0)); // started, but the game's clock does not move it
            Assert.Equal(0f, s.Group.Alpha);
        }
    }

    /// <summary>
    /// The callback fills the controller before it is given to the animator, so the animator gets a
    /// finished machine. The state added first is where these tests start.
    /// </summary>
    private static (HeadlessHost host, Animator anim, SceneObject o) Machine(Action<AnimatorController> build, float frameTime = 0.1f)
    {
        var rt = new Runtime { RethrowRoutineErrors = true };
        var host = new HeadlessHost(rt, frameTime);
        SceneObject o = rt.CreateObject("Machine");
        var c = new AnimatorController("Test");
        build(c);
        var anim = o.AddComponent<Animator>();
        anim.Controller = c;
        return (host, anim, o);
    }

    /// <summary>
    /// X shows how much of the clip has played, as a percentage: 0.75 s into a 1 s ramp is 75. A
    /// looping ramp starts at 0 again with each pass.
    /// </summary>
    private static AnimationClip Ramp(string name, float length, bool loop = false) =>
        new AnimationClip(name) { IsLooping = loop }
            .SetCurve("", TransformProperties.LocalPositionX, AnimationCurve.Linear(0f, 0f, length, 100f));

    [Fact]
    public void Controller_ExitTime_LeavesWhenTheClipHasPlayed()
    {
        var (host, anim, o) = Machine(c =>
        {
            AnimatorState intro = c.AddState("Intro", Ramp("intro", 1f));
            AnimatorState idle = c.AddState("Idle");
            AnimatorStateTransition t = intro.AddTransition(idle);
            t.HasExitTime = true;
            // Exit time is a fraction of the clip, so 1 is its end. With a duration of 0 the
            // change is immediate, without a cross-fade.
            t.ExitTime = 1f;
            t.Duration = 0f;
        });
        host.Step(10); // 1.0 s: the clip has just reached its end
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Intro"));
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(100f, o.Transform.LocalPosition.X, 3);
        // The clip reached its end in the tenth step, and the transition is taken in the one after
        // it, so the final pose is seen for a frame before the state changes.
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(100f, o.Transform.LocalPosition.X, 3); // a state without a clip leaves the pose alone
    }

    [Fact]
    public void Controller_LoopingExitTime_WaitsForTheNextPassWhenTheConditionComesLate()
    {
        var (host, anim, o) = Machine(c =>
        {
            c.AddParameter("Go");
            AnimatorState loop = c.AddState("Loop", Ramp("loop", 1f, loop: true));
            AnimatorState done = c.AddState("Done");
            AnimatorStateTransition t = loop.AddTransition(done).AddCondition(AnimatorConditionMode.If, "Go");
            t.HasExitTime = true;
            t.ExitTime = 0.5f;
            t.Duration = 0f;
        }, frameTime: 0.125f);
        // A frame of 0.125 s is exact in binary, so the sums meet 0.5 and 1.5 without rounding
        // error.
        host.Step(6); // 0.75 s: the loop's wrapped pose
        Assert.Equal(75f, o.Transform.LocalPosition.X, 3);
        host.Step(4); // 1.25 s, into the second pass
        Assert.Equal(25f, o.Transform.LocalPosition.X, 3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).Loop);

        anim.SetBool("Go", true); // at 1.25: the 0.5 point of this pass is still ahead
        host.Step(2); // steps over 1.25-1.375 and 1.375-1.5
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Loop"));
        host.Step(); // offered in the step whose span starts at 1.5
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Loop"));
        // The step before has walked 1.5 to 1.625, the span holding this pass's exit point, and
        // the change shows here, in the fourth step after Go was set.
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Done"));
    }

    [Fact]
    public void Controller_ConditionsAndOrder()
    {
        var (host, anim, _) = Machine(c =>
        {
            c.AddParameter("A");
            c.AddParameter("B", defaultValue: true);
            AnimatorState start = c.AddState("Start");
            AnimatorState both = c.AddState("Both");
            AnimatorState onlyA = c.AddState("OnlyA");
            // Tried in order: the first whose conditions all hold wins.
            start.AddTransition(both).AddCondition(AnimatorConditionMode.If, "A").AddCondition(AnimatorConditionMode.IfNot, "B").Duration = 0f;
            start.AddTransition(onlyA).AddCondition(AnimatorConditionMode.If, "A").Duration = 0f;
        });
        Assert.True(anim.GetBool("B"));
        // A is still false, so neither transition is open and the machine stays in Start.
        host.Step(3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Start"));
        anim.SetBool("B", false);
        // Now the conditions of both transitions hold, and the one added first wins.
        anim.SetBool("A", true);
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Both"));

        // Play jumps back to Start but leaves the parameters alone: A is still true, so setting B
        // closes the first transition and the second is taken.
        anim.Play("Start");
        anim.SetBool("B", true);
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("OnlyA"));
    }

    [Fact]
    public void Controller_Parameters_ByNameOrStableId_MisuseIsLoggedNotThrown()
    {
        // The number is pinned because ids may be kept across runs, which string.GetHashCode would
        // not allow: .NET seeds it anew in each process.
        Assert.Equal(1401622761, Animator.StringToHash("Open")); // FNV-1a: the same in every run
        Assert.NotEqual(Hash("Open"), Hash("Closed"));

        var (host, anim, o) = Machine(_ => { });
        // The empty test controller is replaced by the standard panel one. It accepts null for
        // both clips, so its parameter can be tested without any animation.
        anim.Controller = AnimatorController.CreatePanel(null, null);
        anim.SetBool(Hash("Open"), true);
        Assert.True(anim.GetBool("Open"));
        Assert.True(anim.HasParameter("Open"));
        Assert.False(anim.HasParameter("Shut"));

        int before = o.Runtime.Log.Lines.Count;
        anim.SetBool("Shut", true);
        Assert.False(anim.GetBool("Shut"));
        // Setting and reading the unknown parameter log one line each, and the read answers false.
        Assert.Equal(before + 2, o.Runtime.Log.Lines.Count);
        Assert.Contains("'Shut'", o.Runtime.Log.Lines[^1]);

        // The machine has one layer, index 0; a wrong index is an error in the calling code and
        // throws, unlike an unknown name.
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.IsInTransition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.GetCurrentAnimatorStateInfo(-1));

        // An animator without a controller answers queries with false and gets through a frame
        // without an error.
        var bare = o.AddComponent<Animator>();
        Assert.False(bare.IsInTransition(0));
        Assert.False(bare.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        bare.SetBool("Open", true); // logged, no controller
        host.Step();

        var c2 = new AnimatorController();
        c2.AddParameter("X");
        Assert.Throws<ArgumentException>(() => c2.AddParameter("X"));
        AnimatorState a = c2.AddState("A");
        // A controller is checked while it is built: a condition must name a declared parameter,
        // and a transition must lead to a state of the same controller.
        Assert.Throws<ArgumentException>(() => a.AddTransition(a).AddCondition(AnimatorConditionMode.If, "Y"));
        Assert.Throws<ArgumentException>(() => a.AddTransition(new AnimatorController().AddState("B")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Controller_Deactivation_ResetsUnlessAskedToKeep(bool keep)
    {
        var s = new PanelScene();
        Animator anim = s.AddPanelAnimator(0.25f);
        anim.KeepAnimatorStateOnDisable = keep;
        anim.SetBool("Open", true);
        s.Step(20);
        s.Root.SetActive(false);
        s.Step(3);
        s.Root.SetActive(true);
        // Read before any step: the reset belongs to switching the object off and on and does not
        // wait for a frame. The step below then brings the pose into line, with alpha 1 when the
        // state was kept and 0 when it was not.
        Assert.Equal(keep, anim.GetBool("Open"));
        Assert.Equal(keep, anim.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        s.Step();
        Assert.Equal(keep ? 1f : 0f, s.Group.Alpha, 4);
    }

    [Fact]
    public void Controller_SharedByManyPanels_EachKeepsItsOwnState()
    {
        var s = new PanelScene();
        Animator first = s.AddPanelAnimator();
        SceneObject second = s.Rt.Instantiate(s.Root, s.Panel.Transform.Parent);
        Animator other = second.GetComponent<Animator>()!;
        // Cloning shares the controller, so parameter values and the current state must live in
        // each Animator, or opening one panel would open both.
        Assert.Same(first.Controller, other.Controller);
        first.SetBool("Open", true);
        s.Step(30);
        Assert.True(first.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        Assert.True(other.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        Assert.Equal(0f, second.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, s.Group.Alpha, 4);
    }

    // ---- steady frames ----

    [Fact]
    public void WarmedFrames_AllocateNothing()
    {
        // Three kinds of animation run together: the controller on the panel, a looping clip
        // turning the title by the engine's clock, and a pop on the title sampled by hand.
        var s = new PanelScene();
        Animator panel = s.AddPanelAnimator(0.25f);
        AnimationClip spin = new AnimationClip("spin") { IsLooping = true }
            .SetCurve("Title", TransformProperties.LocalEulerZ, AnimationCurve.Linear(0f, 0f, 1f, 360f));
        var player = s.Root.AddComponent<Animation>();
        player.AddClip(spin);
        player.UpdateMode = AnimationUpdateMode.UnscaledTime;
        player.Play("spin");
        var manual = s.Title.SceneObject.AddComponent<Animation>();
        AnimationState pop = manual.AddClip(PanelClips.ScalePop("pop", 0.3f));
        int open = Animator.StringToHash("Open");

        void Frame(int f)
        {
            // A flip every 40 frames leaves the 15-frame fade time to finish, so the frames cover
            // transitions as well as rest.
            if (f % 40 == 0) panel.SetBool(open, !panel.GetBool(open));
            // The time runs from 0 to 0.38 s, past the end of the 0.3 s clip, so the clamped part
            // is sampled too.
            pop.Time = (f % 20) * 0.02f;
            pop.Enabled = true;
            manual.Sample();
            pop.Enabled = false;
            // Asks what a closing routine would ask in each frame, so that the cost of these
            // queries is counted.
            _ = panel.IsInTransition(0) || panel.GetCurrentAnimatorStateInfo(0).IsName("Closed");
            s.Host.Step();
        }

        // 200 frames with five flips warm up first, so that one-time work such as compiling
        // methods is done before the count begins.
        for (int f = 0; f < 200; f++) Frame(f);
        // 600 frames with 15 flips are measured; even one small object per flip would make the
        // total differ from 0.
        long allocated = Allocations.During(() =>
        {
            for (int f = 200; f < 800; f++) Frame(f);
        });

        Assert.Equal(0, allocated);
    }
}
