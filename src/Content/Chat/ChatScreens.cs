/*
 * Builds the city chat screen in code and opens or closes it by name on the screen manager's
 * stack. Build lays out the panel, the scrolling list, the connecting line, the input and the
 * buttons, then adds a ChatScreen component to the layer and hands it the parts it works with.
 * LineTemplate makes the single row that the list's grid uses as its item template. Two data
 * dictionaries carry the values shown: one on the layer for the whole screen, one on the row for a
 * single message. OpenChat, CloseChat and IsChatOpen keep no state and ask FEScreenManager each
 * time, so the stack alone decides whether the chat is open.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Chat;

/// <summary>
/// "ChatScreen" (layer "ChatLayer"): the city chat over the world, a dimmed backdrop and a centred panel with the
/// title, the list of lines (newest at the bottom, each with the sender, its age and the text), a line while the
/// room connects, and the input with its send button. Enter sends, Escape or the close button leaves.
/// </summary>
public static class ChatScreens
{
    /// <summary>
    /// Build registers the screen under this name, and the push, the removal and the stack checks
    /// below look it up by the same name, so they must stay the same string.
    /// </summary>
    public const string ScreenName = "ChatScreen";
    public const string LayerName = "ChatLayer";

    /// <summary>
    /// The scroll area and the input's width are worked out from this size, so a change here needs
    /// the offsets in Build checked again.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1240f, 960f);

    /// <summary>Builds the chat screen under the screen manager's object.</summary>
    public static ChatScreen Build(Transform root)
    {
        FEScreen screen = ScreenKit.Screen(ScreenName, root, LayerName);
        FECanvasLayer layer = ScreenKit.Layer(LayerName, screen.Transform);
        ScreenKit.Fade(layer, 0.2f);
        // Sits on the layer, above the widgets, because a bound widget reads the nearest
        // dictionary above it. The connecting line finds this one, while labels inside a row find
        // the row's own.
        UIDataDictionary dd = layer.SceneObject.AddComponent<UIDataDictionary>();
        dd.m_variableNames.AddRange(["is_connecting", "room"]);
        ScreenKit.Fill(layer.Transform, "Dim", new Colour(0f, 0f, 0f, 0.55f));

        // Opaque enough that the HUD's words under it (at 4:3 it covers the top bar) do not read through.
        Image panel = ScreenKit.PanelAt(layer.Transform, "Panel", UiAnchor.Centre, Vector2.Zero, PanelSize, ScreenKit.Panel.WithAlpha(0.98f));
        panel.RaycastTarget = true;
        Image stripe = UiObjects.Create<Image>("Stripe", panel.Transform);
        // Stretched across the top edge but 48 narrower than the panel, so 1192 wide. The radius
        // of 4 is half the height of 8, which gives round ends.
        stripe.RectTransform.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(-48f, 8f));
        stripe.Sprite = ScreenKit.Rounded(4);
        stripe.Type = ImageType.Sliced;
        stripe.Colour = ScreenKit.Accent;
        stripe.RaycastTarget = false;
        // With the pivot on the top left corner, the offset places that corner itself, 48 in and
        // 28 down. The close button does the same from the top right.
        ScreenKit.Text(panel.Transform, "Title", ScreenKit.Say("TEXT_Chat_Title", "City chat"), 52, UiAnchor.TopLeft, new Vector2(48f, -28f),
            new Vector2(800f, 76f), TextAnchor.MiddleLeft, FontStyle.Bold).RectTransform.Pivot = new Vector2(0f, 1f);
        Button close = ScreenKit.ButtonAt(panel.Transform, "CloseButton", "✕", UiAnchor.TopRight, new Vector2(-32f, -30f), new Vector2(76f, 76f),
            new Colour(0.22f, 0.25f, 0.33f, 1f));
        close.RectTransform.Pivot = new Vector2(1f, 1f);

        // The list: a masked scroll view whose content grows with its lines.
        RectTransform scrollRoot = UiObjects.Create("Scroll", panel.Transform);
        // Anchored to the whole panel, then made smaller: 1240 - 96 by 960 - 300 gives 1144 by
        // 660. Raised by 20, it leaves 130 above for the title, which ends at 104, and 170 below
        // for the input, which ends at 140.
        scrollRoot.Place(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(-96f, -300f));
        Image well = scrollRoot.SceneObject.AddComponent<Image>();
        well.Sprite = ScreenKit.Rounded(18);
        well.Type = ImageType.Sliced;
        well.Colour = new Colour(0f, 0f, 0f, 0.28f);
        ScrollView scroll = scrollRoot.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.ScrollSensitivity = 40f;
        RectTransform viewport = UiObjects.Create("Viewport", scrollRoot.Transform).Stretch(8, 8, 8, 8);
        viewport.SceneObject.AddComponent<RectMask>();
        scroll.Viewport = viewport;
        RectTransform content = UiObjects.Create("Lines", viewport.Transform);
        // Anchored and pivoted at the viewport's top edge, with no height of its own: the size
        // fitter sets the height, and the list grows downwards from the top.
        content.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        // Kept inactive while the layout, the row template and the grid are put together, and
        // switched on again only when m_itemTypes is set, so that the grid does not start without
        // its template.
        content.SceneObject.SetActive(false);
        scroll.Content = content;
        VerticalLayoutGroup lines = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The layout takes each row's height from what the row asks for, so a long message makes a
        // taller row, and the fitter below adds the rows up into the height that can be scrolled.
        lines.ChildControlHeight = true;
        lines.ChildControlWidth = true;
        lines.ChildForceExpandHeight = false;
        lines.ChildForceExpandWidth = true;
        lines.Spacing = 12f;
        lines.Padding = new Padding(12, 12, 12, 12);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        SceneObject line = LineTemplate(content.Transform);
        UIMultiGridTypePopulator grid = content.SceneObject.AddComponent<UIMultiGridTypePopulator>();
        grid.m_itemTypes = [new UIMultiGridTypePopulator.GridItem { m_type = "msg", m_itemTemplate = line, m_numStartItems = 12 }];
        content.SceneObject.SetActive(true);

        // Shown over the list while the room has no line yet.
        Label connecting = ScreenKit.Text(scrollRoot.Transform, "Connecting", ScreenKit.Say("TEXT_Chat_Connecting", "Connecting to the city chat..."), 34,
            UiAnchor.Centre, Vector2.Zero, new Vector2(900f, 80f), colour: ScreenKit.Muted);
        ChatWidgets.ShownWhile(connecting.SceneObject, "is_connecting", "True");

        // 1240 - 96 - 260 makes the field 884 wide, from 48 to 932. The send button starts at 1240
        // - 48 - 230 = 962, so 30 stays free between them.
        InputField input = ChatWidgets.TextField(panel.Transform, "Input", ScreenKit.Say("TEXT_Chat_Placeholder", "Type a message"), 32,
            UiAnchor.BottomLeft, new Vector2(48f, 44f), new Vector2(PanelSize.X - 96f - 260f, 96f));
        input.RectTransform.Pivot = Vector2.Zero;
        Button send = ScreenKit.ButtonAt(panel.Transform, "SendButton", ScreenKit.Say("TEXT_Chat_Send", "Send"), UiAnchor.BottomRight,
            new Vector2(-48f, 44f), new Vector2(230f, 96f));
        send.RectTransform.Pivot = new Vector2(1f, 0f);

        // Added last, when the parts it refers to exist. It shares the layer's dictionary, so what
        // it writes to is_connecting there shows or hides the connecting line.
        ChatScreen chat = layer.SceneObject.AddComponent<ChatScreen>();
        chat.m_dd = dd;
        chat.m_textEntry = input;
        chat.m_memberChatGrid = grid;
        chat.m_chatGridRect = content;
        chat.m_scrollRect = scroll;
        send.OnClick.AddListener(chat.OnPostMessageClicked);
        close.OnClick.AddListener(CloseChat);
        // The drag events sit on the scroll view's own object and tell the chat when the player
        // starts and stops dragging the list. The lambdas drop the event's argument, which the
        // chat's methods do not take.
        UIBeginDragEvent begin = scrollRoot.SceneObject.AddComponent<UIBeginDragEvent>();
        begin.m_target.AddListener(_ => chat.OnBeginDrag());
        UIEndDragEvent end = scrollRoot.SceneObject.AddComponent<UIEndDragEvent>();
        end.m_target.AddListener(_ => chat.OnEndDrag());
        return chat;
    }

    /// <summary>One line: the sender and the line's age on top, the text wrapped beneath, a dot while it is new.</summary>
    private static SceneObject LineTemplate(Transform parent)
    {
        Image row = UiObjects.Create<Image>("Line", parent);
        row.Sprite = ScreenKit.Rounded(16);
        row.Type = ImageType.Sliced;
        row.Colour = ChatWidgets.Row;
        row.RaycastTarget = false;
        // A dictionary on the row itself, so each copy of the template holds the values of its own
        // message and its labels do not read the screen's.
        UIDataDictionary dd = row.SceneObject.AddComponent<UIDataDictionary>();
        dd.m_variableNames.AddRange(["message", "name", "level", "player_id", "ts"]);
        VerticalLayoutGroup stack = row.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.ChildControlHeight = true;
        stack.ChildControlWidth = true;
        stack.ChildForceExpandHeight = false;
        stack.Padding = new Padding(28, 28, 14, 18);
        stack.Spacing = 4f;

        RectTransform header = UiObjects.Create("Header", row.Transform);
        header.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40f;
        Label name = ChatWidgets.Bound(ScreenKit.Text(header.Transform, "Name", "", 28, UiAnchor.StretchLeft, Vector2.Zero, new Vector2(760f, 0f),
            TextAnchor.MiddleLeft, FontStyle.Bold, ScreenKit.Accent), "name");
        name.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // The header is a fixed 40 high, so a long name runs on in one line rather than wrapping
        // into a second one that has no room.
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Label age = ChatWidgets.Bound(ScreenKit.Text(header.Transform, "Age", "", 24, UiAnchor.StretchRight, Vector2.Zero, new Vector2(260f, 0f),
            TextAnchor.MiddleRight, colour: ScreenKit.Muted), "time_label");
        age.RectTransform.Pivot = new Vector2(1f, 0.5f);
        Image dot = UiObjects.Create<Image>("NewDot", header.Transform);
        dot.RectTransform.Place(UiAnchor.Right, new Vector2(-250f, 0f), new Vector2(14f, 14f));
        dot.Sprite = ScreenKit.Rounded(7);
        dot.Colour = ScreenKit.Reward;
        dot.RaycastTarget = false;
        ChatWidgets.ShownWhile(dot.SceneObject, "is_new", "True");

        Label text = ChatWidgets.Bound(UiObjects.Create<Label>("Message", row.Transform), "message");
        text.FontSize = 30;
        text.Colour = ScreenKit.White;
        text.Alignment = TextAnchor.UpperLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.RaycastTarget = false;

        // The item gets the row's dictionary, which the labels above read. The tint gets the
        // background and recolours it for each message, so the colour set above is only the
        // starting one.
        row.SceneObject.AddComponent<ChatMessageItem>().m_dd = dd;
        row.SceneObject.AddComponent<ChatLineTint>().Background = row;
        return row.SceneObject;
    }

    /// <summary>
    /// Does nothing without a screen manager or when the chat is already on the stack, so repeated
    /// calls do not stack a second copy.
    /// </summary>
    public static void OpenChat()
    {
        FEScreenManager? screens = FEScreenManager.Instance;
        if (screens != null && !screens.IsScreenOnStack(ScreenName, true))
        {
            screens.PushScreen(ScreenName, string.Empty);
        }
    }

    /// <summary>
    /// The counterpart of OpenChat, also the close button's handler. Calling it with the chat
    /// closed has no effect.
    /// </summary>
    public static void CloseChat()
    {
        FEScreenManager? screens = FEScreenManager.Instance;
        if (screens != null && screens.IsScreenOnStack(ScreenName, true))
        {
            screens.RemoveScreen(ScreenName, string.Empty);
        }
    }

    /// <summary>
    /// False while there is no screen manager. ChatHudKeys asks this each frame to decide whether
    /// its keys belong to the chat screen.
    /// </summary>
    public static bool IsChatOpen => FEScreenManager.Instance?.IsScreenOnStack(ScreenName, true) ?? false;
}
