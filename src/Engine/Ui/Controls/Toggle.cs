/*
 * Holds an on/off state and fades a graphic to match, keeping a group's other toggles in step.
 * Clicks, submits and IsOn all reach Set, which lets the group overrule the change before the
 * graphic and the listeners learn of it. Membership follows enabling: OnEnabled registers and
 * OnDisabled unregisters, while the group reference stays.
 */
namespace Kerbside.Engine.Ui;

/// <summary>An on/off control; its <see cref="Graphic"/> (a check mark) shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool m_isOn;
    ToggleGroup? m_group;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Fade the check mark instead of switching it at once.</summary>
    public bool FadeGraphic { get; set; } = true;

    Owned<UiAction<bool>> m_onValueChanged;

    public UiAction<bool> OnValueChanged => m_onValueChanged.Get(this, static () => new UiAction<bool>());

    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            m_group?.UnregisterToggle(this);
            m_group = value;
            if (m_group is not null && IsActiveAndEnabled)
            {
                m_group.RegisterToggle(this);
                // Registration has to come first, since NotifyToggleOn throws for a toggle that is
                // not a member.
                if (m_isOn) m_group.NotifyToggleOn(this);
            }
            PlayEffect(true);
        }
    }

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool sendCallback)
    {
        if (m_isOn == value) return;
        bool before = m_isOn;
        m_isOn = value;
        if (m_group is not null && m_group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // This toggle already holds its new state here. With A on, switching B on makes the
            // group switch A off; A then finds B on and stays off. Switching off the last one
            // finds none on, so it comes back on unless AllowSwitchOff is set.
            if (m_isOn || (!m_group.AnyTogglesOn() && !m_group.AllowSwitchOff))
            {
                m_isOn = true;
                m_group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(!FadeGraphic);
        // A group that may not be left empty turns the toggle straight back on: nothing changed.
        if (sendCallback && m_isOn != before) OnValueChanged.Invoke(m_isOn);
    }

    void PlayEffect(bool instant)
    {
        Graphic?.CrossFadeAlpha(m_isOn ? 1f : 0f, instant || !IsActiveAndEnabled ? 0f : 0.1f, true);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (m_group is not null)
        {
            m_group.RegisterToggle(this);
            if (m_isOn && m_group.IsActiveAndEnabled) m_group.NotifyToggleOn(this);
        }
        PlayEffect(true);
    }

    protected override void OnDisabled()
    {
        // Leaving the group keeps a disabled toggle out of AnyTogglesOn, though its own state is
        // kept.
        m_group?.UnregisterToggle(this);
        base.OnDisabled();
    }

    void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(UiEventData eventData) => InternalToggle();
}
