using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>A button of a season pass list item: hands the item's dictionary to the screen's handler for its kind.</summary>
public sealed class SeasonPassButton : Component
{
    public enum ButtonKind
    {
        Task,
        Claim,
        ClaimPremium,
    }

    public ButtonKind Kind;

    /// <summary>The list item's dictionary (set on the template; copies point at their own).</summary>
    public UIDataDictionary? Item;

    protected override void OnCreated()
    {
        // Listeners are not copied with a template: every copy wires its own.
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        SeasonPassScreen? screen = GetComponentInParent<SeasonPassScreen>(includeInactive: true);
        UIDataDictionary? item = Item ?? GetComponentInParent<UIDataDictionary>(includeInactive: true);
        if (screen == null || item == null)
        {
            return;
        }
        switch (Kind)
        {
            case ButtonKind.Task:
                screen.OnTaskClicked(item);
                break;
            case ButtonKind.Claim:
                screen.OnClaimReward(item);
                break;
            case ButtonKind.ClaimPremium:
                screen.OnClaimPremiumReward(item);
                break;
        }
    }
}
