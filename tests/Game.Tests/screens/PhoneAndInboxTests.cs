/*
 * Covers the phone's mail badge, the home screen's mail count and the inbox screen, from reading
 * and claiming to surveys, expiry and links. The nested Inbox rig loads mail at a fixed server
 * time, builds the inbox screen with its full-message panel and records analytics events. Tests
 * open the screen, click items made by Item, and check the item dictionaries, the logged events
 * and the order of the queued commands. Several tests skip the screen and query the profile or the
 * static link check directly.
 */
using Kerbside.TestSupport;
using Kerbside.Engine;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;
using static Kerbside.Game.Tests.Screens.MailboxScreenTests;

namespace Kerbside.Game.Tests.Screens;

public class PhoneAndInboxTests
{
    private sealed class Inbox : IDisposable
    {
        // Not connected: the order-dependent mail updates stay in the queue, where the test reads them.
        public readonly ScreensScene Scene = new(connected: false);
        public readonly InboxScreen Screen;
        public readonly InboxItem Full;
        /// <summary>
        /// Filled by OnLogged for as long as the rig lives, so a test can look up an event by name
        /// after the action that sends it.
        /// </summary>
        public readonly List<(string Name, Dictionary<string, object?> Parameters)> Logged = new();

        public Inbox(params string[] mails)
        {
            Scene.Profile.SetServerTime(1_800_000_000);
            Scene.Profile.Command("SetMail", "{\"mail\": [" + string.Join(",", mails) + "]}");
            Screen = Scene.AddScreen<InboxScreen>("InboxScreen");
            var full = new SceneObject("FullMessage");
            full.Transform.SetParent(Screen.Transform, false);
            full.AddComponent<UIDataDictionary>();
            Full = full.AddComponent<InboxItem>();
            // Clicked messages are displayed in this panel, and the survey test reads its options
            // and clicks its answers there.
            Screen.m_fullMessage = Full;
            // The event is static and outlives the rig, so Dispose has to unsubscribe; otherwise
            // later tests would keep adding to this rig's list.
            Analytics.EventLogged += OnLogged;
            Scene.Step(2);
        }

        private void OnLogged(string name, Dictionary<string, object?> parameters, int providers, bool bi) => Logged.Add((name, parameters));

        /// <summary>
        /// Returns once the screen has loaded mail and its transition is over. It needs at least
        /// one mail to list, or the wait runs out and the assertion fails.
        /// </summary>
        public void Open()
        {
            Scene.Rig.Manager.PushScreen("InboxScreen", "");
            Assert.True(Scene.Pump(() => Screen.m_mail.Count > 0 && !Scene.Rig.Manager.IsTransitioning()));
        }

        /// <summary>
        /// Read marks are queued when the screen closes, so the extra frames let that happen before
        /// a test looks at the queue.
        /// </summary>
        public void Close()
        {
            Scene.Rig.Manager.RemoveScreen("InboxScreen", "");
            Scene.Step(3);
        }

        /// <summary>
        /// Makes a list row for the mail, separate from the full-message panel. The dictionary must
        /// be on the object before OnInitItem, which writes the mail's values into it.
        /// </summary>
        public InboxItem Item(Mailbox.Mail mail)
        {
            var o = new SceneObject("Item");
            o.AddComponent<UIDataDictionary>();
            InboxItem item = o.AddComponent<InboxItem>();
            item.OnInitItem(mail);
            return item;
        }

        public List<(string HandlerId, Dictionary<string, object?> Body)> Queued() => Scene.Profile.Queued();

        public void Dispose()
        {
            Analytics.EventLogged -= OnLogged;
            Scene.Dispose();
        }
    }

    /// <summary>
    /// A mail located in the inbox alone, unlike the helper's default location of popup.
    /// </summary>
    private static string InboxMail(string tag, string extra = "") => Mail(tag, "InboxMail", extra, locations: "\"inbox\"");

    /// <summary>
    /// Two mails are in the inbox and the third is a popup, so the count is 2 and not 3. Once the
    /// mail is marked read the badge goes to NONE and the count to 0.
    /// </summary>
    [Fact]
    public void Unread_inbox_mail_wins_the_badge_and_the_home_screen_counts_it()
    {
        using var inbox = new Inbox(InboxMail("a"), InboxMail("b"), Mail("c", "Popup"));
        PhoneWidget phone = new SceneObject("Phone").AddComponent<PhoneWidget>();
        Assert.Equal(PhoneWidget.eNotificationState.MAIL, phone.ChooseBadge());
        AppHomeScreen home = inbox.Scene.AddScreen<AppHomeScreen>("AppHomeScreen");
        home.Refresh();
        // The fallback is a value the screen would not write, so a missing variable fails the test
        // instead of passing by chance. The other dictionary reads here follow the same habit.
        Assert.Equal(2, inbox.Scene.Dictionary(home).GetInt("num_inbox_mail", -1));
        Assert.True(inbox.Scene.Dictionary(home).GetBool("has_inbox_mail", false));
        Assert.False(inbox.Scene.Dictionary(home).GetBool("show_ladder_pip", true));

        PlayerData.GetMailbox()!.SetMailRead(PlayerData.GetMailbox()!.AllMail.ToList());
        Assert.Equal(PhoneWidget.eNotificationState.NONE, phone.ChooseBadge());
        home.Refresh();
        Assert.Equal(0, inbox.Scene.Dictionary(home).GetInt("num_inbox_mail", -1));
    }

