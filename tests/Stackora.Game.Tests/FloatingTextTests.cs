/*
 * Exercises three kinds of short-lived text: pooled messages, pooled 3D texts that fly to a
 * target, and score tooltips cloned from a content registry. The first tests build small headless
 * scenes with hand-made templates, and the last ones repeat the checks in the game's own scene.
 * The static creation calls take no pool or registry argument and reach it through shared static
 * state, so a scene has to be built before they are used. Tests then step whole frames at 60 per
 * second and compare position, size, colour and lifetime, usually one frame before and exactly on
 * the expected change.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Core;
using Stackora.Game.Presentation;

namespace Stackora.Game.Tests;

/// <summary>
/// A headless runtime at 60 frames per second with a shared pool holding the message template and a 3D
/// text template, both kept inactive as scene templates are.
/// </summary>
internal sealed class FloatingRig
{
    public const string FlyingName = "TextoVolador";

    public FloatingRig(int amount = 2, bool canGrow = true)
    {
        Runtime = new Runtime { RethrowRoutineErrors = true };
        Host = new HeadlessHost(Runtime);

        Message = Runtime.CreateObject(MensajeTexto.TemplateName, null, active: false);
        Message.AddComponent<Rigidbody2D>();
        Message.AddBehaviour<MensajeTexto>();
        // The text sits on a child that is itself switched off in the template.
        SceneObject label = Runtime.CreateObject("Label", Message.Transform, active: false);
        label.AddComponent<Text>();

        Flying = Runtime.CreateObject(FlyingName, null, active: false);
        // Differs from the 0.05 that a shown text must have, so a size left over from the template
        // would be noticed.
        Flying.AddComponent<TextMesh>().CharacterSize = 1f;
        Flying.AddBehaviour<MoveFloatingText>();

        // The pool's object stays inactive until its templates, amounts and growth flag are filled
        // in. Activating it earlier would let it start without them.
        SceneObject poolObj = Runtime.CreateObject("Pool", null, active: false);
        Pool = poolObj.AddBehaviour<ObjectPool>();
        // The order matters: index 0 is the message and index 1 the flying text, in the amounts
        // below and in the pool's waiting lists.
        Pool.templates = [Message, Flying];
        Pool.amountToBuffer = [amount, amount];
        Pool.canGrow = canGrow;
        poolObj.SetActive(true);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public SceneObject Message { get; }
    public SceneObject Flying { get; }
    public ObjectPool Pool { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Looks in the waiting lists of both templates, so callers need not know which kind they hold.
    /// An object that is out on show is in neither.
    /// </summary>
    public bool IsWaiting(SceneObject o) => Pool.pooledObjects[0].Contains(o) || Pool.pooledObjects[1].Contains(o);
}

public sealed class MensajeTextoTests
{
    /// <summary>
    /// Compares by distance with a tolerance of a thousandth, because a position built up from many
    /// float steps rarely matches exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The frame counts are the interval times 60, so 0.5 s gives 30. The requested velocities
    /// differ on purpose, while the expected rise stays the same.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 30)]
    [InlineData(2f, -3f, 8f, 120)]
    [InlineData(1f, 0f, -20f, 60)]
    public void A_message_shows_its_text_rises_at_five_units_a_second_and_goes_back_after_its_interval(float interval, float vx,
        float vy, int frames)
    {
        var rig = new FloatingRig();
        SceneObject o = MensajeTexto.Nuevo("+10", new Color32(255, 51, 0, 128), new Vector3(1f, 2f, 3f), new Vector2(vx, vy), interval)!;

        Assert.True(o.ActiveInHierarchy);
        Assert.Null(o.Transform.Parent);
        Assert.Equal(interval, o.GetComponent<MensajeTexto>()!.Intervalo);
        // The label is switched off in the template, so the search includes inactive objects and
        // finds the text whatever its child's state.
        Text text = o.GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.Equal("+10", text.Content);
        // Byte channels become fractions of 255: 51 / 255 is 0.2, and the alpha of 128 is kept
        // rather than forced to opaque.
        Assert.Equal(new Color(1f, 0.2f, 0f, 128 / 255f), text.Color);
        Assert.Equal(new Vector2(0f, 5f), o.GetComponent<Rigidbody2D>()!.Velocity);

        rig.Step(12);
        Near(new Vector3(1f, 3f, 3f), o.Transform.Position); // up 1 unit in 12 frames, whatever velocity was asked for

        // Twelve frames have run, so this stops one short of the interval: for 30 frames, 12 + 17
        // = 29. The single step after it must be the one that returns the message.
        rig.Step(frames - 13);
        Assert.True(o.ActiveSelf);
        Assert.False(rig.IsWaiting(o));
        rig.Step();
        Assert.False(o.ActiveSelf);
        Assert.True(rig.IsWaiting(o));
    }

    [Fact]
    public void Each_showing_starts_the_interval_anew_and_the_message_stops_rising_while_waiting()
    {
        // With one buffered message, the second showing has to reuse the first object, which is
        // what exposes state left from the earlier use.
        var rig = new FloatingRig(amount: 1);
        SceneObject first = MensajeTexto.Nuevo("a", new Color32(0, 0, 0), Vector3.Zero, Vector2.Zero, 0.5f)!;
        rig.Step(30);
        Assert.True(rig.IsWaiting(first));
        Vector3 rested = first.Transform.Position;
        rig.Step(10);
        Assert.Equal(rested, first.Transform.Position);

        SceneObject second = MensajeTexto.Nuevo("b", new Color32(0, 0, 0), new Vector3(5f, 0f, 0f), Vector2.Zero, 1f)!;
        Assert.Same(first, second);
        Assert.Equal("b", second.GetComponentInChildren<Text>(includeInactive: true)!.Content);
        // A full second is 60 frames, so the message must survive 59 even though its previous
        // showing lasted only 30.
        rig.Step(59);
        Assert.True(second.ActiveSelf);
        rig.Step();
        Assert.True(rig.IsWaiting(second));
    }

    [Fact]
    public void With_nothing_to_give_Nuevo_does_nothing()
    {
        // One message and no growth: the first call empties the pool and the second gets null. The
        // text of the message already out must stay untouched.
        var rig = new FloatingRig(amount: 1, canGrow: false);
        SceneObject? out1 = MensajeTexto.Nuevo("a", new Color32(1, 2, 3), Vector3.One, Vector2.Zero, 1f);
        Assert.NotNull(out1);
        Assert.Null(MensajeTexto.Nuevo("b", new Color32(1, 2, 3), Vector3.One, Vector2.Zero, 1f));
        Assert.Equal("a", out1!.GetComponentInChildren<Text>(includeInactive: true)!.Content);

        // The rig's pool object still exists, but the shared reference to it is cleared. Both
        // creation calls then return null instead of throwing.
        StackoraGame.ResetStatics(); // no shared pool at all
        Assert.Null(MensajeTexto.Nuevo("c", new Color32(1, 2, 3), Vector3.One, Vector2.Zero, 1f));
        Assert.Null(MoveFloatingText.Nuevo(rig.Flying, Vector3.Zero, Vector3.One, "c", new Color32(1, 2, 3)));
    }
}

public sealed class MoveFloatingTextTests
{
    [Fact]
    public void Nuevo_colours_places_sizes_writes_and_aims_the_text()
    {
        var rig = new FloatingRig();
        SceneObject o = MoveFloatingText.Nuevo(rig.Flying, new Vector3(1f, 2f, 3f), new Vector3(4f, 2f, 3f), "x2",
            new Color32(51, 102, 255))!;
        TextMesh mesh = o.GetComponent<TextMesh>()!;
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal(FloatingRig.FlyingName, o.Name);
        Assert.Equal(new Vector3(1f, 2f, 3f), o.Transform.Position);
        Assert.Equal(0.05f, mesh.CharacterSize);
        Assert.Equal("x2", mesh.Content);
        // 51 / 255 is 0.2 and 102 / 255 is 0.4. The colour was given without an alpha and comes
        // out opaque.
        Assert.Equal(new Color(0.2f, 0.4f, 1f, 1f), mesh.Color);
        Assert.Equal(new Vector3(4f, 2f, 3f), o.GetComponent<MoveFloatingText>()!.Destino);
    }

    [Theory]
    [InlineData(3f, 18)] // 10 units a second: 1/6 of a unit a frame
    [InlineData(0f, 0)]
    public void The_text_flies_straight_to_its_target_and_stops_there(float distance, int framesToArrive)
    {
        var rig = new FloatingRig();
        Vector3 from = new(1f, 1f, 1f);
        // The direction (1, 2, 2) has length 3, so a distance of 3 puts the target at (2, 3, 3). A
        // distance of 0 makes it the starting point, and the loop below does not run.
        Vector3 to = from + Vector3.Normalize(new Vector3(1f, 2f, 2f)) * distance;
        SceneObject o = MoveFloatingText.Nuevo(rig.Flying, from, to, "t", new Color32(255, 255, 255))!;

        for (int f = 1; f <= framesToArrive; f++)
        {
            rig.Step();
            float expected = MathF.Min(distance, f * 10f / 60f);
            Assert.Equal(expected, Vector3.Distance(from, o.Transform.Position), 3);
            // Always on the line between the two points.
            Assert.Equal(Vector3.Distance(from, o.Transform.Position) + Vector3.Distance(o.Transform.Position, to), distance, 3);
        }
        // At most 38 frames have passed by now, below the 60 of its lifetime, so the text is still
        // out. Exact equality shows that it neither overshoots nor stops just short.
        rig.Step(20);
        Assert.Equal(to, o.Transform.Position);
    }

    [Fact]
    public void A_far_target_is_still_ahead_when_the_text_goes_back_after_one_second()
    {
        var rig = new FloatingRig();
        SceneObject o = MoveFloatingText.Nuevo(rig.Flying, Vector3.Zero, new Vector3(0f, 0f, 25f), "t", new Color32(9, 9, 9))!;
        rig.Step(59);
        Assert.True(o.ActiveSelf);
        rig.Step();
        Assert.False(o.ActiveSelf);
        Assert.True(rig.IsWaiting(o));
        float travelled = o.Transform.Position.Z;
        // Sixty moves of 1/6 make 10 of the 25 units. One missed move would give 9.83, below the
        // range.
        Assert.InRange(travelled, 9.9f, 10.001f);
        rig.Step(30);
        Assert.Equal(travelled, o.Transform.Position.Z);
    }

    [Fact]
    public void The_text_shrinks_a_fixed_step_each_frame_down_to_the_floor_and_starts_over_when_reused()
    {
        var rig = new FloatingRig(amount: 1);
        SceneObject o = MoveFloatingText.Nuevo(rig.Flying, Vector3.Zero, Vector3.Zero, "t", new Color32(9, 9, 9))!;
        TextMesh mesh = o.GetComponent<TextMesh>()!;
        // 28 steps of 0.0007 take 0.05 down to 0.0304, just above the floor. The 29th would reach
        // 0.0297 and is held at 0.03.
        rig.Step(28);
        Assert.Equal(0.05f - 28 * 0.0007f, mesh.CharacterSize, 5);
        Assert.True(mesh.CharacterSize > 0.03f);
        rig.Step();
        Assert.Equal(0.03f, mesh.CharacterSize);
        // Per frame, not per second: a slower clock shrinks it no slower.
        rig.Runtime.Time.TimeScale = 0f;
        rig.Step(5);
        Assert.Equal(0.03f, mesh.CharacterSize);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        rig.Runtime.Time.TimeScale = 1f;
        // 29 frames before the clock stopped and 40 after it make 69, past the one-second lifetime
        // without counting the frozen ones.
        rig.Step(40);
        Assert.True(rig.IsWaiting(o));

        SceneObject again = MoveFloatingText.Nuevo(rig.Flying, Vector3.One, Vector3.One, "u", new Color32(9, 9, 9))!;
        Assert.Same(o, again);
        Assert.Equal(0.05f, mesh.CharacterSize);
        rig.Step();
        Assert.Equal(0.05f - 0.0007f, mesh.CharacterSize, 6);
    }

    [Fact]
    public void A_text_taken_back_early_and_shown_again_gets_a_full_second()
    {
        var rig = new FloatingRig(amount: 1);
        SceneObject o = MoveFloatingText.Nuevo(rig.Flying, Vector3.Zero, Vector3.Zero, "t", new Color32(9, 9, 9))!;
        rig.Step(40);
        // Returned by hand after 40 of its 60 frames. If the old countdown survived, the next
        // showing would end after 20 frames instead of 60.
        rig.Pool.PoolObject(o);
        Assert.Same(o, MoveFloatingText.Nuevo(rig.Flying, Vector3.Zero, Vector3.Zero, "t", new Color32(9, 9, 9)));
        rig.Step(59);
        Assert.True(o.ActiveSelf);
        rig.Step();
        Assert.False(o.ActiveSelf);
    }
}

public sealed class ScoreToolTipTests
{
    /// <summary>A registry holding an inactive "ScoreToolTip" template whose text is a child and whose clip lasts 0.5 s.</summary>
    private static (Runtime rt, HeadlessHost host, ManagerContenido registry) Rig(bool playsByItself = true)
    {
        var rt = new Runtime { RethrowRoutineErrors = true };
        var host = new HeadlessHost(rt);
        SceneObject template = rt.CreateObject(ScoreToolTip.TemplateKey, null, active: false);
        SceneObject label = rt.CreateObject("Numero", template.Transform);
        var tip = template.AddBehaviour<ScoreToolTip>();
        // Points at the template's own child. A clone must end up with its own child here, which
        // the first test checks.
        tip.text = label.AddComponent<Text>();
        var anim = template.AddComponent<Animation>();
        var clip = new AnimationClip("Sube");
        // The curve finds the child by the name "Numero" and ends at 0.5 s, which is 30 frames and
        // sets how long the tooltip lives.
        clip.SetCurve("Numero", TransformProperties.LocalPositionY, AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        anim.AddClip(clip);
        anim.PlayAutomatically = playsByItself;
        anim.UpdateMode = AnimationUpdateMode.Normal;

        SceneObject registryObj = rt.CreateObject("ManagerContenido", null, active: false);
        var registry = registryObj.AddBehaviour<ManagerContenido>();
        registry.cItems.Add(new ContentAssistantItem(template));
        registryObj.SetActive(true);
        return (rt, host, registry);
    }

    [Fact]
    public void A_tooltip_shows_its_score_in_its_colour_where_asked_and_goes_when_its_animation_ends()
    {
        (Runtime rt, HeadlessHost host, ManagerContenido registry) = Rig();
        SceneObject anchor = rt.CreateObject("Anchor");
        anchor.Transform.Position = new Vector3(3f, 1f, -2f);

        ScoreToolTip tip = ScoreToolTip.ToolTip(1234, anchor.Transform, 2)!;
        Assert.Same(registry.Transform, tip.Transform.Parent);
        Assert.Equal(new Vector3(3f, 1f, -2f), tip.Transform.Position);
        Assert.Same(tip.SceneObject.Transform.Find("Numero")!.SceneObject, tip.text!.SceneObject); // its own text, not the template's

        host.Step();
        Assert.Equal("1234", tip.text.Content);
        Assert.Equal(new Color(0.3f, 0.8f, 1f, 1f), tip.text.Color);

        // 29 frames have run, one short of the clip's 30. The three that follow leave a small
        // margin for the frame in which the tooltip is removed.
        host.Step(28);
        Assert.True(tip.SceneObject.IsAlive);
        host.Step(3);
        Assert.False(tip.SceneObject.IsAlive);
    }

    /// <summary>
    /// Id 2 is covered by the test above. The ids past either end of the table must give the same
    /// colour as id 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.3f, 0.3f)]
    [InlineData(1, 0.3f, 1f, 0.3f)]
    [InlineData(3, 1f, 1f, 0.3f)]
    [InlineData(4, 1f, 0.3f, 1f)]
    [InlineData(5, 1f, 0.6f, 0.3f)]
    [InlineData(6, 1f, 0.3f, 0.3f)] // outside the table: the first colour
    [InlineData(-1, 1f, 0.3f, 0.3f)]
    [InlineData(int.MaxValue, 1f, 0.3f, 0.3f)]
    public void Each_colour_id_picks_its_colour(int id, float r, float g, float b)
    {
        (Runtime rt, HeadlessHost host, _) = Rig();
        ScoreToolTip tip = ScoreToolTip.ToolTip(-7, rt.CreateObject("Anchor").Transform, id)!;
        host.Step();
        Assert.Equal("-7", tip.text!.Content);
        Assert.Equal(new Color(r, g, b, 1f), tip.text.Color);
    }

    [Fact]
    public void A_tooltip_whose_animation_does_not_start_by_itself_goes_in_its_first_frame()
    {
        (Runtime rt, HeadlessHost host, _) = Rig(playsByItself: false);
        // The tooltip is alive right after creation and gone one frame later, so the check for a
        // finished animation runs in the frame and not at creation.
        ScoreToolTip tip = ScoreToolTip.ToolTip(5, rt.CreateObject("Anchor").Transform, 0)!;
        Assert.True(tip.SceneObject.IsAlive);
        host.Step();
        Assert.False(tip.SceneObject.IsAlive);
    }
}

/// <summary>The pop-ups with the game's own scene: its registry, its pool and its canvas.</summary>
public sealed class FloatingTextsInTheGameTests
{
    /// <summary>
    /// Builds a fresh draw list from the canvas as it stands now. List order is drawing order, so a
    /// higher index lies on top.
    /// </summary>
    private static List<UiTextLine> DrawnTexts(Runtime rt)
    {
        var list = new UiDrawList();
        UiSystem.Get(rt).BuildDrawList(list);
        return list.Texts.ToArray().ToList();
    }

    [Theory]
    [InlineData(12, 2)]
    [InlineData(7, 5)]
    public void A_score_tooltip_pops_up_over_the_pages_in_its_colour_and_goes_when_its_clip_ends(int score, int id)
    {
        var p = GameDriver.Round();
        Transform at = p.Score.Transform;

        ScoreToolTip tip = ScoreToolTip.ToolTip(score, at, id)!;
        p.Step();

        Assert.Same(ManagerContenido.main!.Transform, tip.Transform.Parent);
        Assert.Equal(Vector3.Zero, tip.Transform.Position - at.Position);
        List<UiTextLine> drawn = DrawnTexts(p.Rt);
        // Matches by the source component, since another text could show the same digits. A
        // missing text gives -1.
        int shown = drawn.FindIndex(l => ReferenceEquals(l.Source, tip.text));
        Assert.True(shown >= 0, "the tooltip is not drawn");
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), drawn[shown].Text);
        Assert.Equal(ScoreToolTip.colors[id], drawn[shown].Color);
        // Over the counter it stands on, at the canvas' scale like the counter itself.
        Assert.True(shown > drawn.FindIndex(l => ReferenceEquals(l.Source, p.Score.texto)));
        float pop = tip.Transform.Find("Cuerpo")!.LocalScale.Y;
        // The drawn size follows the clip's current scale and the screen width relative to 1080. A
        // font size of 40 at scale 1.2 on a 540-wide screen would draw at 24.
        Assert.Equal(tip.text!.FontSize * pop * p.Rt.Screen.Width / 1080f, drawn[shown].FontSize, 0.01f);

        p.Step(60);
        Assert.False(tip.SceneObject.IsAlive);
        Assert.DoesNotContain(DrawnTexts(p.Rt), l => ReferenceEquals(l.Source, tip.text));
    }

    [Fact]
    public void The_scenes_pool_gives_messages_drawn_on_the_canvas_and_flying_texts_and_takes_them_back()
    {
        var p = GameDriver.Round();
        var at = new Vector3(300f, 500f, 0f);

        SceneObject message = MensajeTexto.Nuevo("Well done", new Color32(255, 200, 0), at, Vector2.Zero, 0.5f)!;
        ObjectPool pool = ObjectPool.current!;
        SceneObject flying = MoveFloatingText.Nuevo(pool.templates[1], new Vector3(1f, 1f, 1f), new Vector3(5f, 1f, 5f), "+4",
            new Color32(255, 255, 255))!;
        p.Step();

        Text text = message.GetComponentInChildren<Text>()!;
        UiTextLine line = Assert.Single(DrawnTexts(p.Rt), l => ReferenceEquals(l.Source, text));
        Assert.Equal("Well done", line.Text);
        Assert.Equal(new Color(1f, 200 / 255f, 0f), line.Color);
        // The message has already risen for a frame, about 5 / 60 = 0.08 units, so the place is
        // checked loosely.
        Assert.True(Vector3.Distance(at, message.Transform.Position) < 1f);
        Assert.True(flying.ActiveInHierarchy);
        // One frame covers 10 / 60, about 0.17 units, enough to pass 0.1.
        Assert.True(Vector3.Distance(new Vector3(1f, 1f, 1f), flying.Transform.Position) > 0.1f); // on its way

        // 61 frames in total outlast both the message's 30 and the flying text's 60.
        p.Step(60);
        Assert.False(message.ActiveSelf);
        Assert.False(flying.ActiveSelf);
        Assert.Contains(message, pool.pooledObjects[0]);
        Assert.Contains(flying, pool.pooledObjects[1]);
        Assert.DoesNotContain(DrawnTexts(p.Rt), l => ReferenceEquals(l.Source, text));
        // The scene's pool must serve both requests from what it has buffered, without making more
        // objects.
        Assert.DoesNotContain(p.Rt.Log.Lines, l => l.Contains("pool grew", StringComparison.Ordinal));
    }
}
