/*
 * Builds a fixed pool of rows once, then binds them to the mail list again on each frame. Row i
 * shows mail i, so a row can pass from one mail to another when the list shifts, and nothing may
 * assume a lasting tie between them. A click goes from the row's InboxItem to the InboxScreen, and
 * the mail that screen has open is read back to tint its row. Build has to run before the rows
 * exist; until then OnFrame finds no dictionary and returns.
 */
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>The inbox's list: one row (an <see cref="InboxItem"/>) per mail of the screen's "mail" variable, newest mail state always shown.</summary>
public sealed class InboxListView : Component
{
    /// <summary>
    /// Mails past this count get no row; they are counted in the line below the list.
    /// </summary>
    private const int k_rows = 6;
    private const float k_rowHeight = 108f;

    /// <summary>The room a row keeps on its right for the "NEW" pill (84 wide, 20 from the edge) and a gap.</summary>
    private const float k_textRight = 124f;

    /// <summary>
    /// In order from the top: the index in this list is also the index into the mail list.
    /// </summary>
    private readonly List<(InboxItem Item, Image Face, Label Title, Label Detail, SceneObject New)> m_rows = new();
    private UIDataDictionary? m_dd;
    private InboxScreen? m_inbox;
    private Label? m_more;
    /// <summary>
    /// The read state each row was last initialised with. Reading a mail leaves the same Mail
    /// object in the row, so comparing mails alone would miss that change.
    /// </summary>
    private readonly Dictionary<InboxItem, bool> m_shownRead = new();

    /// <summary>The first row's button when it shows a mail.</summary>
    public Selectable? FirstRow => m_rows.Count > 0 && m_rows[0].Item.SceneObject.ActiveSelf ? m_rows[0].Item.GetComponent<Button>() : null;

    /// <summary>
    /// Call it once: a second call would append another six rows. The click handlers read m_inbox
    /// when clicked, not when built.
    /// </summary>
    public void Build(RectTransform parent, UIDataDictionary dd, InboxScreen inbox)
    {
        m_dd = dd;
        m_inbox = inbox;
        for (int i = 0; i < k_rows; i++)
        {
            // The button starts with an empty action because its InboxItem does not exist yet; the
            // real listener is added below. Rows repeat every 120 units (108 and a gap of 12), so
            // row 2 starts 240 down.
            Button row = ScreenParts.Button(parent.Transform, "Row" + i, "", UiAnchor.StretchTop, new Vector2(0f, -i * (k_rowHeight + 12f)), new Vector2(0f, k_rowHeight), () => { }, ScreenParts.Row);
            row.SceneObject.AddComponent<UIDataDictionary>();
            InboxItem item = row.SceneObject.AddComponent<InboxItem>();
            // The item is declared inside the loop, so each listener keeps its own row. A row that
            // has not been given a mail yet ignores the click.
            row.OnClick.AddListener(() => { if (m_inbox.IsAlive() && item.Mail != null) m_inbox.OnMessageClicked(item); });
            // The texts stretch with the row from its left, clear of the "NEW" pill at its right; a long title shrinks to
            // fit its line, down to body size, and then ends in an ellipsis rather than running under the pill.
            Label title = ScreenKit.Text(row.Transform, "Title", "", 30, UiAnchor.StretchTop, new Vector2((28f - k_textRight) / 2f, -14f),
                new Vector2(-(28f + k_textRight), 44f), TextAnchor.MiddleLeft, FontStyle.Bold);
            // With the pivot's X in the middle, the offset (28 - 124) / 2 = -48 and the width less
            // 152 leave 28 free on the left and 124 on the right.
            title.RectTransform.Pivot = new Vector2(0.5f, 1f);
            title.HorizontalOverflow = HorizontalWrapMode.Wrap;
            title.ResizeTextForBestFit = true;
            title.ResizeTextMinSize = 24;
            title.ResizeTextMaxSize = 30;
            title.VerticalOverflow = VerticalWrapMode.Ellipsis;
            Label detail = ScreenKit.Text(row.Transform, "Detail", "", 24, UiAnchor.StretchBottom, new Vector2((28f - k_textRight) / 2f, 12f),
                new Vector2(-(28f + k_textRight), 36f), TextAnchor.MiddleLeft, colour: ScreenKit.Muted);
            // Pivoted at its bottom, the detail line stands 12 above the row's lower edge,
            // whatever its own height.
            detail.RectTransform.Pivot = new Vector2(0.5f, 0f);
            Image pill = UiObjects.Create<Image>("New", row.Transform);
            pill.RectTransform.Place(UiAnchor.Right, new Vector2(-20f, 0f), new Vector2(84f, 40f));
            pill.Sprite = ScreenKit.Rounded(16);
            pill.Type = ImageType.Sliced;
            pill.Colour = PhoneScreens.Badge;
            pill.RaycastTarget = false;
            ScreenKit.Text(pill.Transform, "Text", ScreenKit.Say("TEXT_Inbox_New", "NEW"), 24, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, style: FontStyle.Bold);
            // The cast needs the button's target graphic to be an Image, as OnFrame tints it
            // through Face.
            m_rows.Add((item, (Image)row.TargetGraphic!, title, detail, pill.SceneObject));
        }
        m_more = ScreenKit.Text(parent.Transform, "More", "", 24, UiAnchor.Bottom, new Vector2(0f, -6f), new Vector2(390f, 30f), colour: ScreenKit.Muted);
    }

