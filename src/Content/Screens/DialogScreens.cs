/*
 * Builds three dialogs in code under one root: a yes/no question, a shortage notice that can offer
 * cash for gems, and a busy cover without buttons. Each builder makes its own screen, lays a dim
 * fill and a panel on the layer, and adds the component that drives the dialog. For the first two,
 * clicks go to that component, while texts, visibility and colours are read from the screen's data
 * dictionary through bindings chained on a view. The panel layouts therefore hold only starting
 * values, and a change of dialog content is a change of dictionary keys.
 */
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

    /// <summary>
    /// With "has_gems_button" set, the yes button turns gold and "yes_option" is read as a gem
    /// price. "250" parses, so the price view shows 250 and the caption is emptied; "Free" does not
    /// parse, so the price view is hidden and the caption shows "Free". Without the flag
    /// "yes_option" is shown as plain text, even when it is a number.
    /// </summary>
    private static void Confirmation(Transform root)
    {
        (FEScreen screen, FECanvasLayer layer, UIDataDictionary dd) = Screen(root, nameof(ConfirmationDialog));
        // Added before the buttons because its methods are handed to them as click handlers.
        ConfirmationDialog dialog = screen.SceneObject.AddComponent<ConfirmationDialog>();
        ScreenKit.Fill(layer.Transform, "Dim", new Colour(0f, 0f, 0f, 0.6f));
        Image panel = ScreenKit.PanelAt(layer.Transform, "Panel", UiAnchor.Centre, Vector2.Zero, new Vector2(1000f, 520f), ScreenKit.Panel.WithAlpha(0.95f));
        Label title = ScreenKit.Text(panel.Transform, "Title", "", 48, UiAnchor.Top, new Vector2(0f, -60f), new Vector2(900f, 70f), style: FontStyle.Bold);
        Label message = Body(panel.Transform, "Message", 32, UiAnchor.Top, new Vector2(0f, -130f), new Vector2(880f, 170f), TextAnchor.UpperCentre);
        ResourceAmountView balance = Balance(panel.Transform);
        // This x of 0 is only a start: DialogButtonRow sets both buttons' positions every frame,
        // moving yes to 220 when there is a no. The centres are then 440 apart, which leaves 60
        // between two buttons 380 wide.
        Button yes = Button(panel.Transform, "Yes", "", UiAnchor.Bottom, new Vector2(0f, 50f), new Vector2(380f, 96f), dialog.OnYesClicked);
        ResourceAmountView spend = ButtonPrice(yes);
        Button no = Button(panel.Transform, "No", "", UiAnchor.Bottom, new Vector2(-220f, 50f), new Vector2(380f, 96f), dialog.OnNoClicked, Secondary);
        Label yesCaption = Caption(yes);
        // Every key has a default, so an empty dictionary gives blank texts, no balance, no price
        // and a lone yes button in the accent colour. The amount bindings run even while their
        // view is hidden, which is why an unparsable price falls back to 0 there.
        View(layer, dd)
            // Callers pass either ready text or a string key ("TEXT_SelectNextLadderTask_Title"): a key is shown localised.
            .Text(title, d => ScreenKit.Localised(d.GetString("title", "")))
            .Text(message, d => ScreenKit.Localised(d.GetString("message", "")))
            .Show(balance.SceneObject, d => d.GetBool("show_gems_balance", false))
            .Amount(balance, d => ("gems", d.GetInt("gems_balance", 0)), _ => ScreenKit.Say("TEXT_Dialog_GemsBalance", "You have"))
            // A gem price reads on the button as every price does: "Spend", the gem's icon and the amount.
            .Show(spend.SceneObject, d => d.GetBool("has_gems_button", false) && Gems(d.GetString("yes_option", "")) is not null)
            .Amount(spend, d => ("gems", Gems(d.GetString("yes_option", "")) ?? 0), _ => ScreenKit.Say("TEXT_Dialog_Spend", "Spend"))
            .Text(yesCaption, d => d.GetBool("has_gems_button", false)
                ? (Gems(d.GetString("yes_option", "")) is null ? d.GetString("yes_option", "") : "")
                : d.GetString("yes_option", ""))
            .Tint(yes.TargetGraphic!, d => d.GetBool("has_gems_button", false) ? ScreenKit.Reward : ScreenKit.Accent)
            .Show(no.SceneObject, d => d.GetBool("has_no_button", false))
            .Text(Caption(no), d => d.GetString("no_option", ""));
        // With a no option the two buttons sit side by side; alone, yes is centred.
        screen.SceneObject.AddComponent<DialogButtonRow>().Set(dd, yes.RectTransform, no.RectTransform);
        screen.SceneObject.AddComponent<SelectOnShow>().Target = () => yes;
    }

    /// <summary>The gem price the confirmation carries as decimal text; none when the text is no number.</summary>
    private static long? Gems(string amount) =>
        long.TryParse(amount, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long gems) ? gems : null;

    /// <summary>The player's gems under the message: "You have", the gem's icon and the balance.</summary>
    private static ResourceAmountView Balance(Transform panel) =>
        ResourceAmountView.BuildIn(panel, "GemsBalance", 28, UiAnchor.Bottom, new Vector2(0f, 170f), new Vector2(880f, 44f), TextAnchor.MiddleCentre, ScreenKit.Reward);

    /// <summary>A price on a gold button, in the button's dark letters, centred and shrunk to fit inside it.</summary>
    private static ResourceAmountView ButtonPrice(Button button)
    {
        // The negative size is taken off the stretched button: 380 by 96 leaves 352 by 84 for the
        // price.
        ResourceAmountView price = ResourceAmountView.BuildIn(button.Transform, "Price", 34, UiAnchor.Stretch, Vector2.Zero, new Vector2(-28f, -12f),
            TextAnchor.MiddleCentre, ScreenKit.OnReward);
        // Starts hidden so that no price shows on the button before the caller's Show binding has
        // read the dictionary.
        price.SceneObject.SetActive(false);
        return price;
    }

    /// <summary>
    /// "is_buyable" switches the whole dialog between two forms. When true, with a "gems_cost" of
    /// 40, it shows the gem balance, the fixed question about buying cash and a gold button reading
    /// the lead text, the gem and 40. When false, it shows "message" and "yes_option" on an accent
    /// button. "has_no_button" is read separately, so either form can have one or two buttons.
    /// </summary>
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
        // Decoration only, so it must not catch pointer input.
        stripe.RaycastTarget = false;
        Label title = ScreenKit.Text(panel.Transform, "Title", "", 48, UiAnchor.Top, new Vector2(0f, -60f), new Vector2(900f, 70f), style: FontStyle.Bold);
        Label message = Body(panel.Transform, "Message", 32, UiAnchor.Top, new Vector2(0f, -140f), new Vector2(880f, 190f), TextAnchor.UpperCentre);
        ResourceAmountView balance = Balance(panel.Transform);
        Button yes = Button(panel.Transform, "Yes", "", UiAnchor.Bottom, new Vector2(0f, 50f), new Vector2(400f, 96f), dialog.OnYesClicked);
        ResourceAmountView buy = ButtonPrice(yes);
        Button no = Button(panel.Transform, "No", "", UiAnchor.Bottom, new Vector2(-220f, 50f), new Vector2(380f, 96f), dialog.OnNoClicked, Secondary);
        // Shared by the bindings so that they switch on the same condition; a missing key counts
        // as not buyable.
        bool Buyable(UIDataDictionary d) => d.GetBool("is_buyable", false);
        // The caption and the price occupy the same button, so the caption must be emptied under
        // the same condition that shows the price, or the two would overlap.
        View(layer, dd)
            .Text(title, d => d.GetString("title", ""))
            .Text(message, d => Buyable(d)
                ? ScreenKit.Say("TEXT_CannotAfford_BuyCash", "You do not have enough cash. Buy what is missing with gems?")
                : d.GetString("message", ""))
            .Show(balance.SceneObject, Buyable)
            .Amount(balance, d => ("gems", d.GetInt("gems_balance", 0)), _ => ScreenKit.Say("TEXT_Dialog_GemsBalance", "You have"))
            .Show(buy.SceneObject, Buyable)
            .Amount(buy, d => ("gems", d.GetInt("gems_cost", 0)), _ => ScreenKit.Say("TEXT_CannotAfford_BuyFor", "Buy for").ToUpperInvariant())
            .Text(Caption(yes), d => Buyable(d) ? "" : d.GetString("yes_option", ""))
            .Tint(yes.TargetGraphic!, d => Buyable(d) ? ScreenKit.Reward : ScreenKit.Accent)
            // Dark letters on the gold face: white on gold reads at under 2:1.
            .Tint(Caption(yes), d => Buyable(d) ? ScreenKit.OnReward : ScreenKit.White)
            .Show(no.SceneObject, d => d.GetBool("has_no_button", false))
            .Text(Caption(no), d => d.GetString("no_option", ""));
        // Yes is 400 wide here, so the row's fixed offsets leave 50 between the buttons; widening
        // either one eats into that gap.
        screen.SceneObject.AddComponent<DialogButtonRow>().Set(dd, yes.RectTransform, no.RectTransform);
        screen.SceneObject.AddComponent<SelectOnShow>().Target = () => yes;
    }

    /// <summary>
    /// Nothing here is bound to the dictionary, which is why it is discarded. Any label added to
    /// this screen has to come after "Message", or it would receive the message instead.
    /// </summary>
    private static void Busy(Transform root)
    {
        (FEScreen screen, FECanvasLayer layer, UIDataDictionary _) = Screen(root, nameof(BusyTransactionDialog));
        ScreenKit.Fill(layer.Transform, "Dim", new Colour(0f, 0f, 0f, 0.45f));
        Image panel = ScreenKit.PanelAt(layer.Transform, "Panel", UiAnchor.Centre, Vector2.Zero, new Vector2(640f, 200f), ScreenKit.Panel.WithAlpha(0.95f));
        // The dialog shows its message on the first text under it.
        ScreenKit.Text(panel.Transform, "Message", "", 34, UiAnchor.Right, new Vector2(-30f, 0f), new Vector2(440f, 80f), TextAnchor.MiddleLeft);
        Image spinner = UiObjects.Create<Image>("Spinner", panel.Transform);
        spinner.RectTransform.Place(UiAnchor.Left, new Vector2(110f, 0f), new Vector2(84f, 84f));
        // The sprite is made once and reused; its pixels are white with only the alpha varying, so
        // the colour set next becomes the ring's colour.
        spinner.Sprite = BusySpinner.Sprite();
        spinner.Colour = ScreenKit.Accent;
        spinner.RaycastTarget = false;
        Spin spin = spinner.SceneObject.AddComponent<Spin>();
        // A speed of 0.8 turns a second makes one full turn in 1.25 seconds.
        spin.rotationsPerSecond = new Vector3(0f, 0f, -0.8f);
        // Keeps the ring turning while game time is slowed or stopped.
        spin.ignoreTimeScale = true;
        screen.SceneObject.AddComponent<BusyTransactionDialog>();
    }
}