    /// <summary>
    /// Clicking marks the plain note read at once but queues nothing, and the gift stays new
    /// because its rewards are unclaimed. Claiming queues the gift straight away, and closing then
    /// queues the note, which fixes the order of the two commands.
    /// </summary>
    [Fact]
    public void Read_mail_is_reported_once_when_the_inbox_closes_and_mail_with_rewards_waits_for_its_claim()
    {
        using var inbox = new Inbox(InboxMail("note"), InboxMail("gift", "\"rewards\": {\"cash\": 500}"));
        inbox.Open();
        InboxItem note = inbox.Item(inbox.Screen.m_mail.Single(m => m.GetTag() == "note"));
        InboxItem gift = inbox.Item(inbox.Screen.m_mail.Single(m => m.GetTag() == "gift"));

        inbox.Screen.OnMessageClicked(note);
        Assert.True(note.Mail!.IsRead());
        Assert.False(note.GetComponent<UIDataDictionary>()!.GetBool("is_new", true));
        inbox.Screen.OnMessageClicked(gift);
        Assert.False(gift.Mail!.IsRead());
        Assert.True(gift.GetComponent<UIDataDictionary>()!.GetBool("is_new", false));
        Assert.Empty(inbox.Queued());

        // Acts on the message clicked last, the gift, and hides the full-message panel afterwards.
        inbox.Screen.OnClaimRewards();
        Assert.Equal("[\"gift\"]", Json.Serialize(inbox.Queued().Single().Body["tags"]));
        Assert.False(inbox.Full.SceneObject.ActiveSelf);

        inbox.Close();
        Assert.Equal(2, inbox.Queued().Count);
        Assert.Equal("[\"note\"]", Json.Serialize(inbox.Queued()[1].Body["tags"]));
        Assert.Equal(false, inbox.Queued()[1].Body["delete_mail"]);

        // A second visit reports nothing it did not read on that visit.
        inbox.Open();
        inbox.Close();
        Assert.Equal(2, inbox.Queued().Count);
    }

    /// <summary>
    /// The read mark would normally be sent on closing, but the mail is gone by then. One command
    /// remains, the deletion, and the screen reports that it has no messages.
    /// </summary>
    [Fact]
    public void A_mail_read_then_deleted_is_not_reported_read_afterwards()
    {
        using var inbox = new Inbox(InboxMail("note"));
        inbox.Open();
        InboxItem note = inbox.Item(inbox.Screen.m_mail[0]);
        inbox.Screen.OnMessageClicked(note);
        inbox.Screen.OnDeleteMessage();
        inbox.Close();
        var queued = inbox.Queued();
        Assert.Single(queued);
        Assert.Equal(true, queued[0].Body["delete_mail"]);
        Assert.False(inbox.Scene.Dictionary(inbox.Screen).GetBool("has_messages", true));
    }

    /// <summary>
    /// With single answers a second click on the same option keeps it selected, so 1, 1 gives "1".
    /// With multiple answers a click toggles: 2, 0, 1, 1 turns option 1 on and off again, leaving
    /// "0,2". The index is the highest selected position and not the latest click, and it is 0 when
    /// nothing is selected.
    /// </summary>
    [Theory]
    // multiple answers, clicks, answers, index
    [InlineData(false, new[] { 0, 2 }, "2", 2)]
    [InlineData(false, new[] { 1, 1 }, "1", 1)]
    [InlineData(true, new[] { 0, 2 }, "0,2", 2)]
    [InlineData(true, new[] { 2, 0, 1, 1 }, "0,2", 2)]
    [InlineData(true, new int[0], "", 0)]
    public void Survey_answers_are_sent_ascending_with_the_last_selected_index(bool multi, int[] clicks, string answers, int index)
    {
        string extra = "\"type\": \"SURVEY\", \"survey_id\": \"colours\", \"options\": [\"Red\", \"Blue\", \"Green\"], \"multi_options\": " + (multi ? "true" : "false");
        using var inbox = new Inbox(InboxMail("survey", extra));
        inbox.Open();
        InboxItem item = inbox.Item(inbox.Screen.m_mail[0]);
        inbox.Screen.OnMessageClicked(item);
        var rows = (List<Dictionary<string, object?>>)inbox.Full.GetComponent<UIDataDictionary>()!.GetVariable("option_data", null)!;
        Assert.Equal(["Red", "Blue", "Green"], rows.Select(r => (string)r["text"]!));
        foreach (int click in clicks)
        {
            // OptionClicked takes the clicked row's dictionary and finds the option by its index
            // variable, so a bare object with that one value is enough.
            var row = new SceneObject("Row").AddComponent<UIDataDictionary>();
            row.SetVariable("index", click, false);
            inbox.Full.OptionClicked(row);
        }
        if (!multi) Assert.True(inbox.Full.m_surveyAnswers.Count(a => a) <= 1);
        // The fallback is the opposite of the expected value, so the flag must really have been
        // written.
        Assert.Equal(answers.Length > 0, inbox.Full.GetComponent<UIDataDictionary>()!.GetBool("is_option_selected", answers.Length == 0));

        inbox.Screen.OnSendSurvey();
        var result = inbox.Logged.Single(l => l.Name == "survey_result").Parameters;
        Assert.Equal("colours", result["survey_id"]);
        Assert.Equal(answers, result["answers"]);
        Assert.Equal(index, result["index"]);
        // Sending the survey also deletes the mail, in a single command.
        Assert.Equal(true, inbox.Queued().Single().Body["delete_mail"]);
    }

