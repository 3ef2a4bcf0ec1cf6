using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>
/// The grade of the last gear change, flashed over the dial: "PERFECT SHIFT" in green or "GOOD SHIFT" in amber, fading
/// out over a second. A missed change shows nothing; the rev counter already said so.
/// </summary>
public sealed class GradeFlash : UIDataDictionaryListener
{
    public const float ShowSeconds = 1.2f;

    public Label? Label { get; set; }

    private float m_shownAt = -100f;

    public override void OnVariableUpdated(object? value)
    {
        if (Label == null)
        {
            return;
        }
        switch (UIDataValue.ToText(value))
        {
            case nameof(global::Engine.eGearChangelevel.BEST):
                Label.Text = ScreenKit.Say("TEXT_Hud_PerfectShift", "PERFECT SHIFT");
                Label.Colour = HudKit.Go;
                m_shownAt = Time.UnscaledTime;
                break;
            case nameof(global::Engine.eGearChangelevel.GOOD):
                Label.Text = ScreenKit.Say("TEXT_Hud_GoodShift", "GOOD SHIFT");
                Label.Colour = ScreenKit.Reward;
                m_shownAt = Time.UnscaledTime;
                break;
        }
    }

    protected override void OnFrame()
    {
        if (Label == null)
        {
            return;
        }
        float t = (Time.UnscaledTime - m_shownAt) / ShowSeconds;
        Label.Colour = Label.Colour.WithAlpha(t >= 1f ? 0f : 1f - t * t);
    }
}
