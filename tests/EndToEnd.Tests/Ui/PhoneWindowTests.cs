/*
 * Plays a new player's first minutes against a local backend, from the boot scene to the phone's
 * settings. The test calls the screens' own methods and sends flow events instead of moving a
 * mouse. After an action it usually waits with StepUntil, which has a frame limit, until the
 * expected screen is up and no transition is running; StepFor then lets some real time pass before
 * Shot takes a picture. The stages build on each other: the cash read before the dialog is the
 * base for checking the gift, and both mails must still be unread when the phone opens. Probe
 * collects colour mismatches for the end.
 */
using Kerbside.Content;
using Kerbside.Content.Boot;
using Kerbside.Content.Screens;
using Kerbside.EndToEnd.Tests.Backend;
using Kerbside.EndToEnd.Tests.Boot;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.EndToEnd.Tests.Window;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Ui;

/// <summary>
/// A new player in the window, against the local backend: the name prompt, the not-enough-cash dialog, the phone's
/// home with its inbox badge, the inbox with the welcome gift (claimed) and the survey (answered), and the settings.
/// </summary>
public sealed class PhoneWindowTests : IDisposable
{
    /// <summary>
    /// Colours of the confirm button, the inbox badge and the buy-for-gems button, in that order of
    /// use.
    /// </summary>
    private static readonly Colour32 s_accent = new(0, 128, 158), s_badge = new(199, 43, 33), s_reward = new(255, 194, 46);

    /// <summary>
    /// xUnit makes a new instance for each data row, so the two window sizes get separate folders
    /// and the second also starts with empty player data.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-phone-" + Guid.NewGuid().ToString("N"));

    public PhoneWindowTests() => Directory.CreateDirectory(m_dir);

