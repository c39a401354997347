namespace Stackora.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tints of a selectable's states, multiplied into its target graphic.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    /// <summary>Slightly darker under the pointer and when pressed, faded when disabled; selection does not show.</summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.92f, 0.92f, 0.92f, 1f),
        PressedColor = new Color(0.75f, 0.75f, 0.75f, 1f),
        SelectedColor = Color.White,
        DisabledColor = new Color(0.75f, 0.75f, 0.75f, 0.5f),
        ColorMultiplier = 1f,
    };
}

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// A UI element the player can act on. Its state (normal, highlighted while the pointer is over it, pressed
/// while a press that began on it is held over it, selected, disabled when not interactable here or in a canvas
/// group above) tints <see cref="TargetGraphic"/>.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private bool _targetResolved;

    internal bool PointerInside, PointerDown, HasSelection;

    public bool Interactable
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

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;

    /// <summary>The graphic tinted by state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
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

    public SelectionState CurrentSelectionState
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

    public bool IsActive() => IsActiveAndEnabled;

    /// <summary>Interactable itself and not held back by a canvas group above it.</summary>
    public bool IsInteractable() => _interactable && IsAlive && Ui.GroupsAllowInteraction(SceneObject);

    /// <summary>Makes this the UI system's selected element.</summary>
    public void Select()
    {
        if (IsAlive) UiSystem.Get(Runtime).SetSelected(SceneObject);
    }

    public virtual void OnPointerDown(PointerData e)
    {
        if (e.Button != 0) return;
        if (IsInteractable()) Select();
        PointerDown = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerData e)
    {
        if (e.Button != 0) return;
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
    internal void UpdateVisual() => ApplyTint(CurrentSelectionState);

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
        Graphic? g = TargetGraphic;
        if (g is null) return;
        if (Transition != SelectableTransition.ColorTint)
        {
            g.SetStateTint(Color.White);
            return;
        }
        ColorBlock cb = Colors;
        Color c = s switch
        {
            SelectionState.Highlighted => cb.HighlightedColor,
            SelectionState.Pressed => cb.PressedColor,
            SelectionState.Selected => cb.SelectedColor,
            SelectionState.Disabled => cb.DisabledColor,
            _ => cb.NormalColor,
        };
        float k = cb.ColorMultiplier;
        g.SetStateTint(new Color(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k), MathF.Min(1f, c.A * k)));
    }

    internal override void OnCloned()
    {
        PointerInside = PointerDown = HasSelection = false;
        // A template's own graphic resolves to the copy's through the cloner's remapping; an unresolved one
        // resolves on the copy.
    }
}

/// <summary>A selectable that calls <see cref="OnClick"/> when pressed and released on it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerData e)
    {
        if (e.Button != 0) return;
        Press();
    }

    /// <summary>Clicks from code: nothing happens unless the button is active and interactable.</summary>
    public void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        OnClick = OnClick.Copy();
    }
}
