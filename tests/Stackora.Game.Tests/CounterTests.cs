/*
 * Checks a text counter that either counts up to a target frame by frame or adds a fixed step at
 * an interval. Bench gives each test one counter in its own runtime with a fixed frame time, so
 * expected values can be counted in frames. A count-up takes its first step inside SumarConUpdate
 * and goes on in a routine; the text's colour tells whether it is still running, and RunCountUp
 * waits for that. Other tests cover the limit, the number format, pausing and the precision of a
 * single step.
 */
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Presentation;

namespace Stackora.Game.Tests;

public class CounterTests
{
    private static readonly Color Resting = new(1f, 1f, 1f);
    private static readonly Color Counting = new(1f, 0.8f, 0.2f);

    /// <summary>One counter on a text, in a runtime of its own, stepped at a fixed frame rate.</summary>
    private sealed class Bench
    {
        public Bench(int fps = 60, Action<BaseContador>? setUp = null)
        {
            Rt = new Runtime();
            Rt.RethrowRoutineErrors = true;
            Host = new HeadlessHost(Rt, 1f / fps);
            Obj = new SceneObject(Rt, "Contador", active: false);
            Text = Obj.AddComponent<Text>();
            C = Obj.AddComponent<BaseContador>();
            C.texto = Text;
            C.colorInicio = Resting;
            C.colorIncremento = Counting;
            // Paused, and with a limit far out of reach, so that neither the periodic count nor
            // the limit disturbs a test that does not ask for them.
            C.pausa = true;
            C.valorFinal = 1e9f;
            C.isEntero = true;
            // Runs after the defaults, so it can override them, and before the activation, which
            // reads pausa and valorInicio.
            setUp?.Invoke(C);
            Obj.SetActive(true);
            // One frame first, so the clock has a frame time as it has in play.
            Host.Step();
        }

        public Runtime Rt { get; }
        public HeadlessHost Host { get; }
        public SceneObject Obj { get; }
        public Text Text { get; }
        public BaseContador C { get; }

        /// <summary>Steps one frame at a time until the count-up has ended; the values seen after each frame.</summary>
        public List<float> RunCountUp(int maxFrames = 10_000)
        {
            var seen = new List<float>();
            // The end is read from the colour and not from the value, because the routine needs
            // one more pass after the target is reached. A count held at its limit never gets its
            // colour back and would run to maxFrames.
            while (Text.Color != Resting && seen.Count < maxFrames)
            {
                Host.Step();
                seen.Add(C.contador);
            }
            return seen;
        }
    }

    [Theory]
    [InlineData(30, 500f, 12f)]
    [InlineData(60, 500f, 12f)]
    [InlineData(30, 60000f, 9f)]
    [InlineData(60, 60000f, 9f)]
    [InlineData(60, 64f, 1f)]
    [InlineData(30, 256f, 4f)]
    [InlineData(60, 16_777_000f, 7f)]
    public void A_slow_count_up_adds_exactly_one_per_frame_and_lands_on_its_target(int fps, float from, float amount)
    {
        var b = new Bench(fps);
        b.C.contador = from;
        // So slow that a frame's share of the distance is far below 1; the counter still has to
        // reach the next whole number each frame.
        b.C.updateSpeed = 0.0001f;

        b.C.SumarConUpdate(amount);

        // The first step is taken inside the call.
        Assert.Equal(from + 1f, b.C.contador);
        Assert.Equal(Counting, b.Text.Color);
        List<float> seen = b.RunCountUp();
        float prev = from + 1f;
        // The last value is left out because that pass adds nothing. From 64 by 1 the call itself
        // reaches 65, one frame restores the colour, and there is no step left to compare.
        foreach (float v in seen.Take(seen.Count - 1))
        {
            Assert.Equal(prev + 1f, v);
            prev = v;
        }
        Assert.Equal(from + amount, b.C.contador);
        Assert.Equal(Resting, b.Text.Color);
        Assert.Equal((from + amount).ToString("0", System.Globalization.CultureInfo.InvariantCulture), b.Text.Content);
        // One pass per frame: amount steps, the first inside the call, then one pass that sees it done.
        Assert.Equal((int)amount, seen.Count);
    }

