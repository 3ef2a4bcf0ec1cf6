/*
 * Builds the star result panel and returns the widget that drives it. The root carries the
 * dictionary and the widget, and the panel, stars and goal line beneath follow its variables. The
 * root is kept inactive during building and switched on once everything is wired.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>
/// The star result under the top bar of the in-world HUD: five stars (held ones gold, won ones gold and large, the rest
/// dark) and the result against the next goal. The widget (<see cref="StarRewardsWidget"/>) animates it.
/// </summary>
public static class StarRewardsView
{
    public static StarRewardsWidget Build(Transform layer)
    {
        RectTransform root = UiObjects.Create("Star Rewards", layer);
        root.Place(UiAnchor.Top, new Vector2(0f, -110f), new Vector2(640f, 200f));
        root.Pivot = new Vector2(0.5f, 1f);
        // Inactive first, so that no component runs before its variable name, states and label are
        // set.
        root.SceneObject.SetActive(false);
        root.SceneObject.AddComponent<UIDataDictionary>();
        StarRewardsWidget widget = root.SceneObject.AddComponent<StarRewardsWidget>();

        Image panel = ScreenKit.PanelAt(root.Transform, "Panel", UiAnchor.Top, Vector2.Zero, new Vector2(640f, 200f));
        panel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        // Only the panel is hidden when "is_active" is not "True"; the root stays active, so the
        // widget on it can show the panel again.
        HudKit.ShowWhen(panel.SceneObject, "is_active", "True");
        for (int j = 0; j < StarRewardsWidget.k_numStars; j++)
        {
            // Taking 2 from j centres five stars: they stand at -208, -104, 0, 104 and 208.
            // Another count needs another offset.
            Label star = ScreenKit.Text(panel.Transform, "Star " + j, "\u2605", 84, UiAnchor.Top, new Vector2((j - 2) * 104f, -20f), new Vector2(100f, 100f));
            star.RectTransform.Pivot = new Vector2(0.5f, 1f);
            DD_SetWidgetColorByState tint = star.SceneObject.AddComponent<DD_SetWidgetColorByState>();
            tint.m_variableName = StarRewardsWidget.StarState(j);
            tint.m_states =
            [
                new() { m_state = "EXISTING", m_color = ScreenKit.Reward.WithAlpha(0.85f) },
                new() { m_state = "WON", m_color = new Colour(1f, 0.9f, 0.35f, 1f) },
                new() { m_state = "REQUIRED", m_color = new Colour(1f, 1f, 1f, 0.18f) },
            ];
        }
        Label goal = ScreenKit.Text(panel.Transform, "Goal", "", 30, UiAnchor.Bottom, new Vector2(0f, 24f), new Vector2(600f, 50f));
        goal.RectTransform.Pivot = new Vector2(0.5f, 0f);
        GoalLine line = goal.SceneObject.AddComponent<GoalLine>();
        line.Label = goal;
        root.SceneObject.SetActive(true);
        return widget;
    }
}