    /// <summary>
    /// The rig's server time is 1800000000, so 1700000000 has passed and 1900000000 has not,
    /// whether written as a number or as text.
    /// </summary>
    [Theory]
    // A bad "expire_ts" is logged and ignored: that mail stays, and the mails around it are still sorted out.
    [InlineData("\"\"", true, true)]
    [InlineData("[1, 2]", true, true)]
    [InlineData("{\"at\": 1}", true, true)]
    [InlineData("\"1700000000\"", false, false)]
    [InlineData("\"1900000000.5\"", true, false)]
    [InlineData("1700000000", false, false)]
    [InlineData("1900000000", true, false)]
    public void An_expire_ts_counts_as_a_number_or_number_text_and_anything_else_keeps_the_mail_with_a_logged_error(string expireTs, bool kept, bool logged)
    {
        // A using declaration accepts null, so rows that expect no error install no log
        // expectation.
        using var _ = logged ? ExpectLog.Error("is not a time") : null;
        // The neighbours are controls: old has always expired and plain has no expire_ts, so a bad
        // value in the first mail must not stop either from being judged.
        using var inbox = new Inbox(InboxMail("odd", "\"expire_ts\": " + expireTs), InboxMail("old", "\"expire_ts\": 1700000000"), InboxMail("plain"));
        var list = new List<KV.Mailbox.Mail>();
        PlayerData.Instance!.GetInboxMail(list);
        string[] expected = kept ? ["odd", "plain"] : ["plain"];
        // Sorted by tag before comparing, so this test does not depend on the order GetInboxMail
        // returns.
        Assert.Equal(expected, list.Select(m => m.GetTag()).OrderBy(t => t));

        AppHomeScreen home = inbox.Scene.AddScreen<AppHomeScreen>("AppHomeScreen");
        home.Refresh();
        // The home screen's count must leave out expired mail just as the list does.
        Assert.Equal(expected.Length, inbox.Scene.Dictionary(home).GetInt("num_inbox_mail", -1));
    }

    /// <summary>
    /// A mail with neither key gets the type DEFAULT and the icon default_link; the second row
    /// shows both being replaced.
    /// </summary>
    [Theory]
    [InlineData("", "DEFAULT", "default_link")]
    [InlineData("\"type\": \"NEWS\", \"icon\": \"trophy\"", "NEWS", "trophy")]
    public void A_mail_s_own_type_and_icon_replace_the_defaults(string extra, string type, string icon)
    {
        using var inbox = new Inbox(InboxMail("a", extra));
        InboxItem item = inbox.Item(PlayerData.GetMailbox()!.AllMail[0]);
        UIDataDictionary dd = item.GetComponent<UIDataDictionary>()!;
        Assert.Equal(type, dd.GetString("type", null));
        Assert.Equal(icon, dd.GetString("icon", null));
        Assert.True(dd.GetBool("is_new", false));
    }

    /// <summary>
    /// A space in an http address comes back escaped as %20. Another scheme, text that is no web
    /// address and a mail without a url all give null.
    /// </summary>
    [Theory]
    [InlineData("\"url\": \"https://kerbside.example/news\"", "https://kerbside.example/news")]
    [InlineData("\"url\": \"http://kerbside.example/a b\"", "http://kerbside.example/a%20b")]
    [InlineData("\"url\": \"file:///etc/passwd\"", null)]
    [InlineData("\"url\": \"xdg-open; rm -rf ~\"", null)]
    [InlineData("", null)]
    public void A_mail_s_link_opens_only_http_or_https(string extra, string? opened)
    {
        using var inbox = new Inbox(InboxMail("a", extra));
        Assert.Equal(opened, InboxScreen.GetOpenableUrl(PlayerData.GetMailbox()!.AllMail[0]));
    }
}
