/*
 * Builds the chat controls of the HUD and wires them to the components that run them. AddTo makes
 * the layer, its data dictionary and the QuickChatLayer first, because the buttons, panel and key
 * handler built after them all refer to these. Showing and hiding is not done here: widgets are
 * tied to the variables "is_chat_open" and "type" through ChatWidgets.ShownWhile, and clicks only
 * call methods of QuickChatLayer. The pop-up has a dictionary of its own, apart from the layer's.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Chat;

/// <summary>
/// "ChatHudLayer", the chat's part of the in-world HUD: the chat button (with the count of unseen lines), the
/// quick-chat button, the pop-up that shows each new line of another player, and the quick-chat panel with its
/// eight editable lines and its page of emoji. T opens the chat, Q the quick-chat panel, 1 to 8 say a line.
/// </summary>
public static class ChatHud
{
    /// <summary>
    /// Used both for the entry in the screen's active layers and for the layer object itself, so
    /// the two names stay equal.
    /// </summary>
    public const string LayerName = "ChatHudLayer";

    /// <summary>The emoji of the quick-chat page: code points the game's font draws.</summary>
    public static readonly int[] Emoji = [0x263A, 0x2639, 0x2665, 0x2605, 0x263C, 0x266B, 0x2714, 0x2716, 0x270C, 0x261D, 0x26A1, 0x2691];

    private static readonly Colour s_tabOff = new(0.22f, 0.25f, 0.33f, 1f);

    /// <summary>Adds the layer to a HUD screen.</summary>
    public static QuickChatLayer AddTo(FEScreen screen)
    {
        screen.m_activeLayers.Add(LayerName);
        FECanvasLayer layer = ScreenKit.Layer(LayerName, screen.Transform);
        ScreenKit.Fade(layer, 0.35f);
        Transform root = layer.Transform;
        UIDataDictionary dd = layer.SceneObject.AddComponent<UIDataDictionary>();
        // The names are plain strings that must match those passed to ShownWhile further down; the
        // compiler does not catch a misspelling.
        dd.m_variableNames.AddRange(["is_chat_open", "type"]);
        QuickChatLayer quick = layer.SceneObject.AddComponent<QuickChatLayer>();
        quick.m_dd = dd;

        Button chat = ScreenKit.ButtonAt(root, "ChatButton", ScreenKit.Say("TEXT_Chat_Open", "Chat") + "  (T)", UiAnchor.TopLeft,
            new Vector2(30f, -170f), new Vector2(250f, 76f));
        // A top-left pivot makes the position the button's corner: it spans x 30 to 280 and ends
        // 246 below the top. The quick-chat button starts at x = 300, and the pop-up and panel at
        // 266, each leaving a gap of 20.
        chat.RectTransform.Pivot = new Vector2(0f, 1f);
        chat.OnClick.AddListener(ChatScreens.OpenChat);
        Image badge = UiObjects.Create<Image>("Unseen", chat.Transform);
        badge.RectTransform.Place(UiAnchor.TopRight, new Vector2(10f, 10f), new Vector2(48f, 48f));
        // A corner radius of half the 48 unit side turns the square into a disc.
        badge.Sprite = ScreenKit.Rounded(24);
        badge.Colour = ScreenKit.Danger;
        // Without this the badge, which overlaps the button's corner, would take clicks meant for
        // the button.
        badge.RaycastTarget = false;
        Label count = ScreenKit.Text(badge.Transform, "Count", "", 26, UiAnchor.Centre, Vector2.Zero, new Vector2(48f, 48f), style: FontStyle.Bold);
        chat.SceneObject.AddComponent<UnseenChatBadge>().Set(badge.SceneObject, count);

        Button open = ScreenKit.ButtonAt(root, "QuickChatButton", ScreenKit.Say("TEXT_QuickChat_Open", "Quick chat") + "  (Q)", UiAnchor.TopLeft,
            new Vector2(300f, -170f), new Vector2(330f, 76f), s_tabOff);
        open.RectTransform.Pivot = new Vector2(0f, 1f);
        open.OnClick.AddListener(() => Toggle(quick));

        Popup(root);
        QuickChatPanel(root, quick);
        layer.SceneObject.AddComponent<ChatHudKeys>().Quick = quick;
        return quick;
    }

    /// <summary>
    /// Asks the layer for its state at the time of the click and keeps none here, so it stays right
    /// when the panel was closed by the cross or by a click outside.
    /// </summary>
    private static void Toggle(QuickChatLayer quick)
    {
        if (quick.IsOpen)
        {
            quick.OnCloseChat();
        }
        else
        {
            quick.OnOpenChat();
        }
    }

    /// <summary>The pop-up: the sender's name over the line, for a few seconds.</summary>
    private static void Popup(Transform root)
    {
        RectTransform holder = UiObjects.Create("ChatPopup", root);
        holder.Place(UiAnchor.TopLeft, new Vector2(30f, -266f), new Vector2(700f, 140f));
        holder.Pivot = new Vector2(0f, 1f);
        UIDataDictionary dd = holder.SceneObject.AddComponent<UIDataDictionary>();
        dd.m_variableNames.AddRange(["name", "message", "level"]);
        Image panel = ScreenKit.PanelAt(holder.Transform, "Popup", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        Image edge = UiObjects.Create<Image>("Edge", panel.Transform);
        // Under a stretching anchor the size is added to the parent's, so -36 gives a bar 140 - 36
        // = 104 high.
        edge.RectTransform.Place(UiAnchor.StretchLeft, new Vector2(10f, 0f), new Vector2(8f, -36f));
        edge.Sprite = ScreenKit.Rounded(4);
        edge.Type = ImageType.Sliced;
        edge.Colour = ScreenKit.Accent;
        Label name = ChatWidgets.Bound(ScreenKit.Text(panel.Transform, "Name", "", 28, UiAnchor.TopLeft, new Vector2(36f, -14f), new Vector2(640f, 40f),
            TextAnchor.MiddleLeft, FontStyle.Bold, ScreenKit.Accent), "name");
        name.RectTransform.Pivot = new Vector2(0f, 1f);
        Label text = ChatWidgets.Bound(ScreenKit.Text(panel.Transform, "Message", "", 28, UiAnchor.TopLeft, new Vector2(36f, -56f), new Vector2(640f, 72f),
            TextAnchor.UpperLeft), "message");
        text.RectTransform.Pivot = new Vector2(0f, 1f);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The box holds about two lines at this size; a longer message wraps and is then cut off
        // instead of running out of the pop-up.
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        holder.SceneObject.AddComponent<ChatHudPopup>().m_dd = dd;
    }

    private static void QuickChatPanel(Transform root, QuickChatLayer quick)
    {
        // While the panel is open a click anywhere outside it closes it, so the HUD's buttons it lies over take no click.
        RaycastArea outside = UiObjects.Create<RaycastArea>("QuickChatOutside", root);
        // Order of creation matters: after the HUD's buttons, so that it covers them, and before
        // the panel, so that the panel's own buttons stay on top.
        outside.RectTransform.Stretch();
        Button away = outside.SceneObject.AddComponent<Button>();
        away.TargetGraphic = outside;
        away.OnClick.AddListener(quick.OnCloseChat);
        ChatWidgets.ShownWhile(outside.SceneObject, "is_chat_open", "True");
        Image panel = ScreenKit.PanelAt(root, "QuickChatPanel", UiAnchor.TopLeft, new Vector2(30f, -266f), new Vector2(860f, 560f),
            ScreenKit.Panel.WithAlpha(1f));
        panel.RectTransform.Pivot = new Vector2(0f, 1f);
        // The panel has to take clicks itself; otherwise one on its bare background would fall
        // through to the area behind and close it.
        panel.RaycastTarget = true;
        ChatWidgets.ShownWhile(panel.SceneObject, "is_chat_open", "True");

        Button lines = Tab(panel.Transform, "LinesTab", ScreenKit.Say("TEXT_QuickChat_Text", "Lines"), new Vector2(28f, -24f));
        lines.OnClick.AddListener(quick.OnTextTypeClicked);
        Button emoji = Tab(panel.Transform, "EmojiTab", ScreenKit.Say("TEXT_QuickChat_Emoji", "Emoji"), new Vector2(258f, -24f));
        emoji.OnClick.AddListener(quick.OnEmojiTypeClicked);
        // The bar and the page of a tab wait for the same value of "type", so they change together
        // with a single assignment.
        TabHighlight(lines, "TEXT");
        TabHighlight(emoji, "EMOJI");
        Button close = ScreenKit.ButtonAt(panel.Transform, "CloseButton", "✕", UiAnchor.TopRight, new Vector2(-24f, -24f), new Vector2(72f, 72f), s_tabOff);
        close.RectTransform.Pivot = new Vector2(1f, 1f);
        close.OnClick.AddListener(quick.OnCloseChat);

        RectTransform linesPage = UiObjects.Create("LinesPage", panel.Transform);
        // The page is 804 by 404 and shifted down by 50, which leaves 78 + 50 = 128 above it for
        // the tabs and 78 - 50 = 28 below.
        linesPage.Place(UiAnchor.Stretch, new Vector2(0f, -50f), new Vector2(-56f, -156f));
        ChatWidgets.ShownWhile(linesPage.SceneObject, "type", "TEXT");
        ScreenKit.Text(linesPage.Transform, "Hint", ScreenKit.Say("TEXT_QuickChat_Edit", "Click a line to say it; edit it in its box"), 24,
            UiAnchor.Bottom, new Vector2(0f, 0f), new Vector2(800f, 40f), colour: ScreenKit.Muted).RectTransform.Pivot = new Vector2(0.5f, 0f);
        for (int i = 0; i < QuickChatLayer.k_numOptions; i++)
        {
            Slot(linesPage.Transform, i);
        }

        RectTransform emojiPage = UiObjects.Create("EmojiPage", panel.Transform);
        emojiPage.Place(UiAnchor.Stretch, new Vector2(0f, -50f), new Vector2(-56f, -156f));
        ChatWidgets.ShownWhile(emojiPage.SceneObject, "type", "EMOJI");
        for (int i = 0; i < Emoji.Length; i++)
        {
            // Six to a row, filled across: index 7 gives column 1, row 1, at (134, -170). Two rows
            // end at 288 of the page's 404; a third would end at 438, so more than twelve emoji
            // need a new layout.
            int column = i % 6, row = i / 6;
            // The click handler gets the object and not the code point, so the object's name
            // carries the code in hexadecimal, such as "263A". Keep the two formats in step.
            string code = Emoji[i].ToString("X4", CultureInfo.InvariantCulture);
            // ConvertFromUtf32 also handles code points above FFFF, which need two chars, and
            // throws for values in the surrogate range.
            Button face = ScreenKit.ButtonAt(emojiPage.Transform, code, char.ConvertFromUtf32(Emoji[i]), UiAnchor.TopLeft,
                new Vector2(column * 134f, -20f - row * 150f), new Vector2(118f, 118f), s_tabOff);
            face.RectTransform.Pivot = new Vector2(0f, 1f);
            // Passing true also finds the label when the page is inactive, as it may be while the
            // other tab is shown.
            Label glyph = face.SceneObject.GetComponentInChildren<Label>(true)!;
            glyph.FontSize = 64;
            glyph.FontStyle = FontStyle.Normal;
            // Declared inside the loop, so each handler captures its own button and not the last
            // one.
            SceneObject named = face.SceneObject;
            face.OnClick.AddListener(() => quick.OnEmojiClicked(named));
        }
    }

    private static Button Tab(Transform parent, string name, string caption, Vector2 position)
    {
        Button tab = ScreenKit.ButtonAt(parent, name, caption, UiAnchor.TopLeft, position, new Vector2(210f, 72f), s_tabOff);
        tab.RectTransform.Pivot = new Vector2(0f, 1f);
        tab.SceneObject.GetComponentInChildren<Label>(true)!.FontSize = 30;
        return tab;
    }

    /// <summary>A bar under the tab of the page shown.</summary>
    private static void TabHighlight(Button tab, string type)
    {
        Image bar = UiObjects.Create<Image>("Selected", tab.Transform);
        bar.RectTransform.Place(UiAnchor.StretchBottom, Vector2.Zero, new Vector2(-24f, 6f));
        // A radius of 3 on a bar 6 high gives it fully round ends.
        bar.Sprite = ScreenKit.Rounded(3);
        bar.Type = ImageType.Sliced;
        bar.Colour = ScreenKit.Accent;
        bar.RaycastTarget = false;
        ChatWidgets.ShownWhile(bar.SceneObject, "type", type);
    }

    /// <summary>One preset: its number, its text in an edit box, and the button that says it.</summary>
    private static void Slot(Transform page, int index)
    {
        // Presets run down the columns, four in each: index 5 is column 1, row 1, at (404, -98).
        // Two columns end at 792 of the page's 804, and the fourth row at 332, above the hint.
        int column = index / 4, row = index % 4;
        RectTransform slot = UiObjects.Create("Slot" + index, page);
        slot.Place(UiAnchor.TopLeft, new Vector2(column * 404f, -16f - row * 82f), new Vector2(388f, 70f));
        slot.Pivot = new Vector2(0f, 1f);
        InputField field = ChatWidgets.TextField(slot.Transform, "Edit", "", 28, UiAnchor.StretchLeft, new Vector2(0f, 0f), new Vector2(292f, 0f));
        field.RectTransform.Pivot = new Vector2(0f, 0.5f);
        field.CharacterLimit = 40;
        // The caption counts from 1 to match the number keys, while the slot's object name counts
        // from 0.
        Button say = ScreenKit.ButtonAt(slot.Transform, "Say", (index + 1).ToString(CultureInfo.InvariantCulture), UiAnchor.StretchRight,
            Vector2.Zero, new Vector2(84f, 0f));
        say.RectTransform.Pivot = new Vector2(1f, 0.5f);
        // The slot is not handed its index here; only the object's name and its place among its
        // siblings carry it, so keep both when changing the layout.
        QuickChatSlot preset = slot.SceneObject.AddComponent<QuickChatSlot>();
        preset.m_textInput = field;
        say.OnClick.AddListener(preset.OnClicked);
        // The edited text is dropped from the call because the slot can read it from the field it
        // was given above.
        field.OnEndEdit.AddListener(_ => preset.OnEditText());
    }
}