    [Fact]
    public void A_fast_count_up_closes_a_share_of_the_distance_each_frame_and_ends_exactly()
    {
        var b = new Bench(60);
        b.C.updateSpeed = 15f;
        b.C.SumarConUpdate(5000f);
        List<float> seen = b.RunCountUp();
        Assert.Equal(5000f, b.C.contador);
        // At one per frame this count would take 5000 frames.
        Assert.True(seen.Count < 60, $"{seen.Count} frames");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal("5000", b.Text.Content);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void Counting_up_by_nothing_or_less_ends_at_once_and_keeps_the_value(float amount)
    {
        var b = new Bench();
        b.C.contador = 7f;
        // Set by hand, so that the resting colour below shows that the call itself restored it,
        // before any frame has run.
        b.Text.Color = Counting;
        b.C.SumarConUpdate(amount);
        Assert.Equal(7f, b.C.contador);
        Assert.Equal(Resting, b.Text.Color);
        b.Host.Step(5);
        Assert.Equal(7f, b.C.contador);
    }

    [Fact]
    public void A_fractional_target_ends_on_the_next_whole_number()
    {
        var b = new Bench();
        b.C.contador = 8f;
        b.C.updateSpeed = 0.0001f;
        b.C.SumarConUpdate(2.5f);
        b.RunCountUp();
        // The target is 10.5; the whole steps 9, 10 and 11 pass it, and the count ends on 11.
        Assert.Equal(11f, b.C.contador);
        Assert.Equal(Resting, b.Text.Color);
    }

    [Fact]
    public void A_count_up_past_the_limit_stops_there_highlighted_and_keeps_running()
    {
        var b = new Bench(setUp: c =>
        {
            c.valorFinal = 5f;
            c.incremento = 1f;
        });
        b.C.updateSpeed = 0.0001f;
        b.C.SumarConUpdate(8f);
        // A fixed number of frames, since the target of 8 lies beyond the limit of 5 and the
        // colour never returns to tell the end.
        b.Host.Step(30);
        Assert.Equal(5f, b.C.contador);
        Assert.True(b.C.isFin);
        Assert.Equal(Counting, b.Text.Color);
        Assert.Equal("5", b.Text.Content);

        // A new activation clears the flag.
        b.Obj.SetActive(false);
        b.Obj.SetActive(true);
        Assert.False(b.C.isFin);
        Assert.Equal(Resting, b.Text.Color);
    }

    [Fact]
    public void A_frame_without_time_makes_no_progress_on_a_whole_value()
    {
        var b = new Bench();
        b.C.contador = 40f;
        b.C.updateSpeed = 15f;
        b.Rt.Time.TimeScale = 0f;
        // One frame without time has to pass first: the step taken inside SumarConUpdate would
        // otherwise use the frame time of the last running frame.
        b.Host.Step();
        b.C.SumarConUpdate(10f);
        b.Host.Step(20);
        Assert.Equal(40f, b.C.contador);
        Assert.Equal(Counting, b.Text.Color);
        b.Rt.Time.TimeScale = 1f;
        b.RunCountUp();
        Assert.Equal(50f, b.C.contador);
    }

    [Fact]
    public void A_second_count_up_carries_on_from_the_first_target_and_both_end_on_the_sum()
    {
        var b = new Bench();
        b.C.updateSpeed = 0.0001f;
        b.C.SumarConUpdate(10f);
        b.Host.Step(2);
        Assert.Equal(3f, b.C.contador);
        Assert.Equal(10f, b.C.Destino);
        b.C.SumarConUpdate(5f); // the 7 not yet shown of the first are kept
        // The new amount is added to the old target, 10 + 5, and not to the 3 on show, which would
        // give 8.
        Assert.Equal(15f, b.C.Target);
        Assert.Equal(15f, b.C.Destino);
        b.Host.Step();
        // The second call took 3 to 4 with its own first step; this frame then adds one step for
        // each of the two routines.
        Assert.Equal(6f, b.C.contador); // two routines, one step each
        b.RunCountUp();
        Assert.Equal(15f, b.C.contador);
        b.Host.Step(5);
        Assert.Equal(15f, b.C.contador);
        Assert.Equal(Resting, b.Text.Color);
    }

    [Fact]
    public void A_value_written_during_a_count_up_starts_the_next_count_from_it()
    {
        // The round controller empties a counter and counts it up again; an old count-up's target is not added.
        var b = new Bench();
        b.C.updateSpeed = 15f;
        b.C.SumarConUpdate(78f);
        b.Host.Step();
        Assert.True(b.C.contador < 78f);
        b.C.contador = 0f;
        // Writing the value drops the old target of 78; if it were kept, the next call would aim
        // at 138 instead of 60.
        Assert.Equal(0f, b.C.Destino);
        b.C.SumarConUpdate(60f);
        Assert.Equal(60f, b.C.Target);
        b.RunCountUp();
        Assert.Equal(60f, b.C.contador);
    }

    [Theory]
    [InlineData(3f, false, "3.00")]
    [InlineData(2.5f, true, "3")]
    [InlineData(-2.5f, true, "-3")]
    [InlineData(10.125f, false, "10.13")]
    [InlineData(-0.4f, true, "0")]
    [InlineData(-0.001f, false, "0.00")]
    [InlineData(1234567f, true, "1234567")]
    [InlineData(-7.25f, false, "-7.25")]
    public void The_value_is_written_whole_or_with_two_decimals(float value, bool entero, string shown)
    {
        var b = new Bench(setUp: c =>
        {
            c.isEntero = entero;
            // The downward limit lets the negative rows through. The rows with a half, such as 2.5
            // and 10.125, are exact in binary and round away from zero, and a value that rounds to
            // zero is shown without its minus sign.
            c.valorFinal = -1e9f;
            c.incremento = -1f; // limit test downwards, far below
        });
        b.C.contador = value;
        b.C.actualizar();
        Assert.Equal(shown, b.Text.Content);
        Assert.Equal(shown, b.C.TextoMostrado);
    }

    [Fact]
    public void At_the_limit_exactly_the_value_stays_and_is_not_flagged()
    {
        var b = new Bench(setUp: c => c.valorFinal = 10f);
        b.C.contador = 10f;
        b.C.actualizar();
        Assert.False(b.C.isFin);
        // 10.5 is past the limit, so the flag is set and the value goes back to 10; standing on 10
        // alone did not set it.
        b.C.Sumar(0.5f);
        Assert.True(b.C.isFin);
        Assert.Equal(10f, b.C.contador);
    }

    [Fact]
    public void The_periodic_count_steps_at_activation_and_then_every_interval_until_the_limit()
    {
        var b = new Bench(60, c =>
        {
            c.pausa = false;
            c.velocidad = 0.5f;
            c.incremento = 2f;
            c.valorFinal = 7f;
            c.inicializar = true;
            c.valorInicio = 1f;
        });
        Assert.Equal(3f, b.C.contador); // 1, then the first step at once
        b.Host.Step(28); // with the bench's first frame, 29 frames: just short of 0.5 s
        Assert.Equal(3f, b.C.contador);
        b.Host.Step();
        Assert.Equal(5f, b.C.contador);
        b.Host.Step(30);
        Assert.Equal(7f, b.C.contador);
        // The count reaches 7 exactly, which is not yet the end. Only the next step, to 9, passes
        // the limit, is held at 7 and sets the flag.
        Assert.False(b.C.isFin);
        b.Host.Step(30);
        Assert.Equal(7f, b.C.contador);
        Assert.True(b.C.isFin);

        // Paused, the routine wakes but adds nothing; deactivated, it is gone.
        b.C.pausa = true;
        // Cleared by hand, so that a step made in spite of the pause would show by setting it
        // again.
        b.C.isFin = false;
        b.Host.Step(60);
        Assert.False(b.C.isFin);
        b.Obj.SetActive(false);
        b.C.pausa = false;
        b.Host.Step(60);
        Assert.Equal(7f, b.C.contador);
    }

    [Fact]
    public void A_counter_activated_while_paused_starts_no_periodic_count_until_activated_again()
    {
        var b = new Bench(60, c =>
        {
            c.pausa = true;
            c.velocidad = 0.25f;
            c.valorFinal = 100f;
        });
        b.C.contador = 4f;
        b.Host.Step(30);
        // Lifting the pause is not enough, because the routine is started at activation and none
        // was started then.
        b.C.pausa = false;
        b.Host.Step(60);
        Assert.Equal(4f, b.C.contador);

        b.Obj.SetActive(false);
        b.Obj.SetActive(true);
        Assert.Equal(5f, b.C.contador); // inicializar clear: the value is kept, then the first step
        b.Host.Step(15);
        Assert.Equal(6f, b.C.contador);
    }

    [Fact]
    public void The_count_up_step_never_stalls_in_single_precision()
    {
        // Values where a float sum of the step rounds back to the value shown.
        foreach (float v in new[] { 64f, 256f, 512f, 60000f, 1_000_000f, 16_777_216f, 30_000_000f })
        {
            float next = BaseContador.NextValue(v, v + 9f, 0.0001f, 1f / 60f);
            Assert.True(next > v, $"{v} did not advance");
            // The step may not pass the target rounded up, except where the very next float is the
            // smallest step there is.
            Assert.True(next <= MathF.Ceiling(v + 9f) || next == MathF.BitIncrement(v), $"{v} went to {next}");
        }
        Assert.Equal(100f, BaseContador.NextValue(100f, 200f, 0f, 1f / 60f));
        // A fraction is rounded up to a whole number even without speed or time, whereas the whole
        // 100 above stays.
        Assert.Equal(11f, BaseContador.NextValue(10.2f, 20f, 0f, 0f));
    }
}
