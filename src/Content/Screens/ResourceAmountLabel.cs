using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// A reward row's amount as the player reads it (the resource's icon and the number), from the row's "type" and
/// "count"; a cost the player cannot pay ("can_afford" false) reads in the warning colour.
/// </summary>
public sealed class ResourceAmountLabel : Component
{
    public UIDataDictionary? Values { get; set; }

    public ResourceAmountView? View { get; set; }

    public Colour Colour { get; set; } = Boot.ScreenKit.Reward;

    protected override void OnFrame() => Apply();

    public void Apply()
    {
        if (!Values.IsAlive() || !View.IsAlive()) return;
        View.Show(Values.GetString("type", ""), Values.GetInt("count", 0));
        View.Tint(Values.GetBool("can_afford", true) ? Colour : Boot.ScreenKit.Warning);
    }
}