    protected override void OnFrame()
    {
        if (!m_dd.IsAlive()) return;
        // A missing variable, or one of another type, counts as an empty list and hides the rows.
        List<Mailbox.Mail> mail = m_dd.GetVariable("mail", null) as List<Mailbox.Mail> ?? [];
        // A mail counts as open only while the full message is showing, so one still held by the
        // hidden panel tints no row.
        Mailbox.Mail? open = m_inbox.IsAlive() && m_inbox.m_fullMessage.IsAlive() && m_inbox.m_fullMessage.SceneObject.ActiveSelf ? m_inbox.m_fullMessage.Mail : null;
        for (int i = 0; i < m_rows.Count; i++)
        {
            var row = m_rows[i];
            bool used = i < mail.Count;
            if (row.Item.SceneObject.ActiveSelf != used) row.Item.SceneObject.SetActive(used);
            if (!used) continue;
            Mailbox.Mail m = mail[i];
            // Initialises the row again when its mail or that mail's read state has changed. If
            // mail 0 is deleted, mail 1 moves into row 0 and triggers this.
            if (row.Item.Mail != m || !m_shownRead.TryGetValue(row.Item, out bool read) || read != m.IsRead())
            {
                row.Item.OnInitItem(m);
                m_shownRead[row.Item] = m.IsRead();
            }
            Dictionary<string, object?> variables = m.m_screenData.m_variables;
            // A mail without a title shows its tag instead.
            row.Title.Text = ScreenParts.Say(variables.GetValueOrDefault("title") ?? m.GetTag());
            row.Detail.Text = Detail(m);
            // The pill belongs on unread mails, so equal values here mean that it is out of step.
            if (row.New.ActiveSelf == m.IsRead()) row.New.SetActive(!m.IsRead());
            // Being open wins over read and unread.
            row.Face.Colour = m == open ? ScreenKit.Accent.WithAlpha(0.55f) : m.IsRead() ? ScreenParts.Row : ScreenParts.RowNew;
        }
        // Eight mails give "+2 more"; six or fewer leave the line empty.
        if (m_more != null) m_more.Text = mail.Count > k_rows ? "+" + ScreenParts.Number(mail.Count - k_rows) + " " + ScreenKit.Say("TEXT_Inbox_More", "more") : string.Empty;
    }

    /// <summary>
    /// The first match wins: survey, then gift, then expiry. A gift that also expires therefore
    /// shows its gift state, not the time left.
    /// </summary>
    private static string Detail(Mailbox.Mail mail)
    {
        if (UIDataValue.ToText(mail.m_screenData.m_variables.GetValueOrDefault("type")) == InboxItem.k_surveyType) return ScreenKit.Say("TEXT_Inbox_Survey", "Survey");
        if (mail.HasRewards()) return mail.IsRead() ? ScreenKit.Say("TEXT_Inbox_GiftClaimed", "Gift claimed") : ScreenKit.Say("TEXT_Inbox_GiftWaiting", "Gift inside");
        double left = mail.GetExpireTime() - ServerTime.GetCurrentTimeInSeconds();
        if (left <= 0) return ScreenKit.Say("TEXT_Inbox_Message", "Message");
        // Whole days are cut, not rounded: 200000 seconds gives 2 days. Below 86400 seconds the
        // time is shown in hours and minutes.
        string remaining = left >= 86400
            ? ScreenParts.Number((int)(left / 86400)) + " " + ScreenKit.Say("TEXT_Days", "days")
            : StringUtils.GetNiceTimeHoursMinutes((float)left, "");
        return ScreenKit.Say("TEXT_Inbox_Expires", "Expires in") + " " + remaining;
    }
}
