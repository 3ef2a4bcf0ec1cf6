/*
 * Assembles the three screens in code: it creates the objects, adds the components that hold the
 * behaviour, and registers bindings through View that work out visibility, text and colour from a
 * dictionary or from the mail on show. Buttons either call a component's method or send a flow
 * event, so no screen here holds a reference to another. In the inbox, the list and the full
 * message meet in one InboxScreen and share its m_fullMessage item. Components are created before
 * the buttons that take their methods as click actions, and that order has to be kept.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using static Kerbside.Content.Screens.ScreenParts;

namespace Kerbside.Content.Screens;

/// <summary>
/// The phone: its HUD button with the badge ("PhoneHud"), the home screen with the apps ("AppHomeScreen") and the
/// inbox with the full message, rewards and surveys ("InboxScreen"). The primary flow moves between them.
/// </summary>
public static class PhoneScreens
{
    /// <summary>
    /// Names the screen, marks it as a screen of play, and is what PhoneHudKeys compares with the
    /// current screen before the P key opens the phone.
    /// </summary>
    public const string PhoneHud = "PhoneHud";
    /// <summary>
    /// Sent by the home screen's Inbox tile; SettingsEvent is its twin on the Settings tile.
    /// </summary>
    public const string InboxEvent = "ON_INBOX";
    public const string SettingsEvent = "ON_SETTINGS";

    public static readonly Colour PhoneBody = new(0.04f, 0.05f, 0.08f, 0.96f);
    /// <summary>
    /// Shared by the HUD badge for mail, the app tiles' pips and the inbox rows' "NEW" pill, so a
    /// change here recolours them together.
    /// </summary>
    public static readonly Colour Badge = ScreenKit.Danger;

    /// <summary>
    /// The three builders take nothing from each other but the root.
    /// </summary>
    public static void Build(Transform root)
    {
        // The phone's button rides on the screens of play: the tutorial may speak over it.
        TutorialManager.g_playScreens.Add(PhoneHud);
        Hud(root);
        Home(root);
        Inbox(root);
    }

    private static void Hud(Transform root)
    {
        (FEScreen _, FECanvasLayer layer, UIDataDictionary _) = Screen(root, PhoneHud, sharesFocus: true);
        var holder = UiObjects.Create("Phone", layer.Transform);
        // In the top row beside the chat's buttons (the bottom edge is the driving controls').
        holder.Place(UiAnchor.TopLeft, new Vector2(650f, -170f), new Vector2(250f, 76f));
        // The position now names the holder's upper left corner: it covers 650 to 900 across and
        // 170 to 246 down from the top left of the layer.
        holder.Pivot = new Vector2(0f, 1f);
        // The holder has its own dictionary, and the one returned by Screen is discarded. The
        // bindings below have to read this one.
        UIDataDictionary dd = holder.SceneObject.AddComponent<UIDataDictionary>();
        PhoneWidget phone = holder.SceneObject.AddComponent<PhoneWidget>();
        // Needs the widget to exist already, as its Open method is the click action. The key in
        // the caption is handled by PhoneHudKeys, not by this button.
        Button open = Button(holder.Transform, "OpenPhone", ScreenKit.Say("TEXT_Phone", "PHONE") + "  [P]", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, phone.Open, ScreenKit.Panel.WithAlpha(0.9f));
        Image badge = UiObjects.Create<Image>("Badge", holder.Transform);
        badge.RectTransform.Place(UiAnchor.TopRight, new Vector2(14f, 14f), new Vector2(44f, 44f));
        badge.Sprite = ScreenKit.Rounded(20);
        badge.Type = ImageType.Sliced;
        // The badge lies over the button as its sibling, not its child, so as a raycast target it
        // would take taps meant for the button.
        badge.RaycastTarget = false;
        Label mark = ScreenKit.Text(badge.Transform, "Mark", "!", 30, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, style: FontStyle.Bold);
        // The mark's text is made in two steps: a pair of state and count, then its wording. Three
        // unread mails give (MAIL, 3) and "3"; in other states the count is 0 and unused. The
        // count is at least 1, so a missing mailbox, or one just read while the state still says
        // MAIL, never shows "0" on the badge.
        View(holder.SceneObject.GetComponent<PhoneWidget>()!, dd)
            .Show(badge.SceneObject, d => State(d) != PhoneWidget.eNotificationState.NONE)
            .Tint(badge, d => State(d) == PhoneWidget.eNotificationState.MAIL ? Badge : ScreenKit.Reward)
            .Tint(mark, d => ScreenKit.OnFace(State(d) == PhoneWidget.eNotificationState.MAIL ? Badge : ScreenKit.Reward))
            .Text(mark, d => (State(d), State(d) == PhoneWidget.eNotificationState.MAIL ? Math.Max(1, PlayerData.GetMailbox()?.GetNumMail("inbox", true) ?? 1) : 0), v => v.Item1 switch
            {
                // The number of unread mails, as the home screen's inbox app shows it.
                PhoneWidget.eNotificationState.MAIL => Number(v.Item2),
                PhoneWidget.eNotificationState.UPGRADE => "+",
                _ => "!",
            })
            .Tint(Caption(open), d => d.GetBool("is_active", false) ? ScreenKit.Reward : ScreenKit.White);
        // The key and the refresh do nothing until Phone is set.
        holder.SceneObject.AddComponent<PhoneHudKeys>().Phone = phone;
    }

    /// <summary>
    /// Matches only a value stored as this enum type: a missing variable, a number or a string
    /// reads as NONE and hides the badge.
    /// </summary>
    private static PhoneWidget.eNotificationState State(UIDataDictionary d) =>
        d.GetVariable("notification_state", null) is PhoneWidget.eNotificationState s ? s : PhoneWidget.eNotificationState.NONE;

    /// <summary>The phone's frame: a tall dark body on the right of the screen with a title bar and a close button.</summary>
    private static Image Frame(FECanvasLayer layer, string title, Vector2 size, UiAnchor anchor, Vector2 position)
    {
        // Made before the body so that the body is drawn over it.
        ScreenKit.Fill(layer.Transform, "Dim", new Colour(0f, 0f, 0f, 0.35f));
        Image body = ScreenKit.PanelAt(layer.Transform, "Body", anchor, position, size, PhoneBody);
        // The title starts 40 in and ends 160 short of the right edge, clear of the close button,
        // which takes the strip from 30 to 102. On the 640 wide phone the title ends at 480 and
        // the button starts at 538.
        ScreenKit.Text(body.Transform, "Title", title, 44, UiAnchor.TopLeft, new Vector2(40f, -30f), new Vector2(size.X - 200f, 64f), TextAnchor.MiddleLeft, FontStyle.Bold);
        // The button has no click action of its own; closing is the "ON_BACK" flow event, left to
        // the flow.
        ScreenKit.SendsFlowEvent(Button(body.Transform, "Close", "X", UiAnchor.TopRight, new Vector2(-30f, -28f), new Vector2(72f, 72f), null, Secondary), "ON_BACK");
        Image rule = UiObjects.Create<Image>("Rule", body.Transform);
        // The width of -60 is relative to the body and leaves 30 free on each side. At 118 down,
        // the rule stays above the inbox's contents, which start at 140.
        rule.RectTransform.Place(UiAnchor.StretchTop, new Vector2(0f, -118f), new Vector2(-60f, 3f));
        rule.Colour = ScreenKit.Accent.WithAlpha(0.6f);
        rule.RaycastTarget = false;
        return body;
    }

    private static void Home(Transform root)
    {
        (FEScreen screen, FECanvasLayer layer, UIDataDictionary dd) = Screen(root, nameof(AppHomeScreen));
        // Created before the tiles, because the Ladder tile takes its OpenLadderScreen method.
        AppHomeScreen home = screen.SceneObject.AddComponent<AppHomeScreen>();
        screen.SceneObject.AddComponent<SendFlowEventOnBackButton>();
        Image body = Frame(layer, ScreenKit.Say("TEXT_Phone_Title", "Phone"), new Vector2(640f, 860f), UiAnchor.Right, new Vector2(-80f, -50f));

        (Button inbox, Image inboxPip, Label inboxCount) = App(body.Transform, "Inbox", ScreenKit.Say("TEXT_App_Inbox", "Inbox"), new Vector2(-140f, -250f), new Colour(0.1f, 0.4f, 0.72f, 1f), null);
        // The tile was made with a null action, so the tap reaches the flow through this event.
        ScreenKit.SendsFlowEvent(inbox, InboxEvent);
        (Button ladder, Image ladderPip, Label _) = App(body.Transform, "Ladder", ScreenKit.Say("TEXT_App_Ladder", "Ladder"), new Vector2(140f, -250f), new Colour(0.7f, 0.3f, 0.08f, 1f), home.OpenLadderScreen);
        (Button settingsApp, Image settingsPip, Label _) = App(body.Transform, "Settings", ScreenKit.Say("TEXT_App_Settings", "Settings"), new Vector2(-140f, -540f), new Colour(0.38f, 0.42f, 0.5f, 1f), null);
        ScreenKit.SendsFlowEvent(settingsApp, SettingsEvent);
        // App makes a pip for every tile, and it starts out visible. No binding drives this one,
        // so it is switched off here.
        settingsPip.SceneObject.SetActive(false);
        // The tuning app: open while the player drives a car of their own, its pip up while an upgrade is affordable.
        var tuningDd = (UIDataDictionary?)null;
        (Button tuning, Image tuningPip, Label _) = App(body.Transform, "Tuning", ScreenKit.Say("TEXT_App_Tuning", "Tuning"), new Vector2(140f, -540f), new Colour(0.12f, 0.46f, 0.25f, 1f),
            () =>
            {
                // The lambda captures the variable, not its value: it is still null when the tile
                // is made and is filled in just after. The lock is checked again here, at the
                // moment of the tap, besides the binding that disables the tile.
                if (tuningDd != null && tuningDd.GetBool("is_unlocked", false))
                {
                    FEFlowController.Instance?.SendFlowEvent(GameFlows.UpgradeVehicleEvent, string.Empty);
                }
            });
        // The dictionary sits on the tile itself, so it can only be made once App has returned the
        // tile.
        tuningDd = tuning.SceneObject.AddComponent<UIDataDictionary>();
        tuning.SceneObject.AddComponent<TuningAppButton>();
        // Bound to the tile's own dictionary, not the home screen's, so "is_unlocked" and
        // "show_pip" here are separate from the values the other tiles use.
        View(tuning, tuningDd)
            .Interactable(tuning, d => d.GetBool("is_unlocked", false))
            .Show(tuningPip.SceneObject, d => d.GetBool("show_pip", false));
        screen.SceneObject.AddComponent<SelectOnShow>().Target = () => inbox;
        Label hint = ScreenKit.Text(body.Transform, "Hint", ScreenKit.Say("TEXT_Phone_Hint", "Esc: back"), 24, UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(560f, 40f), colour: ScreenKit.Muted);
        hint.RaycastTarget = false;
        // The inbox pip shows a number, while the ladder's count label is dropped above and keeps
        // its "!". Missing values read as false or 0, so until they are set the pips are hidden
        // and the ladder is locked.
        View(layer, dd)
            .Show(inboxPip.SceneObject, d => d.GetBool("has_inbox_mail", false))
            .Text(inboxCount, d => Number(d.GetInt("num_inbox_mail", 0)))
            .Interactable(ladder, d => d.GetBool("is_ladder_unlocked", false))
            .Show(ladderPip.SceneObject, d => d.GetBool("show_ladder_pip", false));
    }

    /// <summary>One app tile: a coloured rounded square with its name, and a red pip for news.</summary>
    private static (Button Tile, Image Pip, Label PipText) App(Transform parent, string name, string caption, Vector2 position, Colour colour, Action? onClick)
    {
        // The icon follows the object's name, not the translated caption. "Settings" has no case
        // of its own and gets the gear, as any unknown name would; a new app needs a case here.
        Sprite icon = name switch { "Inbox" => AppIcons.Envelope(), "Ladder" => AppIcons.Flag(), "Tuning" => AppIcons.Spanner(), _ => AppIcons.Gear() };
        // The button's own caption stays empty because the name has a separate label at the
        // bottom, leaving the middle to the glyph.
        Button tile = Button(parent, name, "", UiAnchor.Top, position, new Vector2(220f, 220f), onClick, colour);
        Label label = ScreenKit.Text(tile.Transform, "Name", caption, 32, UiAnchor.Bottom, new Vector2(0f, 20f), new Vector2(210f, 50f), style: FontStyle.Bold);
        label.RaycastTarget = false;
        Image glyph = UiObjects.Create<Image>("Glyph", tile.Transform);
        // Raised 24 above the centre, the glyph covers 86 to 182 of the tile's 220 units from
        // below, clear of the name, which ends at 70.
        glyph.RectTransform.Place(UiAnchor.Centre, new Vector2(0f, 24f), new Vector2(96f, 96f));
        glyph.Sprite = icon;
        glyph.Colour = ScreenKit.White.WithAlpha(0.92f);
        glyph.RaycastTarget = false;
        Image pip = UiObjects.Create<Image>("Pip", tile.Transform);
        pip.RectTransform.Place(UiAnchor.TopRight, new Vector2(16f, 16f), new Vector2(56f, 56f));
        pip.Sprite = ScreenKit.Rounded(24);
        pip.Type = ImageType.Sliced;
        pip.Colour = Badge;
        pip.RaycastTarget = false;
        Label count = ScreenKit.Text(pip.Transform, "Count", "!", 28, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, style: FontStyle.Bold);
        // The pip is returned active and marked "!", so the caller has to bind it or hide it.
        return (tile, pip, count);
    }

    private static void Inbox(Transform root)
    {
        (FEScreen screen, FECanvasLayer layer, UIDataDictionary dd) = Screen(root, nameof(InboxScreen));
        screen.SceneObject.AddComponent<SendFlowEventOnBackButton>();
        Image body = Frame(layer, ScreenKit.Say("TEXT_Inbox_Title", "Inbox"), new Vector2(1300f, 840f), UiAnchor.Centre, new Vector2(0f, -30f));

        // The full message, built before the screen component so the screen can keep it.
        var full = UiObjects.Create("FullMessage", body.Transform);
        full.Place(UiAnchor.TopRight, new Vector2(-40f, -140f), new Vector2(800f, 670f));
        UIDataDictionary fullDd = full.SceneObject.AddComponent<UIDataDictionary>();
        InboxItem message = full.SceneObject.AddComponent<InboxItem>();
        // Has to exist before FullMessage runs, as the claim, send, link and delete buttons take
        // its methods.
        InboxScreen inbox = screen.SceneObject.AddComponent<InboxScreen>();
        // The list also reads this field, to find out which mail is open and tint its row.
        inbox.m_fullMessage = message;
        FullMessage(full, fullDd, message, inbox);

        // The list on the left.
        var list = UiObjects.Create("List", body.Transform);
        // The list covers 40 to 440 of the 1300 wide body and the full message 460 to 1260, which
        // leaves a gap of 20. Widening one means narrowing the other.
        list.Place(UiAnchor.TopLeft, new Vector2(40f, -140f), new Vector2(400f, 670f));
        InboxListView rows = list.SceneObject.AddComponent<InboxListView>();
        // Takes the screen's dictionary, where the list looks up "mail", and not the full
        // message's.
        rows.Build(list, dd, inbox);
        // A function, so the first row is looked up when it is needed and not now, while no row
        // shows a mail. It gives null for an empty inbox.
        screen.SceneObject.AddComponent<SelectOnShow>().Target = () => rows.FirstRow;
        Label empty = ScreenKit.Text(list.Transform, "Empty", ScreenKit.Say("TEXT_Inbox_Empty", "No messages. Check back later!"), 30, UiAnchor.Top, new Vector2(0f, -60f), new Vector2(390f, 110f), colour: ScreenKit.Muted);
        empty.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Label pick = ScreenKit.Text(body.Transform, "Pick", ScreenKit.Say("TEXT_Inbox_Pick", "Pick a message to read it."), 30, UiAnchor.TopRight, new Vector2(-40f, -440f), new Vector2(800f, 60f), colour: ScreenKit.Muted);
        // The two hints exclude each other through "has_messages". The second lies where the full
        // message opens, so it also gives way while that panel is active.
        View(layer, dd)
            .Show(empty.SceneObject, d => !d.GetBool("has_messages", false))
            .Show(pick.SceneObject, d => d.GetBool("has_messages", false) && !full.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Builds the panel once for all kinds of mail. The parts are all created here, and the
    /// bindings decide which of them the current mail shows and where they stand.
    /// </summary>
    private static void FullMessage(RectTransform full, UIDataDictionary dd, InboxItem message, InboxScreen inbox)
    {
        Transform f = full.Transform;
        Image back = ScreenKit.PanelAt(f, "Back", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, Row);
        RawImage picture = UiObjects.Create<RawImage>("Picture", f);
        picture.RectTransform.Place(UiAnchor.Top, new Vector2(0f, -20f), new Vector2(760f, 250f));
        picture.RaycastTarget = false;
        DD_SetUIImage image = picture.SceneObject.AddComponent<DD_SetUIImage>();
        image.m_variableName = "image";
        image.m_dataDictionary = dd;
        image.m_hideImageIfNotFound = true;
        Label title = ScreenKit.Text(f, "Title", "", 40, UiAnchor.TopLeft, new Vector2(20f, -282f), new Vector2(760f, 56f), TextAnchor.MiddleLeft, FontStyle.Bold);
        Label text = Body(f, "Text", 28, UiAnchor.TopLeft, new Vector2(20f, -342f), new Vector2(760f, 120f));
        RectTransform rewards = RewardRows(f);
        // Finds the label by the name RewardRows gives it; renaming it there would make this line
        // throw.
        Label rewardsTitle = rewards.Transform.Find("Prefix")!.SceneObject.GetComponent<Label>()!;
        var options = UiObjects.Create("Options", f);
        options.Place(UiAnchor.TopLeft, new Vector2(20f, -420f), new Vector2(760f, 140f));
        SurveyOptionsView survey = options.SceneObject.AddComponent<SurveyOptionsView>();
        survey.Build(options, dd, message);

        Button claim = Button(f, "Claim", ScreenKit.Say("TEXT_Inbox_Claim", "CLAIM"), UiAnchor.BottomRight, new Vector2(-20f, 20f), new Vector2(250f, 84f), inbox.OnClaimRewards, ScreenKit.Reward);
        Button send = Button(f, "Send", ScreenKit.Say("TEXT_Inbox_SendSurvey", "SEND"), UiAnchor.BottomRight, new Vector2(-20f, 20f), new Vector2(250f, 84f), inbox.OnSendSurvey);
        // Stands 290 from the right, which is the 20 margin, the 250 wide button in the corner and
        // a gap of 20, so a link can show beside Claim or Send.
        Button link = Button(f, "Link", ScreenKit.Say("TEXT_Inbox_OpenLink", "OPEN LINK"), UiAnchor.BottomRight, new Vector2(-290f, 20f), new Vector2(250f, 84f), inbox.OnOpenURL);
        Button delete = Button(f, "Delete", ScreenKit.Say("TEXT_Inbox_Delete", "DELETE"), UiAnchor.BottomLeft, new Vector2(20f, 20f), new Vector2(220f, 84f), inbox.OnDeleteMessage, ScreenParts.Secondary);
        // A mail's own values, not the dictionary's: a value the last mail had and this one lacks stays in the dictionary.
        object? Own(string key) => message.Mail?.m_screenData.m_variables.GetValueOrDefault(key);
        // Reads the type from the dictionary, with an empty string when there is none, unlike the
        // checks that go to the mail itself.
        bool Survey(UIDataDictionary d) => d.GetString("type", "") == InboxItem.k_surveyType;
        // Ignores its dictionary, which is there so that the method can be handed straight to
        // Show. With no mail it gives false.
        bool HasRewards(UIDataDictionary d) => message.Mail?.HasRewards() ?? false;
        // Without a picture the text moves up into its place.
        float Lift() => Own("image") != null ? 0f : 262f;
        // With no picture, the lift of 262 takes the title from -282 to -20, where the picture
        // would start, and the text from -342 to -80. An unclaimed gift shows Claim and hides
        // Delete, so it can't be thrown away by mistake; once "is_new" is false, the label reads
        // "Claimed: " and Delete appears. A survey has no Delete, and its Send button stays
        // disabled until an option is selected.
        View(back, dd)
            .Show(picture.SceneObject, _ => Own("image") != null)
            .Position(title.RectTransform, _ => new Vector2(20f, -282f + Lift()))
            .Position(text.RectTransform, _ => new Vector2(20f, -342f + Lift()))
            .Position(rewards, _ => new Vector2(20f, -470f + Lift()))
            .Position(options, _ => new Vector2(20f, -420f + Lift()))
            .Text(title, _ => Say(Own("title") ?? ""))
            .Text(text, _ => Say(Own("body") ?? ""))
            .Show(rewards.SceneObject, HasRewards)
            .Text(rewardsTitle, d => d.GetBool("is_new", false) ? ScreenKit.Say("TEXT_Inbox_Gift", "Gift: ") : ScreenKit.Say("TEXT_Inbox_Claimed", "Claimed: "))
            .Show(options.SceneObject, Survey)
            .Show(claim.SceneObject, d => HasRewards(d) && d.GetBool("is_new", false))
            .Show(send.SceneObject, Survey)
            .Interactable(send, d => d.GetBool("is_option_selected", false))
            .Show(link.SceneObject, _ => Own("url") != null)
            .Show(delete.SceneObject, d => !Survey(d) && !(HasRewards(d) && d.GetBool("is_new", false)));
        // Starts closed, so no row is tinted as open and the hint to pick a message can show.
        full.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The mail's rewards: "Gift:" or "Claimed:", then a row per resource of the mail's "rewards" (the resource widgets'
    /// reward list filling its grid, each row one <see cref="ResourceListItem"/>).
    /// </summary>
    private static RectTransform RewardRows(Transform parent)
    {
        RectTransform rewards = UiObjects.Create("Rewards", parent);
        // The same place as in FullMessage's position binding, which adds the lift for mails
        // without a picture; change both together.
        rewards.Place(UiAnchor.TopLeft, new Vector2(20f, -470f), new Vector2(760f, 44f));
        ScreenKit.Line(rewards.SceneObject, 24f);
        // The text is empty here because a binding in FullMessage writes "Gift: " or "Claimed: "
        // into it, after finding the label by this name.
        ScreenKit.Text(rewards.Transform, "Prefix", "", 30, UiAnchor.TopLeft, Vector2.Zero, new Vector2(160f, 44f), TextAnchor.MiddleLeft, FontStyle.Bold, ScreenKit.Reward);
        ResourceRewardLine.Grid(rewards.Transform, 30, ScreenKit.Reward);
        // Added after the grid it fills. The name is the key of the mail's rewards among its
        // variables.
        rewards.SceneObject.AddComponent<ResourceRewardList>().m_variableName = "rewards";
        return rewards;
    }
}
