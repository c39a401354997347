using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>
/// One panel of a page. It can play a show clip when it comes up and a hide clip before it goes away, both
/// taken from the <see cref="Animation"/> player on its object. The panel moves the clip's time itself, in
/// real time, so clips run to their end while the game is paused. While any panel's clip is under way
/// <see cref="uiAnimation"/> is above 0 and the page manager refuses to switch pages.
/// </summary>
public sealed class CPanel : Behaviour
{
    /// <summary>Panel clips under way, over all panels.</summary>
    public static int uiAnimation;

    /// <summary>Clip played before the panel disappears; empty: it disappears at once.</summary>
    public string hide = "";

    /// <summary>Clip played when the panel comes up; empty: it comes up at once.</summary>
    public string show = "";

    /// <summary>The clip playing now; empty: none.</summary>
    public string currentClip = "";

    // True while the clip under way has raised uiAnimation: only such a clip lowers it again.
    private bool m_Counted;

    internal static void ResetStatics() => uiAnimation = 0;

    /// <summary>Shows (with its show clip) or hides (after its hide clip) the panel; asking for what it already is does nothing.</summary>
    public void SetActive(bool a)
    {
        SceneObject o = SceneObject;
        if (o.ActiveSelf == a) return;
        // Whatever was playing is dropped, and gives back its share of the lock.
        currentClip = "";
        Release();

        if (a)
        {
            o.SetActive(true);
            if (string.IsNullOrEmpty(show)) return;
            if (!o.ActiveInHierarchy)
            {
                // Under a hidden parent nobody sees the clip: take its end pose and hold no lock.
                SampleEnd(show);
                return;
            }
            currentClip = show;
            // A clip's time stays where its last play left it; without the rewind a second show would
            // jump to its end pose in this first tick.
            AnimationState? s = StateOf(show);
            if (s is not null) s.Time = 0f;
            Tick();
            if (currentClip.Length == 0) return;
        }
        else
        {
            if (string.IsNullOrEmpty(hide) || !o.ActiveInHierarchy)
            {
                o.SetActive(false);
                return;
            }
            currentClip = hide;
        }
        Begin(currentClip);
    }

    protected override void Tick()
    {
        if (currentClip.Length == 0) return;
        AnimationState? state = StateOf(currentClip);
        if (state is null)
        {
            Log.Write($"CPanel '{Name}' has no clip '{currentClip}' on its Animation; it changes at once.");
        }
        else
        {
            state.Time += MathF.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
            Apply(state);
            if (state.Time < state.Length) return;
        }
        string ended = currentClip;
        currentClip = "";
        if (ended == hide) SceneObject.SetActive(false);
        Release();
    }

    // Deactivated from outside (a parent hidden, a scene unloaded) while a clip plays: the clip jumps to its
    // end, so the panel is at rest (or hidden) when its parent comes back, and the lock is given back.
    protected override void OnDeactivate()
    {
        if (currentClip.Length == 0) return;
        string cut = currentClip;
        currentClip = "";
        SampleEnd(cut);
        if (cut == hide) SceneObject.SetActive(false);
        Release();
    }

    private void Begin(string clip)
    {
        Animation? player = SceneObject.GetComponent<Animation>();
        if (player is not null && player.Play(clip))
        {
            AnimationState s = player[clip]!;
            s.Time = 0f;
            s.Enabled = false;
        }
        uiAnimation++;
        m_Counted = true;
    }

    private void SampleEnd(string clip)
    {
        AnimationState? s = StateOf(clip);
        if (s is null) return;
        s.Time = s.Length;
        Apply(s);
    }

    // Switched on only to be sampled, so the player never moves the clip by itself.
    private void Apply(AnimationState state)
    {
        state.Enabled = true;
        SceneObject.GetComponent<Animation>()!.Sample();
        state.Enabled = false;
    }

    private void Release()
    {
        if (!m_Counted) return;
        m_Counted = false;
        if (uiAnimation > 0) uiAnimation--;
    }

    private AnimationState? StateOf(string clip) => SceneObject.GetComponent<Animation>()?[clip];
}
