using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Hud;

/// <summary>
/// The screen of a running time trial ("TimeTrialScreen", over the in-world HUD): the clock and the time the run must
/// beat for the stars it still earns at the top, under the HUD's row of buttons, the five star thresholds at the left
/// (where the season's task slots stand outside a trial, clear of the minimap and the car buttons at the right), and
/// "GO!" for the first two seconds. Its layer (<see cref="TimeTrialLayer"/>) writes the values and sends the player back to the open world when
/// the trial ends.
/// </summary>
public static class TimeTrialHud
{
    public const string ScreenName = "TimeTrialScreen";
    public const string LayerName = "TimeTrialLayer";

    /// <summary>How far below the top the clock and the star times start: clear of the HUD's top row and its buttons under it.</summary>
    private const float k_clockTop = 270f;

    public static FEScreen Build(Transform manager)
    {
        FEScreen screen = ScreenKit.Screen(ScreenName, manager, LayerName);
        FECanvasLayer layer = ScreenKit.Layer(LayerName, screen.Transform);
        layer.SceneObject.AddComponent<UIDataDictionary>();
        layer.SceneObject.AddComponent<TimeTrialLayer>();
        ScreenKit.Fade(layer);
        Transform root = layer.Transform;

        // The clock: the run's time, the stars it still earns and the time that keeps them.
        // Below the HUD's row of buttons (chat, quick chat, the phone), which reaches the middle of a 4:3 window; the
        // caption, the time and the stars' row one under another. Nearly opaque: the player's own name plate stands behind it.
        Image clock = ScreenKit.PanelAt(root, "Clock", UiAnchor.Top, new Vector2(0f, -k_clockTop), new Vector2(460f, 190f),
            ScreenKit.Panel.WithAlpha(0.95f));
        clock.RectTransform.Pivot = new Vector2(0.5f, 1f);
        ScreenKit.Text(clock.Transform, "Caption", ScreenKit.Say("TEXT_TimeTrial_Title", "TIME TRIAL"), 24, UiAnchor.Top, new Vector2(0f, -22f),
            new Vector2(420f, 34f), style: FontStyle.Bold, colour: ScreenKit.Muted);
        HudKit.Bind(ScreenKit.Text(clock.Transform, "Time", "0.00", 64, UiAnchor.Top, new Vector2(0f, -56f), new Vector2(420f, 76f), style: FontStyle.Bold),
            "time");
        RectTransform stars = UiObjects.Create("Stars", clock.Transform);
        stars.Place(UiAnchor.Bottom, new Vector2(-120f, 14f), new Vector2(200f, 40f));
        for (int j = 0; j < 5; j++)
        {
            var lit = new string[5 - j];
            for (int level = j; level < 5; level++)
            {
                lit[level - j] = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            Label dark = ScreenKit.Text(stars.Transform, "Star " + j, "\u2605", 34, UiAnchor.Left, new Vector2(20f + j * 40f, 0f), new Vector2(40f, 40f),
                colour: new Colour(1f, 1f, 1f, 0.18f));
            Label gold = ScreenKit.Text(dark.Transform, "Held", "\u2605", 34, UiAnchor.Centre, Vector2.Zero, new Vector2(40f, 40f), colour: ScreenKit.Reward);
            HudKit.ShowWhen(gold.SceneObject, "reward_level", lit);
        }
        Label target = ScreenKit.Text(clock.Transform, "Target", "", 30, UiAnchor.Bottom, new Vector2(110f, 14f), new Vector2(200f, 40f),
            TextAnchor.MiddleLeft, FontStyle.Bold, ScreenKit.AccentText);
        HudKit.Bind(target, "target_time");

        // The thresholds, five stars first.
        Image table = ScreenKit.PanelAt(root, "Thresholds", UiAnchor.TopLeft, new Vector2(30f, -k_clockTop), new Vector2(300f, 290f));
        table.RectTransform.Pivot = new Vector2(0f, 1f);
        for (int n = 5; n >= 1; n--)
        {
            float y = -26f - (5 - n) * 50f;
            ScreenKit.Text(table.Transform, n + " Stars", new string('\u2605', n), 26, UiAnchor.TopLeft.WithPivot(new Vector2(0f, 1f)), new Vector2(22f, y),
                new Vector2(150f, 44f), TextAnchor.MiddleLeft, colour: ScreenKit.Reward);
            HudKit.Bind(ScreenKit.Text(table.Transform, n + " Star Time", "", 28, UiAnchor.TopRight.WithPivot(new Vector2(1f, 1f)), new Vector2(-22f, y),
                new Vector2(120f, 44f), TextAnchor.MiddleRight, FontStyle.Bold), n + "_star_target_time");
        }

        // On a panel of its own, so the green reads over grass and sky alike; under the clock, over the car's roof.
        Image goPanel = ScreenKit.PanelAt(root, "GoPanel", UiAnchor.Centre, new Vector2(0f, -30f), new Vector2(420f, 170f),
            ScreenKit.Panel.WithAlpha(0.95f));
        goPanel.RaycastTarget = false;
        HudKit.ShadowedText(goPanel.Transform, "Go", ScreenKit.Say("TEXT_TimeTrial_Go", "GO!"), 120, UiAnchor.Centre, Vector2.Zero, new Vector2(400f, 160f),
            colour: HudKit.Go);
        HudKit.ShowWhen(goPanel.SceneObject, "state", "STARTED");
        return screen;
    }
}
