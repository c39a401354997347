using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>
/// What a UI pointer event carries. One instance is reused for every event: read it during the call, do not keep it.
/// Positions are screen pixels from the bottom-left corner, y up (the same as <see cref="Input.MousePosition"/>).
/// </summary>
public sealed class PointerData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Mouse button: 0 is the primary one (the only one the UI answers).</summary>
    public int Button { get; internal set; }

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public Graphic? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object the pointer is over (the raycast target's object).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that receives drags of this press.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>True once the press moved past the drag threshold.</summary>
    public bool Dragging { get; internal set; }
}

/// <summary>The primary button went down over this UI element (or a child without its own handler).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerData e); }

/// <summary>The press that began on this element ended, wherever the pointer is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerData e); }

/// <summary>Press and release both landed on this element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerData e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerData e); }

/// <summary>A press that began on this element moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerData e); }

/// <summary>Each frame the pointer moves during a drag that began on this element.</summary>
public interface IDragHandler { void OnDrag(PointerData e); }

public interface IEndDragHandler { void OnEndDrag(PointerData e); }

/// <summary>The element became the UI system's selected object.</summary>
public interface ISelectHandler { void OnSelect(); }

public interface IDeselectHandler { void OnDeselect(); }
