/*
 * Drives the dialogs between a player and a purchase: the one for a cost that can't be met, the
 * confirmation and the busy wait. CanAffordFlow opens the first; its yes button queues a gem
 * purchase and hands over to the busy dialog, and the server's reply decides whether the caller
 * hears an answer or is asked again. Answers are gathered in lists, so a double answer shows up as
 * an extra entry. Dialogs open and close over several frames, so the cases pump the scene until a
 * stack reaches the expected state before reading the dialog's dictionary.
 */
using KV;
using Assert = Xunit.Assert;
using static Kerbside.Game.Tests.Screens.ScreensScene;

namespace Kerbside.Game.Tests.Screens;

public class DialogTests
{
    /// <summary>
    /// The dialogs turn titles and most option texts into capitals, so the mixed case here lets the
    /// cases tell which texts were converted.
    /// </summary>
    private static readonly Dictionary<string, string> g_texts = new()
    {
        ["TEXT_NotEnoughResources"] = "Not enough resources",
        ["TEXT_NotEnoughGems"] = "Not enough gems",
        ["TEXT_NotEnoughGemsForAction"] = "You need more gems",
        ["TEXT_NotEnoughMaterialsAction"] = "You need more",
        ["TEXT_NotNow"] = "Not now",
        ["TEXT_OK"] = "Ok",
        ["TEXT_CantBuyResourcesWithGems"] = "Too few gems",
    };

    /// <summary>
    /// The rate and the balances must be in place before CanAffordFlow is called, because the price
    /// in gems follows from both. The caller owns the returned scene and disposes it.
    /// </summary>
    private static ScreensScene Scene(int gems, int cash, int cashPerGem = 10)
    {
        var scene = new ScreensScene();
        Localization.Set("en", g_texts, false);
        scene.Profile.Economy.m_cashPerGem = cashPerGem;
        scene.SetBalances(gems, cash);
        return scene;
    }

    /// <summary>
    /// The price is the missing cash divided by the rate, rounded up: 101 - 100 = 1 cash still
    /// costs 1 gem, and 350 - 100 = 250 costs 25. The second row stays buyable though 25 gems
    /// exceed the 20 held, because only the 5 gems in the cost itself are compared here. In the
    /// third row 50 gems are missing as well, which rules the purchase out.
    /// </summary>
    public static TheoryData<(eResourceType, int)[], bool, string, string, int> Costs => new()
    {
        // cost (balances: 20 gems, 100 cash; 10 cash a gem), buyable, title, message, gems asked
        { [(eResourceType.cash, 101)], true, "NOT ENOUGH RESOURCES", "", 1 },
        { [(eResourceType.cash, 350), (eResourceType.gems, 5)], true, "NOT ENOUGH RESOURCES", "", 25 },
        { [(eResourceType.cash, 350), (eResourceType.gems, 50)], false, "NOT ENOUGH GEMS", "You need more gems", 0 },
        { [(eResourceType.xp, 10)], false, "NOT ENOUGH RESOURCES", "You need more", 0 },
    };

    [Theory]
    [MemberData(nameof(Costs))]
    public void The_dialog_offers_gems_only_when_every_missing_resource_is_cash((eResourceType, int)[] items, bool buyable, string title, string message, int gems)
    {
        using ScreensScene scene = Scene(20, 100);
        var answers = new List<bool>();
        GameManager.CanAffordFlow(GameManager.eCantAffordReasons.BUY_CAR, Cost(items), answers.Add, false);
        // Being on the stack is not enough: the opening transition must end too before the dialog
        // is read and clicked.
        Assert.True(scene.Pump(() => scene.Stack(GameManager.k_overlayStack).Contains(nameof(CannotAffordDialog)) && !scene.Rig.Manager.IsTransitioning()));
        scene.Step(2);

        UIDataDictionary dd = scene.Dictionary(scene.CannotAfford);
        // The fallback is the opposite of the expected value, so a key that was never written
        // fails the check.
        Assert.Equal(buyable, dd.GetBool("is_buyable", !buyable));
        Assert.Equal(buyable, dd.GetBool("has_no_button", !buyable));
        Assert.Equal(title, dd.GetString("title", null));
        // For buyable costs an unset message and an empty one both pass, as the fallback is empty.
        Assert.Equal(message, dd.GetString("message", ""));
        if (buyable)
        {
            Assert.Equal("cash", dd.GetString("resource", null));
            Assert.Equal(gems, dd.GetInt("gems_cost", -1));
            Assert.Equal("NOT NOW", dd.GetString("no_option", null));
        }
        else
        {
            Assert.Equal("Ok", dd.GetString("yes_option", null));
            scene.CannotAfford.OnYesClicked();
            // The second click lands on a dialog already answered and must change nothing.
            scene.CannotAfford.OnYesClicked();
            scene.Step(2);
            Assert.DoesNotContain(nameof(CannotAffordDialog), scene.Stack(GameManager.k_overlayStack));
            // Closing a mere explanation sends no answer, not even a no.
            Assert.Empty(answers);
        }
    }