    /// <summary>
    /// xUnit calls this after a failed test too, so the pictures taken up to the failure can still
    /// be kept. The copy has to come before the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        // Set KERBSIDE_SCREEN_SHOTS to a folder to keep the screenshots for a look.
        if (Environment.GetEnvironmentVariable("KERBSIDE_SCREEN_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (string file in Directory.GetFiles(m_dir, "*.png")) File.Copy(file, Path.Combine(keep, "phone-" + Path.GetFileName(file)), overwrite: true);
        }
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// With probe set to false the pixels are still read and the mismatches gathered, but the last
    /// assertion ignores them. The probed points must therefore lie inside the smaller window as
    /// well.
    /// </summary>
    [Theory]
    // The pixel probes are placed for 1280 x 720; the narrower window checks the same walk fits another shape.
    [InlineData(1280, 720, true)]
    [InlineData(1024, 768, false)]
    public async Task A_new_player_names_themselves_reads_the_welcome_mail_claims_its_gift_and_answers_the_survey(int width, int height, bool probe)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window checks need a display; ./test starts Xvfb when none is set.");
        await using var server = await LocalBackend.StartAsync();
        // The server setting is shared by the whole process, so the previous one is kept and put
        // back in the finally block, whatever happens in between.
        ServerConfig previous = GameClient.UseServer(server.BaseUri.ToString());
        var failures = new List<string>();
        try
        {
            using var window = new WindowHost(new WindowOptions { Width = width, Height = height, Resizable = false, TargetFrameRate = 60, DataFolder = Path.Combine(m_dir, "data") });
            window.DrawEvery = WindowCheck.DrawEvery;
            ContentRegistry.RegisterAll();
            SceneManager.LoadNow(BootScene.Name);
            FEScreenManager Screens() => FEScreenManager.Instance!;
            // Settled and On look the manager up anew each time and give false while there is
            // none, so they can be polled during boot. Screens expects it to exist and is used
            // after a wait has shown that it does.
            bool Settled() => FEScreenManager.Instance is { } s && !s.IsTransitioning();
            bool On(string screen) => FEScreenManager.Instance is { } s && s.IsScreenOnStack(screen, true);

            // The tutorial's welcome comes first; the name is asked once it has been read.
            Assert.True(StepUntil(window, () => SeasonPathHUDWidget.Instance is { m_state: SeasonPathHUDWidget.eState.Dialog } && Settled(), 4000), "the tutorial's welcome never came");
            Assert.False(On(nameof(PlayerNameScreen)));
            SeasonPathHUDWidget.Instance!.OnDialogClicked();
            Assert.True(StepUntil(window, () => On(nameof(PlayerNameScreen)) && Settled(), 600), "the name prompt never came");
            // Settled speaks for screen transitions alone, so a little more time runs before the
            // picture is taken.
            StepFor(window, 0.4);
            string name = Shot(window, width + "-name.png");
            Probe(name, new Vector2i(680, 375), s_accent, "the confirm button", failures);

            PlayerNameScreen names = Screens().GetComponentOnScreen<PlayerNameScreen>(nameof(PlayerNameScreen), true)!;
            // The spaces at both ends are deliberate: the stored name is expected without them.
            names.m_nameEntry!.Text = "  Kerb Crawler  ";
            names.SetName();
            FEFlowController.Instance!.SendFlowEvent("ON_BACK", GameManager.k_overlayStack);
            // The name and the screen are waited for together, because the prompt must both store
            // its text and leave the stack.
            Assert.True(StepUntil(window, () => PlayerData.Instance!.GetPlayerName() == "Kerb Crawler" && !On(nameof(PlayerNameScreen)) && Settled(), 600), "the name was not taken");
            Assert.Equal("Kerb Crawler", WorldNetController.Instance!.LocalPlayer!.PlayerName);

            // The news card of the mailbox screen, once its picture is in.
            Assert.True(StepUntil(window, () => On(MailScreens.NewsMailScreen) && Settled() && TextureManager.Instance!.IsLoaded("mail/season_start"), 900), "the news mail never showed: mailbox " + On(MailboxScreen.k_screenName) + ", popups " + (PlayerData.GetMailbox()?.GetMail(MailScreens.PopupLocation, true).Count ?? -1)
                + ", all " + string.Join(",", PlayerData.GetMailbox()!.AllMail.Select(m => m.GetTag() + "@" + string.Join("/", m.m_locations ?? []) + " exp " + m.GetExpireTime())) + " now " + ServerTime.GetCurrentTimeInSeconds()
                + " image " + TextureManager.Instance!.IsLoaded("mail/season_start") + " url " + TextureManager.Instance!.ServerUrl + " entry " + TextureManager.Instance!.GetEntry("mail/season_start")?.m_loadState + "/" + TextureManager.Instance!.GetEntry("mail/season_start")?.m_location + " stack " + string.Join(",", Screens().GetScreenStack("")!.Select(x => x.Name)) + " current " + MailboxScreen.Queue?.Count);
            StepFor(window, 0.3);
            Shot(window, width + "-news.png");
            Screens().GetComponentOnActiveScreen<MailboxScreen>()!.RemoveCurrentMailScreen();
            Assert.True(StepUntil(window, () => !On(MailboxScreen.k_screenName) && Settled(), 600), "the mailbox screen did not finish");

            // Not enough cash: the dialog offers the missing cash for gems.
            int cash = PlayerData.GetResources()!.GetResource(eResourceType.cash);
            var answers = new List<bool>();
            GameManager.CanAffordFlow(GameManager.eCantAffordReasons.BUY_CAR, new ResourceCollection(eResourceType.cash, cash + 500), answers.Add, true);
            Assert.True(StepUntil(window, () => On(nameof(CannotAffordDialog)) && Settled(), 300), "no cannot-afford dialog");
            StepFor(window, 0.3);
            string dialog = Shot(window, width + "-cannot-afford.png");
            Probe(dialog, new Vector2i(670, 462), s_reward, "the buy-for-gems button", failures);
            CannotAffordDialog.Instance!.OnNoClicked();
            // The list takes one entry for each call of the callback, so this proves a single
            // answer of no. No frame is stepped in between: the answer has to come from within
            // OnNoClicked.
            Assert.Equal([false], answers);

            // The phone's home: the inbox app shows its badge for the two unread mails.
            Assert.True(StepUntil(window, () => !On(nameof(CannotAffordDialog)) && Settled(), 300));
            PhoneWidget.Instance!.Open();
            Assert.True(StepUntil(window, () => On(nameof(AppHomeScreen)) && Settled(), 300), "the phone did not open");
            StepFor(window, 0.3);
            string home = Shot(window, width + "-home.png");
            UIDataDictionary homeData = Screens().GetComponentOnScreen<UIDataDictionary>(nameof(AppHomeScreen), true)!;
            Probe(home, new Vector2i(985, 272), s_badge, "the inbox badge", failures);
            // The fallback of -1 cannot be mistaken for a count if the variable is missing.
            Assert.Equal(2, homeData.GetInt("num_inbox_mail", -1));

            FEFlowController.Instance!.SendFlowEvent("ON_INBOX", "");
            Assert.True(StepUntil(window, () => On(nameof(InboxScreen)) && Settled(), 300), "the inbox did not open");
            InboxScreen inbox = Screens().GetComponentOnScreen<InboxScreen>(nameof(InboxScreen), true)!;
            // The full message view is an InboxItem too and may show the same mail as a row, so it
            // is left out. First throws if no row has the tag.
            InboxItem Row(string tag) => inbox.GetComponentsInChildren<InboxItem>(true).First(i => i != inbox.m_fullMessage && i.Mail?.GetTag() == tag);
            StepFor(window, 0.2);
            inbox.OnMessageClicked(Row("starter_welcome"));
            Assert.True(StepUntil(window, () => TextureManager.Instance!.IsLoaded("mail/welcome"), 600), "the welcome picture never loaded");
            StepFor(window, 0.3);
            Shot(window, width + "-inbox.png");
            // The gift is listed by the resource widgets: a row for each resource it holds.
            var gift = (Dictionary<string, object?>)inbox.m_fullMessage!.Mail!.m_screenData.m_variables["rewards"]!;
            Assert.Contains(CurrencyText.Amount(eResourceType.cash, 1000), gift.Select(p => CurrencyText.Amount(p.Key, UIDataValue.ToInt32(p.Value))));
            // Compares whole sequences, so the rows must match the gift in number and order as
            // well as in text.
            Assert.Equal(gift.Select(p => CurrencyText.Amount(p.Key, UIDataValue.ToInt32(p.Value))), inbox.m_fullMessage!.GetComponentsInChildren<ResourceListItem>()
                .Select(row => row.GetComponent<Kerbside.Content.Screens.ResourceAmountView>()!.Reading));
            // This variable names a file, of which just the folder is used: with out/a.png the
            // picture is saved as out/phone-1280-inbox.png.
            if (Environment.GetEnvironmentVariable("KERBSIDE_KEEP_SCREENSHOT") is { Length: > 0 } keep)
            {
                File.Copy(Path.Combine(m_dir, width + "-inbox.png"), Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keep))!, "phone-" + width + "-inbox.png"), overwrite: true);
            }

            inbox.OnClaimRewards();
            // Waits for the new balance and also for the server transactions to finish, so that
            // the survey does not start with the claim still under way. The sum also shows that
            // the declined dialog took no cash.
            Assert.True(StepUntil(window, () => PlayerData.GetResources()!.GetResource(eResourceType.cash) == cash + 1000 && ServerTransactionController.Instance!.IsBusy(true) == false, 600),
                "the gift was not paid: " + PlayerData.GetResources()!.GetResource(eResourceType.cash));
            inbox.OnMessageClicked(Row("starter_survey"));
            StepFor(window, 0.2);
            // Inactive buttons are included, and the name prefix leaves out the message's other
            // buttons. The list is indexed by position below.
            var options = inbox.m_fullMessage!.GetComponentsInChildren<Button>(true).Where(b => b.Name.StartsWith("Option", StringComparison.Ordinal)).ToList();
            // The third option is chosen before the first, yet the result must read 0,2: the
            // answer is ordered by option and not by click. The 2 beside it is the number chosen.
            inbox.m_fullMessage.OptionClicked(options[2].GetComponent<UIDataDictionary>());
            inbox.m_fullMessage.OptionClicked(options[0].GetComponent<UIDataDictionary>());
            StepFor(window, 0.2);
            string survey = Shot(window, width + "-survey.png");
            Assert.Equal(("0,2", 2), inbox.m_fullMessage.GetSurveyResult());
            // Each option has a drawn check box; only the chosen ones have a tick in it.
            Assert.Equal([true, false, true, false], options.Take(4).Select(o => TickDrawn(survey, o)));
            inbox.OnSendSurvey();
            // A sent survey has to disappear from the mailbox.
            Assert.True(StepUntil(window, () => PlayerData.GetMailbox()!.AllMail.All(m => m.GetTag() != "starter_survey"), 120));

            FEFlowController.Instance!.SendFlowEvent("ON_BACK", "");
            Assert.True(StepUntil(window, () => On(nameof(AppHomeScreen)) && Settled(), 300));
            FEFlowController.Instance!.SendFlowEvent("ON_SETTINGS", "");
            Assert.True(StepUntil(window, () => On(nameof(SettingsScreen)) && Settled(), 300), "the settings did not open");
            StepFor(window, 0.3);
            Shot(window, width + "-settings.png");
            SettingsScreen settings = Screens().GetComponentOnScreen<SettingsScreen>(nameof(SettingsScreen), true)!;
            settings.SetMinimapEnabled(false);
            // The fallback is 1, so a 0 can come from a stored value alone.
            Assert.Equal(0, PerPlayerPrefs.GetInt(SettingsScreen.k_minimapKey, 1));
            FEFlowController.Instance!.SendFlowEvent("ON_BACK", "");
            // The first event leaves the settings for the phone's home and the second leaves the
            // phone; the flow must then be back in the world state.
            FEFlowController.Instance!.SendFlowEvent("ON_BACK", "");
            Assert.True(StepUntil(window, () => FEFlowController.Instance!.IsAtState(GameFlows.World, "") && Settled(), 300));
        }
        finally
        {
            ServerConfig.Current = previous;
        }
        Assert.True(!probe || failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// A pixel position in a screenshot, counted from the top left, unlike UI points, which count
    /// from the bottom. As a record it prints its X and Y in the failure messages.
    /// </summary>
    private readonly record struct Vector2i(int X, int Y);

    private string Shot(WindowHost window, string name)
    {
        string path = Path.Combine(m_dir, name);
        Screenshot.Capture(path);
        // The step gives the capture a frame to be written in before the caller opens the file.
        window.Step();
        return path;
    }

    private static void StepFor(WindowHost window, double seconds)
    {
        // Measured in real time, so the number of frames differs from one machine to another.
        double end = Time.RealTimeSinceStartup + seconds;
        while (Time.RealTimeSinceStartup < end) window.Step();
    }

    /// <summary>
    /// Returns false when the limit runs out and leaves the message to the caller. At the full 60
    /// frames a second, a limit of 600 is about ten seconds.
    /// </summary>
    private static bool StepUntil(WindowHost window, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            window.Step();
        }
        return condition();
    }

    /// <summary>Whether white is drawn in the middle of the option's check box (its outline left out).</summary>
    private static bool TickDrawn(string shot, Button option)
    {
        PngImage image = PngImage.Read(shot);
        UiRect box = UiSpace.ScreenRect(option.Transform.Find("Box")!.SceneObject.GetComponent<RectTransform>()!, null);
        int white = 0;
        // Leaves out 30 percent on each side, so the outline is not counted: of a box 40 pixels
        // wide, the 16 from 12 to 28 are searched.
        for (int y = (int)(box.YMin + box.Height * 0.3f); y < (int)(box.YMax - box.Height * 0.3f); y++)
        {
            for (int x = (int)(box.XMin + box.Width * 0.3f); x < (int)(box.XMax - box.Width * 0.3f); x++)
            {
                // Flips y from UI to picture rows. Nothing is clamped here, so the box must lie
                // wholly inside the window.
                uint p = image.Pixel(x, image.Height - 1 - y);
                if ((p >> 24) > 220 && ((p >> 16) & 0xff) > 220 && ((p >> 8) & 0xff) > 220) white++;
            }
        }
        // A tick is thin, so three nearly white pixels are enough, while one or two strays are
        // not.
        return white >= 3;
    }

    /// <summary>The pixel at a point given from the top left of the screenshot is about the expected colour.</summary>
    private static void Probe(string shot, Vector2i point, Colour32 expected, string what, List<string> failures)
    {
        PngImage image = PngImage.Read(shot);
        // The point already counts from the top, so there is no flip, and it must lie inside the
        // picture.
        uint px = image.Pixel(point.X, point.Y);
        // Red is in the top byte. Each channel may be off by 30, so the accent's green of 128
        // accepts 98 to 158.
        bool near = Math.Abs((byte)(px >> 24) - expected.R) <= 30 && Math.Abs((byte)(px >> 16) - expected.G) <= 30 && Math.Abs((byte)(px >> 8) - expected.B) <= 30;
        if (!near) failures.Add($"{what} at {point}: expected {expected}, drawn {px:x8} ({Path.GetFileName(shot)})");
    }
}
