namespace Stackora.Engine;

/// <summary>The side of the screen a panel slides in from or out to.</summary>
public enum PanelSide { Left, Right, Top, Bottom }

/// <summary>
/// Clips for the usual panel moves. Slides move the rectangle's anchored position (canvas units, y up) between
/// an offset and 0, its resting place; pops scale it in its plane; fades drive the alpha of its canvas group.
/// Each takes the path of the object it moves, "" for the animated root. Combine them with
/// <see cref="AnimationClip.Combine"/> (a slide with a fade).
/// </summary>
public static class PanelClips
{
    /// <summary>From <paramref name="distance"/> off towards <paramref name="from"/> to the resting place, easing in and out.</summary>
    public static AnimationClip SlideIn(string name, PanelSide from, float distance, float duration, string path = "") =>
        Slide(name, from, distance, duration, path, inward: true);

    /// <summary>From the resting place to <paramref name="distance"/> off towards <paramref name="to"/>.</summary>
    public static AnimationClip SlideOut(string name, PanelSide to, float distance, float duration, string path = "") =>
        Slide(name, to, distance, duration, path, inward: false);

    /// <summary>Scale from <paramref name="start"/> past <paramref name="overshoot"/> (at 60 % of the time) to <paramref name="end"/>.</summary>
    public static AnimationClip ScalePop(string name, float duration, float start = 0.8f, float overshoot = 1.05f, float end = 1f,
        string path = "")
    {
        CheckDuration(duration);
        var clip = new AnimationClip(name) { Length = duration };
        // Flat tangents at every key: a soft start, a rounded peak, a settle.
        clip.SetCurve(path, TransformProperties.LocalScaleX, Pop(duration, start, overshoot, end));
        clip.SetCurve(path, TransformProperties.LocalScaleY, Pop(duration, start, overshoot, end));
        return clip;
    }

    /// <summary>Alpha from 0 to 1.</summary>
    public static AnimationClip FadeIn(string name, float duration, string path = "") => Fade(name, 0f, 1f, duration, path);

    /// <summary>Alpha from 1 to 0.</summary>
    public static AnimationClip FadeOut(string name, float duration, string path = "") => Fade(name, 1f, 0f, duration, path);

    public static AnimationClip Fade(string name, float from, float to, float duration, string path = "")
    {
        CheckDuration(duration);
        var clip = new AnimationClip(name) { Length = duration };
        clip.SetCurve(path, UiProperties.CanvasGroupAlpha, AnimationCurve.Linear(0f, from, duration, to));
        return clip;
    }

    /// <summary>The anchored-position offset of a panel <paramref name="distance"/> away towards <paramref name="side"/>.</summary>
    public static float Offset(PanelSide side, float distance) => side is PanelSide.Left or PanelSide.Bottom ? -distance : distance;

    private static AnimationClip Slide(string name, PanelSide side, float distance, float duration, string path, bool inward)
    {
        CheckDuration(duration);
        if (!float.IsFinite(distance)) throw new ArgumentOutOfRangeException(nameof(distance), "A slide needs a finite distance in canvas units.");
        float off = Offset(side, distance);
        AnimatedProperty axis = side is PanelSide.Left or PanelSide.Right ? UiProperties.AnchoredPositionX : UiProperties.AnchoredPositionY;
        var clip = new AnimationClip(name) { Length = duration };
        clip.SetCurve(path, axis, inward ? AnimationCurve.EaseInOut(0f, off, duration, 0f) : AnimationCurve.EaseInOut(0f, 0f, duration, off));
        return clip;
    }

    private static AnimationCurve Pop(float duration, float start, float overshoot, float end) =>
        new(new Keyframe(0f, start), new Keyframe(duration * 0.6f, overshoot), new Keyframe(duration, end));

    private static void CheckDuration(float duration)
    {
        if (!float.IsFinite(duration) || duration <= 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), $"A panel clip lasts a positive number of seconds, not {duration}.");
    }
}
