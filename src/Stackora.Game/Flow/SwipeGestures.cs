using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Flow;

public enum SwipeGesture
{
    SwipeUp = 0,
    SwipeDown = 1,
    SwipeLeft = 2,
    SwipeRight = 3,
    None = 4,
}

/// <summary>
/// Recognises up, down, left and right swipes of the mouse's primary button and publishes the latest one
/// through <see cref="ThisFrame"/>. A press yields at most one gesture; the gesture stays until another is
/// recognised. The desktop engine reports no touches, so only the mouse is followed.
/// </summary>
public sealed class SwipeGestures : Behaviour
{
    public const int mouseHash = 123456;

    /// <summary>Fraction of the screen in the threshold; it is applied twice (0.2 gives 4 % of the smaller side).</summary>
    public float _minDelta = 0.2f;

    public bool UseMouse = true;

    private SwipeGesture _swipeGestureThisFrame = SwipeGesture.None;
    private int _lastFrameUpdated;
    private Dictionary<int, Vector2> _inputStartPositions = new();

    /// <summary>The latest gesture, with this frame's input taken into account first.</summary>
    public SwipeGesture ThisFrame
    {
        get
        {
            EnsureInputsAreFactoredIn();
            return _swipeGestureThisFrame;
        }
        set => _swipeGestureThisFrame = value;
    }

    private Vector2 minDeltaPixels
    {
        get
        {
            Screen screen = Runtime.Screen;
            float t = _minDelta * MathF.Min(_minDelta * screen.Width, _minDelta * screen.Height);
            return new Vector2(t, t);
        }
    }

    protected override void OnCreate()
    {
        _inputStartPositions = new Dictionary<int, Vector2>();
        _swipeGestureThisFrame = SwipeGesture.None;
    }

    protected override void Tick() => EnsureInputsAreFactoredIn();

    private void EnsureInputsAreFactoredIn()
    {
        int frame = Time.FrameCount;
        if (_lastFrameUpdated < frame)
        {
            SaveStartPositions();
            Input input = Input;
            if (input.MousePresent && UseMouse && _inputStartPositions.TryGetValue(mouseHash, out Vector2 start))
            {
                Vector2 d = input.MousePosition - start;
                if (AccountForDelta(d)) _inputStartPositions.Remove(mouseHash);
            }
        }
        _lastFrameUpdated = frame;
    }

    private void SaveStartPositions()
    {
        Input input = Input;
        if (input.GetMouseButtonDown(0))
        {
            // A start still stored means its release went unseen (no frame was evaluated then): the new
            // press starts afresh.
            _inputStartPositions[mouseHash] = input.MousePosition;
        }
        else if (!input.GetMouseButton(0))
        {
            // Released this frame, or earlier while no frame was evaluated.
            _inputStartPositions.Remove(mouseHash);
        }
    }

    private bool AccountForDelta(Vector2 d)
    {
        Vector2 t = minDeltaPixels;
        // Horizontal movement wins over vertical.
        if (d.X > t.X) _swipeGestureThisFrame = SwipeGesture.SwipeRight;
        else if (d.X < -t.X) _swipeGestureThisFrame = SwipeGesture.SwipeLeft;
        else if (d.Y < -t.Y) _swipeGestureThisFrame = SwipeGesture.SwipeDown;
        else if (d.Y > t.Y) _swipeGestureThisFrame = SwipeGesture.SwipeUp;
        else return false;
        return true;
    }
}
