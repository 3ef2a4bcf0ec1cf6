using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>The star result's line: the time or speed reached and the next star's goal, or that every star is won.</summary>
public sealed class GoalLine : Component
{
    public Label? Label { get; set; }

    private UIDataDictionary? m_dd;

    protected override void OnCreated() => m_dd = GetComponentInParent<UIDataDictionary>();

    protected override void OnFrame()
    {
        if (Label == null || m_dd == null)
        {
            return;
        }
        bool speed = m_dd.GetString("goal_type", "") == "SPEED";
        string unit = speed ? " mph" : " s";
        string result = m_dd.GetString("goal_result", "") + unit;
        Label.Text = m_dd.GetBool("is_max_stars", false)
            ? result + "   " + ScreenKit.Say("TEXT_Stars_AllWon", "every star won!")
            : result + "   " + ScreenKit.Say("TEXT_Stars_Next", "next star") + " " + m_dd.GetString("next_goal", "") + unit;
    }
}