    [Fact]
    public void Without_a_gem_rate_missing_cash_is_not_offered_for_nothing()
    {
        using ScreensScene scene = Scene(20, 100, cashPerGem: 0);
        var answers = new List<bool>();
        // The error is expected within this block, which therefore spans the whole opening of the
        // dialog and not just the call that starts it.
        using (ExpectLog.Error("EconomyParams: cash_per_gem is 0; cash cannot be bought with gems"))
        {
            GameManager.CanAffordFlow(GameManager.eCantAffordReasons.UPGRADE_CAR, Cost((eResourceType.cash, 300)), answers.Add, false);
            Assert.True(scene.Pump(() => scene.Stack(GameManager.k_overlayStack).Contains(nameof(CannotAffordDialog)) && !scene.Rig.Manager.IsTransitioning()));
            scene.Step(2);
        }

        // The dialog explains instead of offering "0 gems"; its answer buys nothing and keeps the balances.
        UIDataDictionary dd = scene.Dictionary(scene.CannotAfford);
        Assert.False(dd.GetBool("is_buyable", true));
        Assert.Equal(("NOT ENOUGH RESOURCES", "You need more", "Ok"), (dd.GetString("title", null), dd.GetString("message", null), dd.GetString("yes_option", null)));
        scene.CannotAfford.OnYesClicked();
        scene.Step(2);
        Assert.DoesNotContain(nameof(CannotAffordDialog), scene.Stack(GameManager.k_overlayStack));
        // With a rate of 0 there is no price to divide by, so neither balance may move: 20 gems
        // and 100 cash remain.
        Assert.Equal((20, 100), (PlayerData.GetResources()!.GetResource(eResourceType.gems), PlayerData.GetResources()!.GetResource(eResourceType.cash)));
        Assert.Empty(answers);
    }

    [Theory]
    // the server's balances after buying cover the cost: the caller hears yes; otherwise the dialog asks again
    [InlineData(true)]
    [InlineData(false)]
    public void Buying_the_missing_cash_asks_again_once_the_busy_dialog_has_gone(bool covered)
    {
        using ScreensScene scene = Scene(20, 100);
        var answers = new List<bool>();
        var cost = Cost((eResourceType.cash, 300));
        GameManager.CanAffordFlow(GameManager.eCantAffordReasons.UPGRADE_CAR, cost, answers.Add, true);
        Assert.True(scene.Pump(() => !scene.Rig.Manager.IsTransitioning() && scene.Stack(GameManager.k_overlayStack).Length == 1));
        scene.Step(2);
        // 300 - 100 = 200 missing cash at 10 a gem makes 20 gems, the player's whole balance.
        int asked = scene.Dictionary(scene.CannotAfford).GetInt("gems_cost", -1);

        scene.CannotAfford.OnYesClicked();
        // A double click must not buy twice; the queue check below allows exactly one request.
        scene.CannotAfford.OnYesClicked();
        Assert.Equal([BuyResourceLogic.k_handlerId], scene.Profile.Queued().Select(q => q.HandlerId));
        Assert.Equal(asked, Convert.ToInt32(scene.Profile.Queued()[0].Body["gems"]));
        // The gems leave the client's balance as soon as the purchase is queued, before any reply.
        Assert.Equal(20 - asked, scene.Profile.Resources.GetResource(eResourceType.gems));
        // Fetched while the busy dialog is waiting, because the reply below has to be addressed to
        // this very transaction.
        TransactionLogic purchase = scene.Busy.m_transaction!;
        Assert.True(scene.Pump(() => scene.Stack(GameManager.k_loadingStack).Contains(nameof(BusyTransactionDialog))));
        scene.Profile.Backend.PumpFor(1);
        // Without a reply the flow stays undecided, so the caller has heard nothing yet.
        Assert.Empty(answers);

        // The server settles the balances with the reply; it may grant less than the client counted on.
        scene.Profile.Reply(purchase, "{}", ("setPlayerResources", covered ? "{\"gems\": 0, \"cash\": 300}" : "{\"gems\": 0, \"cash\": 120}"));
        // The two outcomes end differently, so each waits for its own sign: an answer, or the
        // dialog back on the overlay stack.
        Assert.True(scene.Pump(() => covered ? answers.Count > 0 : scene.Stack(GameManager.k_overlayStack).Contains(nameof(CannotAffordDialog))));
        Assert.DoesNotContain(nameof(BusyTransactionDialog), scene.Stack(GameManager.k_loadingStack));
        // When the cash still falls short the list stays empty, because the second dialog has not
        // been answered.
        Assert.Equal(covered ? [true] : [], answers);
    }

