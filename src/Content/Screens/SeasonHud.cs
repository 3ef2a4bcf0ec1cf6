using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>
/// The season part of the in-world HUD, the layer "OpenWorldLayer": the pass button with the progress towards the
/// next step (or the reward waiting), the task button, two task slots under them, and the tutorial dialog. Every
/// text and state is bound to the dictionaries <see cref="SeasonPathHUDWidget"/> fills.
/// </summary>
public static class SeasonHud
{
    public const string LayerName = "OpenWorldLayer";
    public const int SlotCount = 2;

    /// <summary>
    /// The column's left edge: on the left under the driver's panel and the chat buttons, as the minimap and the wallet take the top right.
    /// </summary>
    public const float Left = 30f;

    /// <summary>
    /// A done task's slot, shown while its collection is on its way to the server (a frame on a quick answer, seconds on
    /// a slow one): a deep green under which the white name, the gold reward and the grey "Done!" all stand at 4.5:1 or more.
    /// </summary>
    private static readonly Colour s_done = new(0.05f, 0.3f, 0.17f, 0.95f);

    public static FECanvasLayer Build(Transform screen)
    {
        FECanvasLayer layer = ScreenKit.Layer(LayerName, screen);
        SceneObject root = layer.SceneObject;
        UIDataDictionary dd = root.AddComponent<UIDataDictionary>();
        Transform l = layer.Transform;

        // The pass: a button that opens the pass screen, with the progress bar and what it counts.
        RectTransform pathGroup = UiObjects.Create("Path", l);
        pathGroup.Stretch();
        ActiveIn(pathGroup.SceneObject, "state", "Full", "PathOnly");
        Button pass = ScreenKit.ButtonAt(pathGroup.Transform, "SeasonButton", "", UiAnchor.TopLeft, new Vector2(Left, -260f), new Vector2(460f, 120f),
            ScreenKit.Panel);
        pass.RectTransform.Pivot = new Vector2(0f, 1f);
        pass.SceneObject.AddComponent<TutorialMaskTarget>().m_name = "open_rewards";
        Label title = ScreenKit.Text(pass.Transform, "Title", "", 30, UiAnchor.TopLeft, new Vector2(24f, -12f), new Vector2(300f, 44f),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        title.RectTransform.Pivot = new Vector2(0f, 1f);
        Bind(title, "path_state", static (dd, state) => (state as string) switch
        {
            "collect" => ScreenKit.Say("TEXT_SeasonHud_Collect", "Reward ready!"),
            "complete" => ScreenKit.Say("TEXT_SeasonPass_Complete", "Pass complete"),
            _ => ScreenKit.Say("TEXT_SeasonPass_Level", "Level") + " " + dd.GetString("next_level", ""),
        });
        Label count = ScreenKit.Text(pass.Transform, "Tokens", "", 26, UiAnchor.TopRight, new Vector2(-24f, -12f), new Vector2(200f, 44f),
            TextAnchor.MiddleRight, FontStyle.Bold, ScreenKit.Reward);
        count.RectTransform.Pivot = new Vector2(1f, 1f);
        // The fraction is written first and the count last: both numbers are in place when "tokens" arrives.
        Bind(count, "tokens", static (dd, _) => dd.GetString("path_state", "") switch
        {
            "active" => StringUtils.GetNiceNumber(dd.GetInt("tokens", 0), false, false) + " / " + StringUtils.GetNiceNumber(dd.GetInt("target_tokens", 0), false, false),
            "collect" => ScreenKit.Say("TEXT_SeasonHud_Open", "Open"),
            _ => "",
        });
        Image track = ScreenKit.Bar(pass.Transform, 10, 3f, ScreenKit.Reward, "normalised_tokens");
        track.RectTransform.Place(UiAnchor.StretchBottom, new Vector2(0f, 22f), new Vector2(-48f, 22f));
        track.RectTransform.Pivot = new Vector2(0.5f, 0f);

        // The slots and the task button, in the open world only.
        RectTransform tasks = UiObjects.Create("Tasks", l);
        tasks.Stretch();
        ActiveIn(tasks.SceneObject, "state", "Full");
        Button choose = ScreenKit.ButtonAt(tasks.Transform, "TasksButton", ScreenKit.Say("TEXT_SeasonHud_Tasks", "Tasks"), UiAnchor.TopLeft,
            new Vector2(Left, -392f), new Vector2(460f, 64f), ScreenKit.Accent);
        choose.RectTransform.Pivot = new Vector2(0f, 1f);
        choose.SceneObject.AddComponent<TutorialMaskTarget>().m_name = "tasks";
        // On a panel: over the city the muted letters alone stood 1.2:1 against a bright sky.
        Image hintPanel = ScreenKit.PanelAt(tasks.Transform, "SelectHintPanel", UiAnchor.TopLeft, new Vector2(Left, -464f), new Vector2(460f, 36f));
        hintPanel.RectTransform.Pivot = new Vector2(0f, 1f);
        hintPanel.RaycastTarget = false;
        hintPanel.Sprite = ScreenKit.Rounded(14);
        ScreenKit.Text(hintPanel.Transform, "SelectHint", ScreenKit.Say("TEXT_SeasonHud_SelectTask", "Pick a task to follow"), 24, UiAnchor.Stretch,
            Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCentre, colour: ScreenKit.Muted);
        ActiveIn(hintPanel.SceneObject, "show_select_task", "True");
        var slots = new List<UIDataDictionary>();
        for (int k = 0; k < SlotCount; k++)
        {
            slots.Add(Slot(tasks.Transform, k));
        }

        // The tutorial's word between its steps.
        RectTransform dialogGroup = UiObjects.Create("Dialog", l);
        dialogGroup.Stretch();
        ActiveIn(dialogGroup.SceneObject, "state", "Dialog");
        // The word is answered before anything else: the HUD under it takes no click while it shows.
        RaycastArea cover = UiObjects.Create<RaycastArea>("DialogCover", dialogGroup.Transform);
        cover.RectTransform.Stretch();
        Image panel = ScreenKit.PanelAt(dialogGroup.Transform, "Panel", UiAnchor.Bottom, new Vector2(0f, HudDialogPlacement.WideBottom),
            new Vector2(HudDialogPlacement.WideWidth, HudDialogPlacement.Height), ScreenKit.Panel.WithAlpha(0.95f));
        panel.RectTransform.Pivot = new Vector2(0.5f, 0f);
        Label say = ScreenKit.Text(panel.Transform, "Text", "", 32, UiAnchor.Top, new Vector2(0f, -28f), new Vector2(HudDialogPlacement.WideWidth - 60f, HudDialogPlacement.Height - HudDialogPlacement.AroundText));
        say.RectTransform.Pivot = new Vector2(0.5f, 1f);
        say.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Bind(say, "dialog", static (_, key) => Localization.Get(key as string ?? "") ?? string.Empty);
        Button ok = ScreenKit.ButtonAt(panel.Transform, "OkButton", ScreenKit.Say("TEXT_SeasonHud_Ok", "Let's go"), UiAnchor.Bottom, new Vector2(0f, 24f),
            new Vector2(300f, 76f));
        ok.RectTransform.Pivot = new Vector2(0.5f, 0f);
        HudDialogPlacement placement = panel.SceneObject.AddComponent<HudDialogPlacement>();
        placement.Area = dialogGroup;
        placement.Panel = panel.RectTransform;
        placement.Text = say.RectTransform;

        SeasonPathHUDWidget widget = root.AddComponent<SeasonPathHUDWidget>();
        widget.m_dd = dd;
        widget.m_taskWidgets.AddRange(slots);
        pass.OnClick.AddListener(widget.OnCollectClicked);
        choose.OnClick.AddListener(widget.OnTasksClicked);
        ok.OnClick.AddListener(widget.OnDialogClicked);
        return layer;
    }

    private static UIDataDictionary Slot(Transform parent, int k)
    {
        Image slot = ScreenKit.PanelAt(parent, "Slot" + k, UiAnchor.TopLeft, new Vector2(Left, -510f - k * 124f), new Vector2(460f, 112f));
        slot.RectTransform.Pivot = new Vector2(0f, 1f);
        UIDataDictionary dd = slot.SceneObject.AddComponent<UIDataDictionary>();
        ActiveIn(slot.SceneObject, "state", "active", "complete");
        DD_SetWidgetColorByState colour = slot.SceneObject.AddComponent<DD_SetWidgetColorByState>();
        colour.m_variableName = "state";
        colour.m_defaultColor = ScreenKit.Panel;
        colour.m_states = [new DD_SetWidgetColorByState.StateColour { m_state = "complete", m_color = s_done }];
        // Two lines beside the reward, clear of the count below on the right; a longer name shrinks to body size and
        // then ends in an ellipsis rather than losing its end unseen.
        Label text = ScreenKit.Text(slot.Transform, "Text", "", 26, UiAnchor.StretchTop, new Vector2(-61f, -8f), new Vector2(-166f, 62f),
            TextAnchor.UpperLeft);
        text.RectTransform.Pivot = new Vector2(0.5f, 1f);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 24;
        text.ResizeTextMaxSize = 26;
        text.VerticalOverflow = VerticalWrapMode.Ellipsis;
        text.SceneObject.AddComponent<DD_SetLabel>().m_variableName = "text";
        Label reward = ScreenKit.Text(slot.Transform, "Reward", "", 26, UiAnchor.TopRight, new Vector2(-20f, -12f), new Vector2(90f, 40f),
            TextAnchor.MiddleRight, FontStyle.Bold, ScreenKit.Reward);
        reward.RectTransform.Pivot = new Vector2(1f, 1f);
        Bind(reward, "reward", static (_, value) => "+" + StringUtils.GetNiceNumber(UIDataValue.ToInt32(value), false, false));
        Label progress = ScreenKit.Text(slot.Transform, "Progress", "", 24, UiAnchor.BottomRight, new Vector2(-20f, 12f), new Vector2(120f, 36f),
            TextAnchor.MiddleRight, colour: ScreenKit.Muted);
        progress.RectTransform.Pivot = new Vector2(1f, 0f);
        // Written again when the slot's state changes as well: a task is marked complete after its progress was written.
        Bind(progress, "progress", static (dd, _) => SlotProgress(dd));
        Bind(progress, "state", static (dd, _) => SlotProgress(dd));
        Image track = ScreenKit.Bar(slot.Transform, 8, 2f, ScreenKit.Accent, "percentage");
        track.RectTransform.Place(UiAnchor.StretchBottom, new Vector2(-70f, 20f), new Vector2(-184f, 16f));
        track.RectTransform.Pivot = new Vector2(0.5f, 0f);
        return dd;
    }

    private static string SlotProgress(UIDataDictionary dd) => dd.GetString("state", "") == "complete"
        ? ScreenKit.Say("TEXT_SeasonHud_Done", "Done!")
        : dd.GetString("progress", "");

    private static void ActiveIn(SceneObject o, string variable, params string[] states)
    {
        DD_ActivateIfEqualsState shown = o.AddComponent<DD_ActivateIfEqualsState>();
        shown.m_variableName = variable;
        shown.m_states.AddRange(states);
    }

    private static void Bind(Label label, string variable, Func<UIDataDictionary, object?, string> format)
    {
        BoundText text = label.SceneObject.AddComponent<BoundText>();
        text.m_variableName = variable;
        text.Format = format;
    }
}
