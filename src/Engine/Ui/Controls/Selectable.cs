/*
 * Turns pointer and selection events into flags, derives one state from them and shows that state
 * on a target graphic. Handlers change a flag and then call ApplyState, which skips unchanged
 * states unless told to apply at once and leaves the drawing to DoStateTransition. Enabled
 * controls register in UiState.Current.Selectables, and FindSelectable scans that shared list to
 * choose where an arrow key leads. Selection itself belongs to the event system; HasSelection only
 * mirrors it through OnSelect, OnDeselect and OnEnabled.
 */
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Base of the controls: tracks hover, press and selection, tints (or swaps the sprite of) its
/// target graphic for the state, and moves the selection on arrow keys.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    bool m_interactable = true;
    /// <summary>
    /// Last answer from CanvasGroup.AllowsInteraction, kept so IsInteractable need not ask again
    /// and OnFrame can spot a change.
    /// </summary>
    bool m_groupsAllow = true;
    Graphic? m_targetGraphic;
    /// <summary>
    /// Starts as a value outside the real states, so the first ApplyState counts as a change.
    /// </summary>
    SelectionState m_lastState = (SelectionState)(-1);

    public bool Interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value) return;
            m_interactable = value;
            // A control switched off gives up the selection, so keys stop going to it. This is
            // skipped while the event system is in the middle of a selection change.
            if (!value && EventSystem.Current?.CurrentSelectedObject == SceneObject && !EventSystem.Current.AlreadySelecting)
                EventSystem.Current.SetSelectedObject(null);
            ApplyState(false);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColourTint;
    public ColourBlock Colours { get; set; } = ColourBlock.Default;

    /// <summary>Sprites for the sprite-swap transition (none keeps the image's own sprite).</summary>
    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? SelectedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }
    /// <summary>
    /// The image's own sprite, captured at the first sprite swap and used for states that have no
    /// sprite.
    /// </summary>
    Sprite? m_normalSprite;

    public Graphic? TargetGraphic
    {
        get => m_targetGraphic;
        // Applied at once, so a new graphic takes on the current state without a fade even though
        // the state did not change.
        set { m_targetGraphic = value; ApplyState(true); }
    }

    /// <summary>
    /// Null when the target graphic is some other kind of graphic.
    /// </summary>
    public Image? Image => m_targetGraphic as Image;

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>
    /// Adds the component if it is missing, so reading this can change the object.
    /// </summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => m_interactable && m_groupsAllow;

    /// <summary>
    /// The order of the checks is the priority: a selected control under the pointer shows
    /// Selected, and a held one shows Pressed even after the pointer has left it.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Whether the control shows as pressed (held down by a pointer).</summary>
    public bool IsPressed() => IsActiveAndEnabled && IsInteractable() && IsPointerDown;

    protected override void OnCreated()
    {
        // Keeps a graphic assigned before creation and otherwise takes one from the same object.
        m_targetGraphic ??= SceneObject.GetComponent<Graphic>();
        if (SceneObject.GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnabled()
    {
        var list = UiState.Current.Selectables;
        // Guards against a second entry, since OnDisabled removes only one.
        if (!list.Contains(this)) list.Add(this);
        m_groupsAllow = CanvasGroup.AllowsInteraction(SceneObject);
        // Read afresh, because OnDisabled cleared the flag while the event system may still have
        // this object selected.
        HasSelection = EventSystem.Current?.CurrentSelectedObject == SceneObject;
        ApplyState(true);
    }

    protected override void OnDisabled()
    {
        UiState.Current.Selectables.Remove(this);
        // Exit and release events may not come while disabled; without this a control disabled
        // mid-press would return looking pressed.
        IsPointerInside = IsPointerDown = HasSelection = false;
        ApplyState(true);
    }

    protected override void OnFrame()
    {
        // Canvas groups change without telling anyone: look once a frame.
        bool allow = CanvasGroup.AllowsInteraction(SceneObject);
        if (allow != m_groupsAllow)
        {
            m_groupsAllow = allow;
            ApplyState(false);
        }
    }

    /// <summary>Shows the current state on the target graphic (at once, or with the fade).</summary>
    protected void ApplyState(bool instant)
    {
        if (!IsAlive()) return;
        var state = CurrentSelectionState;
        // An instant call goes through even for the same state, which is how a new target graphic
        // or a re-enabled control gets its look.
        if (state == m_lastState && !instant) return;
        // Stored before the transition runs, because DoStateTransition reads it.
        m_lastState = state;
        DoStateTransition(state, instant);
    }

    bool IsAlive() => !IsDestroyed;

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_targetGraphic is null) return;
        switch (Transition)
        {
            case SelectableTransition.ColourTint:
                // States without a tint of their own use Normal, and the multiplier scales
                // whichever colour was picked.
                var c = state switch
                {
                    SelectionState.Highlighted => Colours.Highlighted,
                    SelectionState.Pressed => Colours.Pressed,
                    SelectionState.Selected => Colours.Selected,
                    SelectionState.Disabled => Colours.Disabled,
                    _ => Colours.Normal,
                } * Colours.ColourMultiplier;
                m_targetGraphic.CrossFadeColour(c, instant ? 0 : Colours.FadeDuration, true, true);
                break;
            // A target that is not an Image matches no case and keeps its look.
            case SelectableTransition.SpriteSwap when m_targetGraphic is Image img:
                // Captured before the assignment below overwrites the image's sprite.
                if (m_lastState == SelectionState.Normal || m_normalSprite is null) m_normalSprite ??= img.Sprite;
                img.Sprite = state switch
                {
                    SelectionState.Highlighted => HighlightedSprite,
                    SelectionState.Pressed => PressedSprite,
                    SelectionState.Selected => SelectedSprite,
                    SelectionState.Disabled => DisabledSprite,
                    _ => null,
                } ?? m_normalSprite;
                break;
        }
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // Does nothing during a selection change, so callers cannot count on being selected when
        // this returns.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerEnter(PointerData eventData)
    {
        IsPointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerData eventData)
    {
        IsPointerInside = false;
        ApplyState(false);
    }

    public virtual void OnPointerDown(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // With Navigation set to None a press does not select the control, though Select still
        // can.
        if (IsInteractable() && Navigation != NavigationMode.None && EventSystem.Current is { } es)
            es.SetSelectedObject(SceneObject, eventData);
        // Recorded even when not interactable; the state stays Disabled because that check comes
        // first.
        IsPointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Cleared wherever the pointer is, so releasing outside the control ends the press too.
        IsPointerDown = false;
        ApplyState(false);
    }

    public virtual void OnSelect(UiEventData eventData)
    {
        HasSelection = true;
        ApplyState(false);
    }

    public virtual void OnDeselect(UiEventData eventData)
    {
        HasSelection = false;
        ApplyState(false);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDirection switch
        {
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            _ => null,
        };
        // The event stays unused when there is nowhere to go, and the selection remains here.
        if (next is null || !next.IsActiveAndEnabled) return;
        eventData.Use();
        next.Select();
    }

    /// <summary>
    /// Explicit mode uses the assigned neighbour even if it is null, with no search as a fallback.
    /// Mode None ends in FindSelectable, which returns null.
    /// </summary>
    public Selectable? FindSelectableOnUp() => Navigation == NavigationMode.Explicit ? SelectOnUp : FindSelectable(Vector2.UnitY);
    public Selectable? FindSelectableOnDown() => Navigation == NavigationMode.Explicit ? SelectOnDown : FindSelectable(-Vector2.UnitY);
    public Selectable? FindSelectableOnLeft() => Navigation == NavigationMode.Explicit ? SelectOnLeft : FindSelectable(-Vector2.UnitX);
    public Selectable? FindSelectableOnRight() => Navigation == NavigationMode.Explicit ? SelectOnRight : FindSelectable(Vector2.UnitX);

    /// <summary>The nearest interactable control in a screen direction, favouring ones straight ahead.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        if (Navigation == NavigationMode.None) return null;
        // Distances run between the centres of the screen rectangles, so a control's size has no
        // direct influence.
        var from = UiSpace.ScreenRect(RectTransform, null).Centre;
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in UiState.Current.Selectables)
        {
            // Controls with navigation off are neither a start nor a target for the search.
            if (s == this || !s.IsActiveAndEnabled || !s.IsInteractable() || s.Navigation == NavigationMode.None) continue;
            var to = UiSpace.ScreenRect(s.RectTransform, null).Centre - from;
            float dot = Vector2.Dot(direction, to);
            // Drops controls behind or exactly to the side. It also drops one with the same
            // centre, which would divide by zero below.
            if (dot <= 0) continue;
            // For a unit direction this is the cosine of the angle divided by the distance. Moving
            // right, a control at (100, 0) scores 0.01 and one at (60, 60) about 0.0083, so the
            // one straight ahead wins although it is farther away.
            float score = dot / to.LengthSquared();
            // On equal scores the control earlier in the shared list is kept.
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }
}