    [Fact]
    public void Too_few_gems_explains_without_a_purchase_and_lets_the_player_choose_again()
    {
        using ScreensScene scene = Scene(2, 100);
        var answers = new List<bool>();
        // 900 - 100 = 800 missing cash would take 80 gems, and the player has 2.
        GameManager.CanAffordFlow(GameManager.eCantAffordReasons.BUY_CAR, Cost((eResourceType.cash, 900)), answers.Add, false);
        Assert.True(scene.Pump(() => !scene.Rig.Manager.IsTransitioning() && scene.Stack(GameManager.k_overlayStack).Length == 1));
        scene.Step(2);

        scene.CannotAfford.OnYesClicked();
        Assert.Empty(scene.Profile.Queued());
        // The confirmation is stacked on the first dialog, which stays open underneath so the
        // player can return to it.
        Assert.Equal([nameof(CannotAffordDialog), nameof(ConfirmationDialog)], scene.Stack(GameManager.k_overlayStack));
        Assert.Equal("NOT ENOUGH GEMS", scene.Dictionary(scene.Confirmation).GetString("title", null));
        Assert.False(scene.Dictionary(scene.Confirmation).GetBool("has_no_button", true));
        // The flag keeps the first dialog from taking another choice while the explanation is
        // open; closing the explanation clears it.
        Assert.True(scene.CannotAfford.m_optionSelected);

        scene.Confirmation.OnYesClicked();
        Assert.False(scene.CannotAfford.m_optionSelected);
        scene.CannotAfford.OnNoClicked();
        // A repeated no is swallowed, so the caller gets a single false.
        scene.CannotAfford.OnNoClicked();
        Assert.Equal([false], answers);
    }

    [Fact]
    public void A_failed_transaction_ends_the_busy_wait_instead_of_loading_for_ever()
    {
        using ScreensScene scene = Scene(20, 100);
        var purchase = new BuyResourceLogic(eResourceType.cash, 1);
        purchase.Submit(null);
        var finished = new List<TransactionLogic?>();
        // The callback receives the finished transaction itself, so a caller can inspect how it
        // ended.
        BusyTransactionDialog.Show(purchase, finished.Add);
        Assert.True(scene.Pump(() => scene.Stack(GameManager.k_loadingStack).Length == 1));
        scene.Profile.Backend.PumpFor(1);
        Assert.Empty(finished);

        // A failure ends the wait just as a reply does; the callback gets the same object and the
        // loading stack empties.
        purchase.Failed(404);
        Assert.True(scene.Pump(() => finished.Count > 0));
        Assert.Same(purchase, finished[0]);
        Assert.Empty(scene.Stack(GameManager.k_loadingStack));
    }

    [Fact]
    public void A_busy_dialog_shown_again_from_its_callback_waits_for_the_second_transaction()
    {
        using ScreensScene scene = Scene(20, 100);
        var first = new BuyResourceLogic(eResourceType.cash, 1);
        var second = new BuyResourceLogic(eResourceType.cash, 1);
        first.Submit(null);
        second.Submit(null);
        var finished = new List<TransactionLogic?>();
        // The callback runs while the first wait is being wound up, so showing the dialog again
        // there must not be undone by the rest of that closing.
        BusyTransactionDialog.Show(first, logic =>
        {
            finished.Add(logic);
            BusyTransactionDialog.Show(second, finished.Add);
        });
        Assert.True(scene.Pump(() => scene.Stack(GameManager.k_loadingStack).Length == 1));
        scene.Profile.Reply(first, "{}");
        Assert.True(scene.Pump(() => finished.Count == 1));
        // Gives the backend a turn without a reply to the second transaction, to show that the
        // first result isn't reported twice.
        scene.Profile.Backend.PumpFor(1);
        Assert.Single(finished);
        Assert.True(BusyTransactionDialog.IsShowing(second));

        scene.Profile.Reply(second, "{}");
        Assert.True(scene.Pump(() => finished.Count == 2));
        Assert.Equal([first, second], finished);
        // The dialog needs a few frames after its last callback to leave the loading stack.
        scene.Step(3);
        Assert.Empty(scene.Stack(GameManager.k_loadingStack));
    }

