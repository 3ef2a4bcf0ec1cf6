namespace Kerbside.Engine.Ui;

/// <summary>A control that does something when clicked (or submitted with the keyboard).</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    Owned<UiAction> m_onClick;

    public UiAction OnClick => m_onClick.Get(this, static () => new UiAction());

    void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(UiEventData eventData)
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Show the press for the length of a fade, then fall back to the real state.
        DoStateTransition(SelectionState.Pressed, false);
        StartRoutine(FinishSubmit());
    }

    System.Collections.IEnumerator FinishSubmit()
    {
        float end = Time.UnscaledTime + Colours.FadeDuration;
        while (Time.UnscaledTime < end) yield return null;
        ApplyState(false);
        DoStateTransition(CurrentSelectionState, false);
    }
}
