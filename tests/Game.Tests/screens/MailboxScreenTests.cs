/*
 * Runs the mailbox screen through queues of mail and checks what it shows, what it passes over and
 * what it reports to the server. A test builds a Rig from JSON mail records, opens the mailbox
 * with a queue, and lets RunToEnd step frames and close the mail screens in turn. It then compares
 * the names shown with the queued update commands and the mail left in the mailbox. Two further
 * tests reach the screen by other routes, a state machine action and a list item.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

public class MailboxScreenTests
{
    /// <summary>
    /// The server time the rig sets, in seconds. Mail timestamps are offsets from it, so the
    /// results do not depend on the real clock.
    /// </summary>
    private const double k_now = 1_800_000_000;

    /// <summary>A mail record as the server sends it, expiring a day from now.</summary>
    public static string Mail(string tag, string screen, string extra = "", string locations = "\"popup\"", double ts = k_now - 100) =>
        "{\"tag\": \"" + tag + "\", \"locations\": [" + locations + "], \"ts\": " + ts + ", \"expire\": " + (k_now + 86400) + ", \"read\": false, \"_screen\": \"" + screen + "\""
        + (extra.Length > 0 ? ", " + extra : "") + "}";

    private sealed class Rig : IDisposable
    {
        public readonly ScreensScene Scene = new();
        public readonly MailboxScreen Mailbox;
        public readonly SceneObject Loading;

        /// <summary>
        /// The server time is set before the mail arrives, since the records expire relative to
        /// k_now. The screens are added last and need frames to start before a test may push them.
        /// </summary>
        public Rig(params string[] mails)
        {
            Scene.Profile.SetServerTime(k_now);
            Scene.Profile.Command("SetMail", "{\"mail\": [" + string.Join(",", mails) + "]}");
            Mailbox = Scene.AddScreen<MailboxScreen>(MailboxScreen.k_screenName);
            Loading = new SceneObject("Loading");
            Loading.Transform.SetParent(Mailbox.Transform, false);
            // Starts hidden, so a test that finds it active knows the mailbox screen turned it on.
            Loading.SetActive(false);
            Mailbox.m_loadingState = Loading;
            foreach (string name in new[] { "OfferMail", "NewsMail" }) Scene.AddScreen<GenericScreenTemplate>(name);
            // Screens register with the manager when they start, on the next frame.
            Scene.Step(2);
        }

        /// <summary>
        /// The queue is handed over through a static call before the push, so the screen has its
        /// mail by the time it opens.
        /// </summary>
        public void Open(List<KV.Mailbox.Mail> mails, bool deleteAfterRead = true)
        {
            MailboxScreen.InitScreen(mails, deleteAfterRead);
            Scene.Rig.Manager.PushScreen(MailboxScreen.k_screenName, "");
        }

        /// <summary>Steps until the mailbox screen is done, closing every mail screen it shows as its button would.</summary>
        public List<string> RunToEnd(int frames = 400)
        {
            var shown = new List<string>();
            // The frame limit ends the loop for a mail that waits for ever; the caller then sees
            // m_isFinished still false.
            for (int i = 0; i < frames && !Mailbox.m_isFinished; i++)
            {
                Scene.Step();
                // A mail screen counts as shown once it is named as current, no transition is
                // running and it is on top of the game stack. Closing it sooner would act in the
                // middle of a transition.
                if (Mailbox.m_currentScreenName.Length > 0 && !Scene.Rig.Manager.IsTransitioning() && Scene.Stack("game").LastOrDefault() == Mailbox.m_currentScreenName)
                {
                    shown.Add(Mailbox.m_currentScreenName);
                    Mailbox.RemoveCurrentMailScreen();
                }
            }
            return shown;
        }

        /// <summary>
        /// ToList makes a separate list, so a queue taken from here keeps its entries when the
        /// mailbox later deletes mail.
        /// </summary>
        public List<KV.Mailbox.Mail> All => PlayerData.GetMailbox()!.AllMail.ToList();

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// The first and third mails share a screen, so OfferMail has to open a second time after
    /// NewsMail. One command carries the three tags in display order, and the mailbox is empty
    /// afterwards because Open asks for deletion by default.
    /// </summary>
    [Fact]
    public void Three_ready_mails_show_in_turn_and_are_reported_once_with_delete_then_ON_DONE()
    {
        using var rig = new Rig(Mail("a", "OfferMail"), Mail("b", "NewsMail"), Mail("c", "OfferMail"));
        rig.Open(rig.All);
        Assert.Equal(["OfferMail", "NewsMail", "OfferMail"], rig.RunToEnd());
        Assert.True(rig.Mailbox.m_isFinished);
        Assert.DoesNotContain(MailboxScreen.k_screenName, rig.Scene.Stack("game"));
        var queued = rig.Scene.Profile.Queued();
        Assert.Equal([UpdateMailLogic.k_handlerId], queued.Select(q => q.HandlerId));
        Assert.Equal("[\"a\",\"b\",\"c\"]", Json.Serialize(queued[0].Body["tags"]));
        Assert.Equal(true, queued[0].Body["delete_mail"]);
        Assert.Empty(rig.All);
    }

    /// <summary>
    /// SKIP drops the mail and the mailbox ends, IGNORE shows it without its picture, and no rule
    /// means waiting. In the waiting case the loading object stays active and the screen never
    /// finishes within the run.
    /// </summary>
    [Theory]
    // missing-image rule, shown, stuck on the loading state
    [InlineData("\"_mtb\": \"SKIP\"", false, false)]
    [InlineData("\"_mtb\": \"IGNORE\"", true, false)]
    [InlineData("", false, true)]
    public void A_mail_whose_image_is_missing_waits_is_dropped_or_shows_by_its_rule(string rule, bool shown, bool stuck)
    {
        string extra = "\"_images\": [\"offer_banner\"]" + (rule.Length > 0 ? ", " + rule : "");
        using var rig = new Rig(Mail("a", "OfferMail", extra));
        rig.Open(rig.All);
        // Sixty frames are enough for the rows that finish and keep the waiting row short.
        List<string> screens = rig.RunToEnd(60);
        Assert.Equal(shown ? ["OfferMail"] : [], screens);
        Assert.Equal(stuck, rig.Loading.ActiveSelf);
        Assert.Equal(!stuck, rig.Mailbox.m_isFinished);
        // An update is queued just for the row that was shown; a dropped or waiting mail reports
        // nothing.
        Assert.Equal(shown ? 1 : 0, rig.Scene.Profile.Queued().Count);
    }

    [Fact]
    public void A_mail_waiting_for_an_image_found_nowhere_is_passed_over_unread_and_the_mailbox_ends()
    {
        // The second mail needs no image, so it proves that the queue moves on once the first is
        // given up.
        using var rig = new Rig(Mail("a", "OfferMail", "\"_images\": [\"offer_banner\"]"), Mail("b", "NewsMail"));
        // No image server, no packaged or cached picture of that name: the image manager gives up on it.
        new SceneObject("Textures").AddComponent<TextureManager>().Init("");
        rig.Open(rig.All);
        Assert.Equal(["NewsMail"], rig.RunToEnd(60));
        Assert.False(rig.Loading.ActiveSelf);
        Assert.True(rig.Mailbox.m_isFinished);
        // Only the mail shown is reported read; the other stays, unread, for a later check.
        var queued = rig.Scene.Profile.Queued();
        Assert.Equal("[\"b\"]", Json.Serialize(Assert.Single(queued).Body["tags"]));
        Assert.Equal(["a"], rig.All.Select(m => m.GetTag()));
    }

    /// <summary>
    /// The two mails are dropped for different reasons: one names a screen that does not exist,
    /// which logs both errors, and the other has a missing image with the SKIP rule. Neither is
    /// reported, and both remain in the mailbox.
    /// </summary>
    [Fact]
    [ExpectsLog("Couldn't find mail screen NoSuchMail")]
    [ExpectsLog("Screen not found. screen=NoSuchMail")]
    public void A_queue_whose_mails_are_all_dropped_ends_without_updateMail()
    {
        using var rig = new Rig(Mail("a", "NoSuchMail"), Mail("b", "OfferMail", "\"_images\": [\"x\"], \"_mtb\": \"SKIP\""));
        rig.Open(rig.All);
        Assert.Empty(rig.RunToEnd());
        Assert.True(rig.Mailbox.m_isFinished);
        Assert.Empty(rig.Scene.Profile.Queued());
        Assert.Equal(2, rig.All.Count);
    }

    [Fact]
    public void CheckMailbox_sends_ON_DONE_without_mail_and_opens_the_mailbox_screen_with_it()
    {
        using var rig = new Rig(Mail("a", "OfferMail", locations: "\"popup\""));
        // Runs CheckMailbox in a small state machine and returns the active state after two
        // frames. DONE means the action sent ON_DONE; CHECK means it is still holding the state.
        string Run(string location)
        {
            var o = new SceneObject("Check" + location);
            StateMachine machine = o.AddComponent<StateMachine>();
            machine.Definition = new StateMachineBuilder("Check")
                .State("CHECK", s => s.Action<CheckMailbox>(a => a.Set(nameof(CheckMailbox.m_location), new[] { location })).Transition("ON_DONE", "DONE"))
                .State("DONE")
                .Build();
            rig.Scene.Step(2);
            return machine.ActiveStateName;
        }
        // The empty location goes first, because the popup check leaves the mailbox screen on the
        // stack and would spoil the assertion that it is absent.
        Assert.Equal("DONE", Run("inbox"));
        Assert.DoesNotContain(MailboxScreen.k_screenName, rig.Scene.Stack("game"));
        Assert.Equal("CHECK", Run("popup"));
        Assert.Contains(MailboxScreen.k_screenName, rig.Scene.Stack("game"));
        Assert.True(rig.Scene.Pump(() => rig.Mailbox.m_currentScreenName == "OfferMail"));
    }

    /// <summary>
    /// The list is filtered by tag prefix and sorted newest first: promo was sent 10 seconds ago
    /// and promo_1 50 seconds ago, while news matches no prefix.
    /// </summary>
    [Fact]
    public void Opening_a_mail_from_the_list_reports_only_its_read_mark()
    {
        using var rig = new Rig(Mail("promo_1", "OfferMail", ts: k_now - 50), Mail("promo", "NewsMail", ts: k_now - 10), Mail("news", "NewsMail"));
        var listObject = new SceneObject("List");
        UIDataDictionary dd = listObject.AddComponent<UIDataDictionary>();
        MailboxList list = listObject.AddComponent<MailboxList>();
        // The tag promo_1 matches both prefixes, yet it must be listed once.
        list.m_tagPrefix.AddRange(["promo", "promo_"]);
        list.OnMailUpdated(null);
        var mails = (List<KV.Mailbox.Mail>)dd.GetVariable("mail", null)!;
        Assert.Equal(["promo", "promo_1"], mails.Select(m => m.GetTag()));
        Assert.Equal("HAS_MAIL", dd.GetString("state", null));

        var itemObject = new SceneObject("Item");
        // Names the mail variable that the item copies into its dictionary, as the check after
        // OnInitItem confirms.
        itemObject.AddComponent<UIDataDictionary>().m_variableNames.Add("_screen");
        MailboxListItem item = itemObject.AddComponent<MailboxListItem>();
        item.OnInitItem(mails[1]);
        Assert.Equal("OfferMail", itemObject.GetComponent<UIDataDictionary>()!.GetString("_screen", null));
        item.OnViewMailClicked();
        // InitScreen is not called here, so the click itself must have queued the mail; the test
        // does no more than push the screen.
        rig.Scene.Rig.Manager.PushScreen(MailboxScreen.k_screenName, "");
        Assert.Equal(["OfferMail"], rig.RunToEnd());
        var queued = rig.Scene.Profile.Queued();
        Assert.Single(queued);
        Assert.Equal("[\"promo_1\"]", Json.Serialize(queued[0].Body["tags"]));
        // Unlike the default queue in Open, a mail viewed from the list is marked read and kept.
        Assert.Equal(false, queued[0].Body["delete_mail"]);
    }
}
