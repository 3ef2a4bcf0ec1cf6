using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using static Kerbside.Content.Screens.ScreenParts;

namespace Kerbside.Content.Screens;

/// <summary>The shared dialogs: the yes/no question, not enough resources (with buying cash for gems), and the busy cover.</summary>
public static class DialogScreens
{
    public static void Build(Transform root)
    {
        Confirmation(root);
        CannotAfford(root);
        Busy(root);
    }

    private static void Confirmation(Transform root)
    {
        (FEScreen screen, FECanvasLayer layer, UIDataDictionary dd) = Screen(root, nameof(ConfirmationDialog));
        ConfirmationDialog dialog = screen.SceneObject.AddComponent<ConfirmationDialog>();
        ScreenKit.Fill(layer.Transform, "Dim", new Colour(0f, 0f, 0f, 0.6f));
        Image panel = ScreenKit.PanelAt(layer.Transform, "Panel", UiAnchor.Centre, Vector2.Zero, new Vector2(1000f, 520f), ScreenKit.Panel.WithAlpha(0.95f));
        Label title = ScreenKit.Text(panel.Transform, "Title", "", 48, UiAnchor.Top, new Vector2(0f, -60f), new Vector2(900f, 70f), style: FontStyle.Bold);
        Label message = Body(panel.Transform, "Message", 32, UiAnchor.Top, new Vector2(0f, -130f), new Vector2(880f, 170f), TextAnchor.UpperCentre);
        Label balance = ScreenKit.Text(panel.Transform, "GemsBalance", "", 28, UiAnchor.Bottom, new Vector2(0f, 170f), new Vector2(880f, 44f), colour: ScreenKit.Reward);
        Button yes = Button(panel.Transform, "Yes", "", UiAnchor.Bottom, new Vector2(0f, 50f), new Vector2(380f, 96f), dialog.OnYesClicked);
        Button no = Button(panel.Transform, "No", "", UiAnchor.Bottom, new Vector2(-220f, 50f), new Vector2(380f, 96f), dialog.OnNoClicked, Secondary);
        Label yesCaption = Caption(yes);
        View(layer, dd)
            // Callers pass either ready text or a string key ("TEXT_SelectNextLadderTask_Title"): a key is shown localised.
            .Text(title, d => ScreenKit.Localised(d.GetString("title", "")))
            .Text(message, d => ScreenKit.Localised(d.GetString("message", "")))
            .Show(balance.SceneObject, d => d.GetBool("show_gems_balance", false))
            .Text(balance, d => ScreenKit.Say("TEXT_Dialog_GemsBalance", "You have") + " " + CurrencyText.Amount(eResourceType.gems, d.GetInt("gems_balance", 0)))
            .Text(yesCaption, d => d.GetBool("has_gems_button", false)
                ? ScreenKit.Say("TEXT_Dialog_Spend", "Spend") + " " + GemsText(d.GetString("yes_option", ""))
                : d.GetString("yes_option", ""))
            .Tint(yes.TargetGraphic!, d => d.GetBool("has_gems_button", false) ? ScreenKit.Reward : ScreenKit.Accent)
            .Show(no.SceneObject, d => d.GetBool("has_no_button", false))
            .Text(Caption(no), d => d.GetString("no_option", ""));
        // With a no option the two buttons sit side by side; alone, yes is centred.
        screen.SceneObject.AddComponent<DialogButtonRow>().Set(dd, yes.RectTransform, no.RectTransform);
        screen.SceneObject.AddComponent<SelectOnShow>().Target = () => yes;
    }

    /// <summary>The gem price the confirmation carries as decimal text, written as every price is ("Gems 15").</summary>
    private static string GemsText(string amount) =>
        long.TryParse(amount, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long gems)
            ? CurrencyText.Amount(eResourceType.gems, gems)
            : amount;

