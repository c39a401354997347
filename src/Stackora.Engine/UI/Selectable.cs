namespace Stackora.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tints of a selectable's states, multiplied into its target graphic.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;

    /// <summary>Slightly darker under the pointer and when pressed, faded when disabled; selection does not show.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.92f, 0.92f, 0.92f, 1f),
        pressedColor = new Color(0.75f, 0.75f, 0.75f, 1f),
        selectedColor = Color.White,
        disabledColor = new Color(0.75f, 0.75f, 0.75f, 0.5f),
        colorMultiplier = 1f,
    };
}

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// A UI element the player can act on. Its state (normal, highlighted while the pointer is over it, pressed
/// while a press that began on it is held over it, selected, disabled when not interactable here or in a canvas
/// group above) tints <see cref="targetGraphic"/>.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private bool _targetResolved;

    internal bool PointerInside, PointerDown, HasSelection;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && HasSelection && IsAlive) UiSystem.Get(Runtime).SetSelected(null);
            UpdateVisual();
        }
    }

    public SelectableTransition transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The graphic tinted by state; the graphic on the same object unless set.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (!_targetResolved && IsAlive)
            {
                _targetResolved = true;
                _targetGraphic ??= SceneObject.GetComponent<Graphic>();
            }
            return _targetGraphic;
        }
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            _targetGraphic?.SetStateTint(Color.White);
            _targetGraphic = value;
            _targetResolved = true;
            UpdateVisual();
        }
    }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (PointerDown && PointerInside) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (PointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public bool IsActive() => isActiveAndEnabled;

    /// <summary>Interactable itself and not held back by a canvas group above it.</summary>
    public bool IsInteractable() => _interactable && IsAlive && Ui.GroupsAllowInteraction(SceneObject);

    /// <summary>Makes this the UI system's selected element.</summary>
    public void Select()
    {
        if (IsAlive) UiSystem.Get(Runtime).SetSelected(SceneObject);
    }

    public virtual void OnPointerDown(PointerData e)
    {
        if (e.button != 0) return;
        if (IsInteractable()) Select();
        PointerDown = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerData e)
    {
        if (e.button != 0) return;
        PointerDown = false;
        UpdateVisual();
    }

    public virtual void OnPointerEnter(PointerData e)
    {
        PointerInside = true;
        UpdateVisual();
    }

    public virtual void OnPointerExit(PointerData e)
    {
        PointerInside = false;
        UpdateVisual();
    }

    public virtual void OnSelect()
    {
        HasSelection = true;
        UpdateVisual();
    }

    public virtual void OnDeselect()
    {
        HasSelection = false;
        UpdateVisual();
    }

    protected internal override void OnActivate() => UpdateVisual();

    protected internal override void OnDeactivate()
    {
        PointerInside = PointerDown = false;
        UpdateVisual();
    }

    /// <summary>Puts the current state's tint on the target graphic (the UI system also does it every pass).</summary>
    internal void UpdateVisual() => ApplyTint(currentSelectionState);

    internal void UpdateVisual(bool groupsAllow)
    {
        SelectionState s = !(_interactable && groupsAllow) ? SelectionState.Disabled
            : PointerDown && PointerInside ? SelectionState.Pressed
            : HasSelection ? SelectionState.Selected
            : PointerInside ? SelectionState.Highlighted
            : SelectionState.Normal;
        ApplyTint(s);
    }

    private void ApplyTint(SelectionState s)
    {
        Graphic? g = targetGraphic;
        if (g is null) return;
        if (transition != SelectableTransition.ColorTint)
        {
            g.SetStateTint(Color.White);
            return;
        }
        ColorBlock cb = colors;
        Color c = s switch
        {
            SelectionState.Highlighted => cb.highlightedColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Selected => cb.selectedColor,
            SelectionState.Disabled => cb.disabledColor,
            _ => cb.normalColor,
        };
        float k = cb.colorMultiplier;
        g.SetStateTint(new Color(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), MathF.Min(1f, c.a * k)));
    }

    internal override void OnCloned()
    {
        PointerInside = PointerDown = HasSelection = false;
        // A template's own graphic resolves to the copy's through the cloner's remapping; an unresolved one
        // resolves on the copy.
    }
}

/// <summary>A selectable that calls <see cref="onClick"/> when pressed and released on it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerData e)
    {
        if (e.button != 0) return;
        Press();
    }

    /// <summary>Clicks from code: nothing happens unless the button is active and interactable.</summary>
    public void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        onClick = onClick.Copy();
    }
}
