/*
 * Builds the season pass screen's object tree in code and hands the builder to the template
 * registry. Build makes the root with its data dictionary and SeasonPassScreen component, then
 * PathView and TasksView add the two tab bodies. Each list in them holds one finished item, from
 * StepCard or TaskRow, which a grid populator takes as its item template. Values reach the widgets
 * through components that name a dictionary variable as a string, so the names declared, bound and
 * written by the screen must agree. The root and the list containers stay inactive while they are
 * wired and are switched on last.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>
/// The template "Frontend/Screens/SeasonPassScreen": a full-screen panel with two tabs. The pass tab shows the
/// progress towards the next step and the path's steps as cards in a horizontal scroller, each with its standard
/// and premium reward and a claim button; the tasks tab shows the four task lists side by side. Every text and
/// state is bound to the screen's data dictionary, which <see cref="SeasonPassScreen"/> fills.
/// </summary>
public static class SeasonPassScreenTemplate
{
    /// <summary>
    /// Ends in the same constant that names the root object in Build, so the path and the object's
    /// name cannot drift apart.
    /// </summary>
    public const string Path = "Frontend/Screens/" + SeasonPassScreen.k_screenName;
    /// <summary>
    /// Used twice in Build: as an entry in the screen's active layers and as the name of the layer
    /// itself. The two have to match, so change it only here.
    /// </summary>
    public const string LayerName = "SeasonPassLayer";

    /// <summary>
    /// Serves both as the unlocked step card's colour and as the resting colour of a task row;
    /// changing it alters both tabs.
    /// </summary>
    private static readonly Colour s_card = new(0.12f, 0.15f, 0.22f, 0.96f);
    private static readonly Colour s_cardLocked = new(0.09f, 0.1f, 0.14f, 0.96f);
    private static readonly Colour s_premium = new(0.46f, 0.28f, 0.8f, 1f);

    /// <summary>
    /// Variables of the screen's own dictionary. The four ending in "_tasks" are also put together
    /// in Column from a list id ("daily" gives "daily_tasks"), so a search for the full name does
    /// not find every use.
    /// </summary>
    private static readonly string[] s_screenVariables =
    [
        "state", "tutorial_tasks", "daily_tasks", "season_tasks", "ladder_tasks", "tutorial_ts", "daily_ts", "season_ts", "ladder_ts",
        "show_daily_tasks", "show_season_tasks", "show_ladder_tasks", "items", "next_level", "current_level", "target_tokens", "tokens",
        "normalised_tokens",
    ];

    /// <summary>
    /// Passes the method itself rather than a finished object, so the registry decides when the
    /// tree is built.
    /// </summary>
    public static Registration Register() => Templates.Register(Path, Build);

    /// <summary>
    /// The order follows what each step needs from the one before: the dictionary exists before
    /// SeasonPassScreen is given it, and that component exists before the tabs take its ShowPath
    /// and ShowTasks as click handlers.
    /// </summary>
    public static SceneObject Build()
    {
        var root = new SceneObject(SeasonPassScreen.k_screenName);
        // Nothing below the root is active in the hierarchy until the end of Build, so no part
        // runs on screen while its neighbours are still missing.
        root.SetActive(false);
        FEScreen screen = root.AddComponent<FEScreen>();
        screen.m_activeLayers.Add(LayerName);
        UIDataDictionary dd = root.AddComponent<UIDataDictionary>();
        dd.m_variableNames.AddRange(s_screenVariables);
        SeasonPassScreen pass = root.AddComponent<SeasonPassScreen>();
        pass.m_dd = dd;
        root.AddComponent<SendFlowEventOnBackButton>();

        FECanvasLayer layer = ScreenKit.Layer(LayerName, root.Transform);
        Transform l = layer.Transform;
        ScreenKit.Fill(l, "Backdrop", ScreenKit.Backdrop.WithAlpha(0.96f));

        // Header: title on the left, the two tabs and back on the right. The layer is only 1440 units wide at 4:3, so
        // the tabs keep to the right beside back, clear of the title.
        ScreenKit.Text(l, "Title", ScreenKit.Say("TEXT_SeasonPass_Title", "Season Pass"), 60, UiAnchor.TopLeft, new Vector2(60f, -40f),
            new Vector2(600f, 90f), TextAnchor.MiddleLeft, FontStyle.Bold).RectTransform.Pivot = new Vector2(0f, 1f);
        // With anchor and pivot both at the top right, x is the button's right edge. Measured from
        // the right, back covers 60 to 280, the tasks tab 300 to 540 and the pass tab 560 to 800,
        // which leaves 20 units between them. A wider button means moving those to its left.
        Tab(l, "PathTab", ScreenKit.Say("TEXT_SeasonPass_PathTab", "Pass"), -560f, "path", pass.ShowPath);
        Tab(l, "TasksTab", ScreenKit.Say("TEXT_SeasonPass_TasksTab", "Tasks"), -300f, "tasks", pass.ShowTasks);
        Button back = ScreenKit.ButtonAt(l, "BackButton", ScreenKit.Say("TEXT_Back", "Back"), UiAnchor.TopRight, new Vector2(-60f, -45f),
            new Vector2(220f, 80f), ScreenKit.Panel.WithAlpha(1f));
        back.RectTransform.Pivot = new Vector2(1f, 1f);
        back.SceneObject.AddComponent<SendFlowEventOnClick>().m_eventName = "ON_BACK";
        back.SceneObject.AddComponent<TutorialMaskTarget>().m_name = "back";

        PathView(l, dd);
        TasksView(l, dd, pass);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// A click only calls the handler; the highlight comes from the dictionary. The tab takes the
    /// accent colour while "state" equals its own state and the panel colour otherwise, so it also
    /// follows a change of view that did not start with a click.
    /// </summary>
    private static void Tab(Transform parent, string name, string caption, float x, string state, Action onClick)
    {
        Button tab = ScreenKit.ButtonAt(parent, name, caption, UiAnchor.TopRight, new Vector2(x, -45f), new Vector2(240f, 80f), ScreenKit.Panel.WithAlpha(1f));
        tab.RectTransform.Pivot = new Vector2(1f, 1f);
        tab.OnClick.AddListener(onClick);
        DD_SetWidgetColorByState colour = tab.SceneObject.AddComponent<DD_SetWidgetColorByState>();
        colour.m_variableName = "state";
        colour.m_defaultColor = ScreenKit.Panel.WithAlpha(1f);
        colour.m_states = [new DD_SetWidgetColorByState.StateColour { m_state = state, m_color = ScreenKit.Accent }];
        // Run once by hand with no value, so that the tab's colour does not wait for the first
        // write to "state".
        colour.OnVariableUpdated(null);
    }

    // ---------------------------------------------------------------- pass

    private static void PathView(Transform parent, UIDataDictionary dd)
    {
        RectTransform view = Group(parent, "PathView", "state", "path");
        // The inset of 160 keeps the view below the header, whose buttons end 45 + 80 = 125 units
        // from the top.
        view.Stretch(0f, 0f, 0f, 160f);

        // Progress towards the next step.
        Image progress = ScreenKit.PanelAt(view.Transform, "Progress", UiAnchor.StretchTop, new Vector2(0f, -10f), new Vector2(-120f, 170f));
        progress.RectTransform.Pivot = new Vector2(0.5f, 1f);
        Label level = ScreenKit.Text(progress.Transform, "NextLevel", "", 44, UiAnchor.Left, new Vector2(40f, 18f), new Vector2(420f, 70f),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        level.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // A dash stands for "no further step". It is also the fallback, so an unset next_level
        // reads "Pass complete" as well; with "7" the label reads "Next: level 7".
        Bind(level, "next_level", static (dd, _) => dd.GetString("next_level", "-") == "-"
            ? ScreenKit.Say("TEXT_SeasonPass_Complete", "Pass complete")
            : ScreenKit.Say("TEXT_SeasonPass_NextLevel", "Next: level") + " " + dd.GetString("next_level", ""));
        Label hint = ScreenKit.Text(progress.Transform, "Hint", ScreenKit.Say("TEXT_SeasonPass_Hint", "Finish tasks to earn season tokens"), 26,
            UiAnchor.Left, new Vector2(40f, -38f), new Vector2(700f, 44f), TextAnchor.MiddleLeft, colour: ScreenKit.Muted);
        hint.RectTransform.Pivot = new Vector2(0f, 0.5f);
        Image track = ScreenKit.Bar(progress.Transform, 16, 4f, ScreenKit.Reward, "normalised_tokens");
        // The bar and the token count share their anchors, from 42% of the panel's width to 60
        // units before its right edge. Around the panel's middle the bar covers -37 to -3 and the
        // text 8 to 52, so the count sits just above the bar. Move both together.
        track.RectTransform.Place(new Vector2(0.42f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, -20f), new Vector2(-60f, 34f));
        Label tokens = ScreenKit.Text(progress.Transform, "Tokens", "", 30, new UiAnchor(new Vector2(0.42f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f)),
            new Vector2(0f, 30f), new Vector2(-60f, 44f), TextAnchor.MiddleRight, FontStyle.Bold, ScreenKit.Reward);
        tokens.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // The fraction is written last: both numbers are in place by then.
        Bind(tokens, "normalised_tokens", static (dd, _) => StringUtils.GetNiceNumber(dd.GetInt("tokens", 0), false, false) + " / "
            + StringUtils.GetNiceNumber(dd.GetInt("target_tokens", 0), false, false) + " " + ScreenKit.Say("TEXT_SeasonPass_TokensUnit", "tokens"));

        // The steps, side by side.
        RectTransform scrollRoot = UiObjects.Create("Steps", view.Transform);
        // The progress panel ends 10 + 170 = 180 units below the view's top; starting the steps at
        // 210 leaves a gap of 30.
        scrollRoot.Stretch(60f, 50f, 60f, 210f);
        ScrollView scroll = scrollRoot.SceneObject.AddComponent<ScrollView>();
        scroll.Vertical = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        RectTransform viewport = UiObjects.Create("Viewport", scrollRoot.Transform).Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        // A clear image gives the pointer something to hit. The cards and reward boxes have their
        // raycast target off, so a drag that begins on their background is taken here and scrolls
        // the row.
        Image hit = viewport.SceneObject.AddComponent<Image>();
        hit.Colour = Colour.Clear;
        scroll.Viewport = viewport;
        RectTransform content = UiObjects.Create("Content", viewport.Transform);
        // Pinned to the left edge at full height with no width of its own; the size fitter below
        // supplies the width from the cards.
        content.Place(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Off until the populator has its template, its limit and its variable; it is switched on
        // again after the last of them is set.
        content.SceneObject.SetActive(false);
        scroll.Content = content;
        HorizontalLayoutGroup row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The cards keep the width set in StepCard, while the row stretches them to its own
        // height.
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        row.ChildControlHeight = true;
        row.ChildForceExpandHeight = true;
        row.Spacing = 28f;
        row.Padding = new Padding(0, 0, 0, 0);
        // Without this the content would stay at zero width and there would be nothing to scroll.
        // With the full 24 cards it comes to 24 × 330 + 23 × 28 = 8564 units.
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        // Made before the populator, which needs the finished card as its item template.
        SceneObject card = StepCard(content.Transform);
        UIGridPopulator steps = content.SceneObject.AddComponent<UIGridPopulator>();
        steps.m_itemTemplate = card;
        steps.m_maxItems = 24;
        content.SceneObject.AddComponent<DD_PopulateUIGridPopulator>().m_variableName = "items";
        content.SceneObject.SetActive(true);
        ScrollCues.Add(scroll, ScreenKit.Backdrop);
        _ = dd;
    }

    /// <summary>
    /// Makes the pattern for one step. The card has its own dictionary, apart from the screen's,
    /// holding the step's fields; its two rewards are records inside that dictionary, and Reward
    /// gives each of them a further dictionary on its own box.
    /// </summary>
    private static SceneObject StepCard(Transform content)
    {
        Image card = UiObjects.Create<Image>("Step", content);
        // Only the width counts: the row layout controls the height, so the zero is replaced.
        card.RectTransform.SizeDelta = new Vector2(330f, 0f);
        card.Sprite = ScreenKit.Rounded(24);
        card.Type = ImageType.Sliced;
        card.Colour = s_card;
        card.RaycastTarget = false;
        UIDataDictionary dd = card.SceneObject.AddComponent<UIDataDictionary>();
        dd.m_variableNames.AddRange(["level", "reward", "premium_reward", "is_unlocked", "is_scroll_target"]);
        card.SceneObject.AddComponent<SimpleUIGridPopulatorItem>();
        DD_SetWidgetColorByState unlocked = card.SceneObject.AddComponent<DD_SetWidgetColorByState>();
        unlocked.m_variableName = "is_unlocked";
        // Locked is the default and only the text "True", which is how .NET writes a true bool,
        // changes it. A step whose is_unlocked is unset therefore shows as locked.
        unlocked.m_defaultColor = s_cardLocked;
        unlocked.m_states = [new DD_SetWidgetColorByState.StateColour { m_state = "True", m_color = s_card }];

        Label level = ScreenKit.Text(card.Transform, "Level", "", 40, UiAnchor.Top, new Vector2(0f, -20f), new Vector2(300f, 60f), style: FontStyle.Bold);
        level.RectTransform.Pivot = new Vector2(0.5f, 1f);
        Bind(level, "level", static (dd, _) => ScreenKit.Say("TEXT_SeasonPass_Level", "Level") + " " + dd.GetString("level", ""));
        card.SceneObject.AddComponent<DD_ScrollToElementIfTrue>().m_variableName = "is_scroll_target";

        // The two numbers are the bottom and top of the box as shares of the card's height.
        // Standard takes 47% to 84% and premium 5% to 42%, which leaves 5% between them and the
        // top 16% for the level label.
        Reward(card.Transform, dd, "Reward", "reward", ScreenKit.Say("TEXT_SeasonPass_Standard", "Standard"), ScreenKit.Accent, 0.47f, 0.84f,
            SeasonPassButton.ButtonKind.Claim);
        Reward(card.Transform, dd, "PremiumReward", "premium_reward", ScreenKit.Say("TEXT_SeasonPass_Premium", "Premium"), s_premium, 0.05f, 0.42f,
            SeasonPassButton.ButtonKind.ClaimPremium);
        return card.SceneObject;
    }

    /// <summary>
    /// Builds one reward box. Two dictionaries meet here: item belongs to the card and describes
    /// the step, while the box's own dd holds the reward record found in item under the given
    /// variable. Widgets about the reward bind to the box's, and whatever needs the step is pointed
    /// at item.
    /// </summary>
    private static void Reward(Transform card, UIDataDictionary item, string name, string variable, string track, Colour accent, float bottom, float top,
        SeasonPassButton.ButtonKind kind)
    {
        Image box = UiObjects.Create<Image>(name, card);
        box.RectTransform.Place(new Vector2(0f, bottom), new Vector2(1f, top), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-32f, 0f));
        box.Sprite = ScreenKit.Rounded(18);
        box.Type = ImageType.Sliced;
        box.Colour = new Colour(0f, 0f, 0f, 0.3f);
        box.RaycastTarget = false;
        UIDataDictionary dd = box.SceneObject.AddComponent<UIDataDictionary>();
        dd.m_variableNames.AddRange(["type", "resource", "count", "car", "loot", "state"]);
        DD_SetChildDataDictionary child = box.SceneObject.AddComponent<DD_SetChildDataDictionary>();
        child.m_variableName = variable;
        // The source has to be named, because the box carries a dictionary of its own and that one
        // is the target, not the place where the record is found.
        child.m_dataDictionary = item;

        Image stripe = UiObjects.Create<Image>("Stripe", box.Transform);
        stripe.RectTransform.Place(UiAnchor.StretchTop, new Vector2(0f, -10f), new Vector2(-36f, 6f));
        stripe.RectTransform.Pivot = new Vector2(0.5f, 1f);
        stripe.Sprite = ScreenKit.Rounded(3);
        stripe.Type = ImageType.Sliced;
        stripe.Colour = accent;
        stripe.RaycastTarget = false;
        // The label's colour is the accent moved 45% of the way to white, so that it stays
        // readable on the dark box. For premium, red goes from 0.46 to 0.46 + 0.54 × 0.45 = 0.703.
        Label trackLabel = ScreenKit.Text(box.Transform, "Track", track, 24, UiAnchor.Top, new Vector2(0f, -22f), new Vector2(260f, 36f),
            colour: new Colour(accent.R + (1f - accent.R) * 0.45f, accent.G + (1f - accent.G) * 0.45f, accent.B + (1f - accent.B) * 0.45f, 1f));
        trackLabel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        Label what = ScreenKit.Text(box.Transform, "What", "", 38, UiAnchor.Centre, new Vector2(0f, 14f), new Vector2(270f, 60f), style: FontStyle.Bold,
            colour: ScreenKit.Reward);
        // Refreshed by "state" although the text is made from type, resource and count, so those
        // must be in the dictionary before state is written.
        Bind(what, "state", static (dd, _) => RewardText(dd));

        Button claim = ScreenKit.ButtonAt(box.Transform, "Claim", ScreenKit.Say("TEXT_SeasonPass_Claim", "Claim"), UiAnchor.Bottom, new Vector2(0f, 16f),
            new Vector2(230f, 62f), accent);
        claim.RectTransform.Pivot = new Vector2(0.5f, 0f);
        SeasonPassButton press = claim.SceneObject.AddComponent<SeasonPassButton>();
        press.Kind = kind;
        // Must be the card's dictionary. Left null, SeasonPassButton would search upwards and meet
        // the box's dictionary first, and the screen's handler would get a bare reward record
        // without its level. Kind tells the handler which of the step's two rewards is meant.
        press.Item = item;
        // Lessons point at "reward_1", "premium_reward_1", ...: the claim buttons are named after their step.
        claim.SceneObject.AddComponent<TutorialMaskTarget>();
        DD_SetTutorialMaskTargetName targetName = claim.SceneObject.AddComponent<DD_SetTutorialMaskTargetName>();
        // The level is a field of the step and the box's dictionary has none, so this too is
        // pointed at the card.
        targetName.m_dataDictionary = item;
        targetName.m_variableName = "level";
        targetName.m_prefix = kind == SeasonPassButton.ButtonKind.ClaimPremium ? "premium_reward_" : "reward_";
        // The reward's state picks what stands at the foot of the box: "Available" the button,
        // "Claimed" or "Locked" a caption in the same place. Any other value shows none of the
        // three, so a new state needs its own entry here.
        ActiveIn(claim.SceneObject, "state", "Available");
        Label claimed = ScreenKit.Text(box.Transform, "Claimed", ScreenKit.Say("TEXT_SeasonPass_Claimed", "Claimed"), 28, UiAnchor.Bottom,
            new Vector2(0f, 24f), new Vector2(230f, 50f), colour: ScreenKit.Muted);
        claimed.RectTransform.Pivot = new Vector2(0.5f, 0f);
        ActiveIn(claimed.SceneObject, "state", "Claimed");
        Label locked = ScreenKit.Text(box.Transform, "Locked", ScreenKit.Say("TEXT_SeasonPass_Locked", "Locked"), 28, UiAnchor.Bottom,
            new Vector2(0f, 24f), new Vector2(230f, 50f), colour: ScreenKit.Muted.WithAlpha(0.6f));
        locked.RectTransform.Pivot = new Vector2(0.5f, 0f);
        ActiveIn(locked.SceneObject, "state", "Locked");
    }

    // ---------------------------------------------------------------- tasks

    private static void TasksView(Transform parent, UIDataDictionary dd, SeasonPassScreen pass)
    {
        RectTransform view = Group(parent, "TasksView", "state", "tasks");
        view.Stretch(60f, 50f, 60f, 170f);
        (string Id, string Title, string? Show)[] lists =
        [
            ("tutorial", ScreenKit.Say("TEXT_SeasonPass_TutorialTasks", "Getting started"), null),
            ("daily", ScreenKit.Say("TEXT_SeasonPass_DailyTasks", "Daily"), "show_daily_tasks"),
            ("season", ScreenKit.Say("TEXT_SeasonPass_SeasonTasks", "Season"), "show_season_tasks"),
            ("ladder", ScreenKit.Say("TEXT_SeasonPass_LadderTasks", "Drag ladder"), "show_ladder_tasks"),
        ];
        RectTransform columns = UiObjects.Create("Columns", view.Transform).Stretch();
        HorizontalLayoutGroup layout = columns.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The columns share the width evenly. On a layer 1440 units wide, 60 goes on each side and
        // 3 × 24 between four columns, so each gets (1320 - 72) / 4 = 312 units; texts in a task
        // row have to fit that.
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = true;
        layout.Spacing = 24f;
        // The array's order is the order from left to right.
        foreach ((string id, string title, string? show) in lists)
        {
            Column(columns.Transform, id, title, show);
        }
        // The lists fill against their columns' widths: lay the columns out as soon as the view shows.
        view.SceneObject.AddComponent<RebuildLayoutOnEnable>().Target = columns;
        _ = dd;
        _ = pass;
    }

    /// <summary>
    /// Builds one task list with its title and its note for an empty list. The id names the object
    /// and selects the data: "daily" gives "dailyList" and reads "daily_tasks". The id must
    /// therefore match the screen's variable names exactly.
    /// </summary>
    private static void Column(Transform parent, string listId, string title, string? showVariable)
    {
        Image column = UiObjects.Create<Image>(listId + "List", parent);
        column.Sprite = ScreenKit.Rounded(24);
        column.Type = ImageType.Sliced;
        column.Colour = ScreenKit.Panel;
        column.RaycastTarget = false;
        // A null variable means that the column has no condition and shows whenever the tasks view
        // does, as the tutorial list does.
        if (showVariable != null)
        {
            ActiveIn(column.SceneObject, showVariable, "True");
        }
        ScreenKit.Text(column.Transform, "Title", title, 36, UiAnchor.StretchTop, new Vector2(0f, -20f), new Vector2(-40f, 56f), style: FontStyle.Bold)
            .RectTransform.Pivot = new Vector2(0.5f, 1f);
        Label empty = ScreenKit.Text(column.Transform, "Empty", "", 28, UiAnchor.StretchTop, new Vector2(0f, -110f), new Vector2(-60f, 50f),
            colour: ScreenKit.Muted);
        empty.RectTransform.Pivot = new Vector2(0.5f, 1f);
        BoundText note = empty.SceneObject.AddComponent<BoundText>();
        // Watches the same variable as the list below, so the note and the rows change together.
        // The note appears unless the value is a collection with at least one entry; null, an
        // empty list and a value that is no ICollection all count as empty.
        note.m_variableName = listId + "_tasks";
        note.Format = static (_, value) => value is ICollection { Count: > 0 } ? "" : ScreenKit.Say("TEXT_SeasonPass_NoTasks", "All done for now");
        RectTransform list = UiObjects.Create("Tasks", column.Transform);
        // The title ends 20 + 56 = 76 units down, so an inset of 90 starts the rows just below it.
        list.Stretch(16f, 16f, 16f, 90f);
        // As with the steps, the list stays off until its populator and variable are set.
        list.SceneObject.SetActive(false);
        SceneObject row = TaskRow(list.Transform);
        UIGridPopulator populator = list.SceneObject.AddComponent<UIGridPopulator>();
        populator.m_itemTemplate = row;
        populator.m_maxItems = 8;
        list.SceneObject.AddComponent<DD_PopulateUIGridPopulator>().m_variableName = listId + "_tasks";
        list.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Makes the pattern for one task. The whole row is the button, and its own dictionary is the
    /// task, so the binders on it need no other source.
    /// </summary>
    private static SceneObject TaskRow(Transform list)
    {
        Image row = UiObjects.Create<Image>("Task", list);
        // The list has no layout group, so each row carries the height and gap by which it is
        // stacked: one row starts every 150 + 14 = 164 units.
        StackedRow place = row.SceneObject.AddComponent<StackedRow>();
        place.Height = 150f;
        place.Spacing = 14f;
        row.Sprite = ScreenKit.Rounded(18);
        row.Type = ImageType.Sliced;
        row.Colour = s_card;
        UIDataDictionary dd = row.SceneObject.AddComponent<UIDataDictionary>();
        dd.m_variableNames.AddRange(["def_id", "list_id", "description", "progress", "percentage", "is_selected", "type", "tokens", "name", "state"]);
        row.SceneObject.AddComponent<SimpleUIGridPopulatorItem>();
        // The task's own row: its text ("name") and whether it is done ("state").
        row.SceneObject.AddComponent<SeasonTaskHUDItem>();
        Button button = row.SceneObject.AddComponent<Button>();
        // The row's background is what the button reacts through, so its raycast target is left
        // on, unlike the other panels built here.
        button.TargetGraphic = row;
        SeasonPassButton press = row.SceneObject.AddComponent<SeasonPassButton>();
        press.Kind = SeasonPassButton.ButtonKind.Task;
        press.Item = dd;
        row.SceneObject.AddComponent<TutorialMaskTarget>();
        DD_SetTutorialMaskTargetName targetName = row.SceneObject.AddComponent<DD_SetTutorialMaskTargetName>();
        // Names the row after its task for tutorials: a def_id of "abc" gives "task_abc".
        targetName.m_variableName = "def_id";
        targetName.m_prefix = "task_";
        DD_SetWidgetColorByState selected = row.SceneObject.AddComponent<DD_SetWidgetColorByState>();
        selected.m_variableName = "is_selected";
        selected.m_defaultColor = s_card;
        selected.m_states = [new DD_SetWidgetColorByState.StateColour { m_state = "True", m_color = new Colour(0f, 0.28f, 0.36f, 1f) }];

        // Up to three lines above the progress bar; a long name in a narrow column shrinks to body size to fit them, and
        // a longer one still ends in an ellipsis.
        Label description = ScreenKit.Text(row.Transform, "Description", "", 26, UiAnchor.StretchTop, new Vector2(-40f, -12f), new Vector2(-120f, 90f),
            TextAnchor.UpperLeft);
        // The offset and the reduced width together give uneven margins: 60 - 40 = 20 units on the
        // left and 60 + 40 = 100 on the right, the side where the token count stands.
        description.RectTransform.Pivot = new Vector2(0.5f, 1f);
        description.HorizontalOverflow = HorizontalWrapMode.Wrap;
        description.ResizeTextForBestFit = true;
        description.ResizeTextMinSize = 24;
        description.ResizeTextMaxSize = 26;
        description.VerticalOverflow = VerticalWrapMode.Ellipsis;
        description.SceneObject.AddComponent<DD_SetLabel>().m_variableName = "name";
        Label tokens = ScreenKit.Text(row.Transform, "Tokens", "", 28, UiAnchor.TopRight, new Vector2(-16f, -14f), new Vector2(100f, 40f),
            TextAnchor.MiddleRight, FontStyle.Bold, ScreenKit.Reward);
        tokens.RectTransform.Pivot = new Vector2(1f, 1f);
        DD_SetNiceNumberLabel tokensText = tokens.SceneObject.AddComponent<DD_SetNiceNumberLabel>();
        tokensText.m_variableName = "tokens";
        tokensText.m_prefix = "+";
        Image track = ScreenKit.Bar(row.Transform, 8, 3f, ScreenKit.Accent, "percentage");
        // The same sum gives 20 units on the left and 80 + 60 = 140 on the right. The progress
        // text covers 16 to 136 from the right edge, so the bar stops 4 units before it.
        track.RectTransform.Place(UiAnchor.StretchBottom, new Vector2(-60f, 22f), new Vector2(-160f, 18f));
        track.RectTransform.Pivot = new Vector2(0.5f, 0f);
        Label progress = ScreenKit.Text(row.Transform, "Progress", "", 24, UiAnchor.BottomRight, new Vector2(-16f, 12f), new Vector2(120f, 36f),
            TextAnchor.MiddleRight, colour: ScreenKit.Muted);
        progress.RectTransform.Pivot = new Vector2(1f, 0f);
        progress.SceneObject.AddComponent<DD_SetLabel>().m_variableName = "progress";
        Label done = ScreenKit.Text(row.Transform, "Done", ScreenKit.Say("TEXT_Season_TaskDone", "DONE"), 24, UiAnchor.TopRight,
            new Vector2(-130f, -14f), new Vector2(120f, 40f), TextAnchor.MiddleRight, FontStyle.Bold, Hud.HudKit.Go);
        done.RectTransform.Pivot = new Vector2(1f, 1f);
        Hud.HudKit.ShowWhen(done.SceneObject, "state", "COMPLETE");
        return row.SceneObject;
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>What a reward record gives, in a few words: "Cash 2,000", "Gems 15", a car's name.</summary>
    public static string RewardText(UIDataDictionary reward)
    {
        // A missing or unknown type gives an empty text, so a box that has no record yet stays
        // blank.
        switch (reward.GetString("type", ""))
        {
            case "resource":
                int count = reward.GetInt("count", 0);
                return CurrencyText.Amount(reward.GetString("resource", ""), count);
            // The caption is the same for every car; the record's "car" field is not read here.
            case "car":
                return ScreenKit.Say("TEXT_SeasonPass_NewCar", "New car");
            case "loot":
                return ScreenKit.Say("TEXT_SeasonPass_Loot", "Reward crate");
            default:
                return "";
        }
    }

    /// <summary>
    /// The format receives the dictionary and the changed value. Callers pass static lambdas that
    /// read only the dictionary handed to them: cards are copied from a template, and a lambda
    /// holding on to one dictionary would show the template's data in each copy that shares it.
    /// </summary>
    private static void Bind(Label label, string variable, Func<UIDataDictionary, object?, string> format)
    {
        BoundText text = label.SceneObject.AddComponent<BoundText>();
        text.m_variableName = variable;
        text.Format = format;
    }

    /// <summary>A full-size group shown only while the variable holds the state.</summary>
    private static RectTransform Group(Transform parent, string name, string variable, string state)
    {
        // Makes only the object and its condition; the insets are left to the caller, and both
        // views set them straight afterwards.
        RectTransform group = UiObjects.Create(name, parent);
        ActiveIn(group.SceneObject, variable, state);
        return group;
    }

    /// <summary>
    /// The value is compared as text, which is why bool variables are matched with "True". The
    /// component keeps a list of states, so one object could be shown for several.
    /// </summary>
    private static void ActiveIn(SceneObject o, string variable, string state)
    {
        DD_ActivateIfEqualsState shown = o.AddComponent<DD_ActivateIfEqualsState>();
        shown.m_variableName = variable;
        shown.m_states.Add(state);
    }
}