    private static void CannotAfford(Transform root)
    {
        (FEScreen screen, FECanvasLayer layer, UIDataDictionary dd) = Screen(root, nameof(CannotAffordDialog));
        CannotAffordDialog dialog = screen.SceneObject.AddComponent<CannotAffordDialog>();
        ScreenKit.Fill(layer.Transform, "Dim", new Colour(0f, 0f, 0f, 0.6f));
        Image panel = ScreenKit.PanelAt(layer.Transform, "Panel", UiAnchor.Centre, Vector2.Zero, new Vector2(1000f, 560f), ScreenKit.Panel.WithAlpha(0.95f));
        Image stripe = UiObjects.Create<Image>("Stripe", panel.Transform);
        stripe.RectTransform.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(-48f, 8f));
        stripe.Sprite = ScreenKit.Rounded(4);
        stripe.Type = ImageType.Sliced;
        stripe.Colour = ScreenKit.Reward;
        stripe.RaycastTarget = false;
        Label title = ScreenKit.Text(panel.Transform, "Title", "", 48, UiAnchor.Top, new Vector2(0f, -60f), new Vector2(900f, 70f), style: FontStyle.Bold);
        Label message = Body(panel.Transform, "Message", 32, UiAnchor.Top, new Vector2(0f, -140f), new Vector2(880f, 190f), TextAnchor.UpperCentre);
        Label balance = ScreenKit.Text(panel.Transform, "GemsBalance", "", 28, UiAnchor.Bottom, new Vector2(0f, 170f), new Vector2(880f, 44f), colour: ScreenKit.Reward);
        Button yes = Button(panel.Transform, "Yes", "", UiAnchor.Bottom, new Vector2(0f, 50f), new Vector2(400f, 96f), dialog.OnYesClicked);
        Button no = Button(panel.Transform, "No", "", UiAnchor.Bottom, new Vector2(-220f, 50f), new Vector2(380f, 96f), dialog.OnNoClicked, Secondary);
        bool Buyable(UIDataDictionary d) => d.GetBool("is_buyable", false);
        View(layer, dd)
            .Text(title, d => d.GetString("title", ""))
            .Text(message, d => Buyable(d)
                ? ScreenKit.Say("TEXT_CannotAfford_BuyCash", "You do not have enough cash. Buy what is missing with gems?")
                : d.GetString("message", ""))
            .Show(balance.SceneObject, Buyable)
            .Text(balance, d => ScreenKit.Say("TEXT_Dialog_GemsBalance", "You have") + " " + CurrencyText.Amount(eResourceType.gems, d.GetInt("gems_balance", 0)))
            .Text(Caption(yes), d => Buyable(d)
                ? (ScreenKit.Say("TEXT_CannotAfford_BuyFor", "Buy for") + " " + CurrencyText.Amount(eResourceType.gems, d.GetInt("gems_cost", 0))).ToUpperInvariant()
                : d.GetString("yes_option", ""))
            .Tint(yes.TargetGraphic!, d => Buyable(d) ? ScreenKit.Reward : ScreenKit.Accent)
            // Dark letters on the gold face: white on gold reads at under 2:1.
            .Tint(Caption(yes), d => Buyable(d) ? ScreenKit.OnReward : ScreenKit.White)
            .Show(no.SceneObject, d => d.GetBool("has_no_button", false))
            .Text(Caption(no), d => d.GetString("no_option", ""));
        screen.SceneObject.AddComponent<DialogButtonRow>().Set(dd, yes.RectTransform, no.RectTransform);
        screen.SceneObject.AddComponent<SelectOnShow>().Target = () => yes;
    }

    private static void Busy(Transform root)
    {
        (FEScreen screen, FECanvasLayer layer, UIDataDictionary _) = Screen(root, nameof(BusyTransactionDialog));
        ScreenKit.Fill(layer.Transform, "Dim", new Colour(0f, 0f, 0f, 0.45f));
        Image panel = ScreenKit.PanelAt(layer.Transform, "Panel", UiAnchor.Centre, Vector2.Zero, new Vector2(640f, 200f), ScreenKit.Panel.WithAlpha(0.95f));
        // The dialog shows its message on the first text under it.
        ScreenKit.Text(panel.Transform, "Message", "", 34, UiAnchor.Right, new Vector2(-30f, 0f), new Vector2(440f, 80f), TextAnchor.MiddleLeft);
        Image spinner = UiObjects.Create<Image>("Spinner", panel.Transform);
        spinner.RectTransform.Place(UiAnchor.Left, new Vector2(110f, 0f), new Vector2(84f, 84f));
        spinner.Sprite = BusySpinner.Sprite();
        spinner.Colour = ScreenKit.Accent;
        spinner.RaycastTarget = false;
        Spin spin = spinner.SceneObject.AddComponent<Spin>();
        spin.rotationsPerSecond = new Vector3(0f, 0f, -0.8f);
        spin.ignoreTimeScale = true;
        screen.SceneObject.AddComponent<BusyTransactionDialog>();
    }
}