    [Fact]
    public void The_busy_message_follows_the_connection()
    {
        Assert.Equal("TEXT_Testing_Connection", BusyTransactionDialog.MessageKey(ServerController.eConnectivityState.TESTING));
        Assert.Equal("TEXT_Server_Down_For_Maintenance", BusyTransactionDialog.MessageKey(ServerController.eConnectivityState.FAILED_TO_CONNECT_TO_SERVER));
        Assert.Equal("TEXT_No_Internet_Connection", BusyTransactionDialog.MessageKey(ServerController.eConnectivityState.NO_INTERNET_CONNECTION));
        Assert.Equal("TEXT_Busy", BusyTransactionDialog.MessageKey(ServerController.eConnectivityState.CONNECTED));
    }

    [Fact]
    public void Confirmation_answers_once_and_the_back_key_only_with_a_no_option()
    {
        using ScreensScene scene = Scene(7, 0);
        var answers = new List<bool>();
        // A price of 0 needs no consent: the callback gets true at once and no dialog opens.
        scene.Confirmation.InitGems("Spend?", "Really", 0, GameManager.k_overlayStack, answers.Add);
        Assert.Equal([true], answers);
        Assert.Empty(scene.Stack(GameManager.k_overlayStack));

        scene.Confirmation.InitGems("Spend?", "Really", 5, GameManager.k_overlayStack, answers.Add);
        // The same dictionary object is read again after the later Init call, so that call must
        // refill it rather than replace it.
        UIDataDictionary dd = scene.Dictionary(scene.Confirmation);
        Assert.Equal("5", dd.GetString("yes_option", null));
        Assert.Equal(7, dd.GetInt("gems_balance", -1));
        Assert.True(dd.GetBool("has_gems_button", false));
        // A gem confirmation has no option for no, so the back key is ignored and the dialog stays
        // open.
        scene.Confirmation.SendMessage("OnBackButton");
        Assert.Equal([true], answers);
        scene.Confirmation.OnYesClicked();
        // Comes after yes has been given, so it adds no second answer.
        scene.Confirmation.OnNoClicked();
        Assert.Equal([true, true], answers);
        Assert.Empty(scene.Stack(GameManager.k_overlayStack));

        scene.Confirmation.Init(ConfirmationDialog.eDialogType.DEFAULT, "Sure?", "", "TEXT_OK", "TEXT_NotNow", GameManager.k_overlayStack, answers.Add);
        Assert.Equal("OK", dd.GetString("yes_option", null));
        Assert.Equal("NOT NOW", dd.GetString("no_option", null));
        // This time a no option exists, and the back key counts as choosing it.
        scene.Confirmation.SendMessage("OnBackButton");
        Assert.Equal([true, true, false], answers);

        scene.Confirmation.Init(ConfirmationDialog.eDialogType.TERMS_OF_SERVICE, "Terms", "", "TEXT_OK", "", GameManager.k_overlayStack, answers.Add);
        scene.Confirmation.Close();
        // Close gives no answer of its own, and a click arriving afterwards is ignored too.
        scene.Confirmation.OnYesClicked();
        Assert.Equal([true, true, false], answers);
    }

    /// <summary>
    /// Surrounding blanks are trimmed before the scheme is checked; another scheme gives null. The
    /// last row is the key itself, standing for a text that was never set.
    /// </summary>
    [Theory]
    [InlineData("https://kerbside.example/terms", "https://kerbside.example/terms")]
    [InlineData("  https://kerbside.example/privacy ", "https://kerbside.example/privacy")]
    [InlineData("http://kerbside.example/terms", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("TEXT_TermsOfService_URL", null)]
    public void Terms_and_privacy_open_only_https_addresses(string text, string? opened)
    {
        using var scene = new Kerbside.Game.Tests.Game.ProfileScene(withProfile: false);
        // For the row that repeats the key no text is stored, so the lookup runs with the
        // translation missing.
        if (text != ConfirmationDialog.k_termsOfServiceUrlKey)
        {
            Localization.Set("en", new Dictionary<string, string> { [ConfirmationDialog.k_termsOfServiceUrlKey] = text }, false);
        }
        Assert.Equal(opened, ConfirmationDialog.GetSecureAddress(ConfirmationDialog.k_termsOfServiceUrlKey));
    }
}
