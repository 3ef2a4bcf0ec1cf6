namespace Kerbside.Engine.Ui;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> off, exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    Owned<List<Toggle>> m_list;

    List<Toggle> Members => m_list.Get(this, static () => []);

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => Members;

    internal void RegisterToggle(Toggle t)
    {
        if (!Members.Contains(t)) Members.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => Members.Remove(t);

    /// <summary>Turns every other toggle of the group off because this one came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!Members.Contains(toggle))
            throw new ArgumentException($"Toggle '{toggle.Name}' is not in group '{Name}'; set its Group first", nameof(toggle));
        foreach (var t in Members.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => Members.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => Members.Where(t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in Members.ToArray())
            {
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = old;
        }
    }

    /// <summary>With switching off not allowed, the first toggle comes on when none is.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && Members.Count > 0)
        {
            Members[0].IsOn = true;
            NotifyToggleOn(Members[0]);
        }
        var on = ActiveToggles().ToArray();
        if (on.Length > 1)
        {
            var first = GetFirstActiveToggle()!;
            foreach (var t in on)
                if (t != first) t.IsOn = false;
        }
    }

    protected override void OnEnabled() => EnsureValidState();
}
