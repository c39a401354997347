using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Core;

/// <summary>
/// The pointer's movement per frame, refreshed lazily: the first query of a frame takes the new position,
/// later queries in the same frame read the same values. A frame with no query leaves no gap: the delta
/// after a pause in querying is zero, not the whole movement since the last query.
/// Class-wide, bound to the runtime the game runs in; a new runtime starts it afresh.
/// </summary>
public static class MouseHelper
{
    private const int Buttons = 3;

    private static Vector2 m_CurrentMousePos;
    private static Vector2 m_LastMousePos;
    private static Vector2 m_CurrentDelta;
    private static readonly Vector2[] m_DragStartVector = new Vector2[Buttons];
    private static readonly Vector2[] m_DragVector = new Vector2[Buttons];
    private static int m_LastFrame = -1;

    private static Runtime? s_Runtime;

    public static Vector2 mousePosition
    {
        get
        {
            Refresh();
            return m_CurrentMousePos;
        }
    }

    public static Vector2 lastMousePosition
    {
        get
        {
            Refresh();
            return m_LastMousePos;
        }
    }

    public static Vector2 mouseDelta
    {
        get
        {
            Refresh();
            return m_CurrentDelta;
        }
    }

    public static Vector2 GetDragStartPoint(int aIndex)
    {
        Refresh();
        return m_DragStartVector[aIndex];
    }

    public static Vector2 GetDragOffset(int aIndex)
    {
        Refresh();
        return m_DragVector[aIndex];
    }

    /// <summary>Forgets the runtime and every position; the next query starts over.</summary>
    internal static void ResetStatics()
    {
        s_Runtime = null;
        m_CurrentMousePos = m_LastMousePos = m_CurrentDelta = Vector2.Zero;
        Array.Clear(m_DragStartVector);
        Array.Clear(m_DragVector);
        m_LastFrame = -1;
    }

    private static Runtime Bound()
    {
        Runtime rt = StackoraGame.CurrentRuntime;
        if (!ReferenceEquals(rt, s_Runtime)) Initialise(rt);
        return rt;
    }

    // What class initialisation does, once per runtime: start from the present position with no delta.
    private static void Initialise(Runtime rt)
    {
        ResetStatics();
        s_Runtime = rt;
        m_CurrentMousePos = rt.Input.MousePosition;
        RefreshFrom(rt);
        m_LastFrame = -1;
    }

    private static void Refresh() => RefreshFrom(Bound());

    private static void RefreshFrom(Runtime rt)
    {
        int frame = rt.Time.FrameCount;
        if (m_LastFrame >= frame) return;
        Input input = rt.Input;
        if (m_LastFrame < frame - 1) m_CurrentMousePos = input.MousePosition;
        m_LastFrame = frame;
        m_LastMousePos = m_CurrentMousePos;
        m_CurrentMousePos = input.MousePosition;
        m_CurrentDelta = m_CurrentMousePos - m_LastMousePos;
        for (int i = 0; i < Buttons; i++)
        {
            if (input.GetMouseButtonDown(i)) m_DragStartVector[i] = m_CurrentMousePos;
            if (input.GetMouseButton(i)) m_DragVector[i] = m_CurrentMousePos - m_DragStartVector[i];
        }
    }
}
