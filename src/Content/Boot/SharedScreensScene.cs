using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>
/// The "SharedScreens" scene: the screens every level uses, joined to the screen manager of the boot scene.
/// "ConnectionIssuesScreen" (on "connection_issues"), the full-screen "WipeScreen" (on "wipe") and the in-world
/// "DrivingControlsScreen" (on the default stack): the driving controls, the rev counter, the player's bar, the star
/// result, the season HUD and the chat's HUD layer; the "ChatScreen" it opens, the race screens of
/// <see cref="Hud.RaceScreens"/>, the time trial's clock, and the screens loaded on first use: the tutorial overlay, "SeasonPassScreen" and the
/// garage's two screens.
/// </summary>
public static class SharedScreensScene
{
    public const string Name = "SharedScreens";

    public const float WipeSeconds = 0.35f;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager == null)
        {
            Log.Error("SharedScreens: no screen manager to join; the boot scene brings it");
            return;
        }
        Transform root = manager.Transform;
        ConnectionIssues(root);
        Wipe(root);
        WorldHud(root);
        Chat.ChatScreens.Build(root);
        Hud.RaceScreens.Build(root);
        Hud.TimeTrialHud.Build(root);
        // The ladder rivals' portraits, for the ladder's screens to show by name.
        root.SceneObject.AddComponent<Hud.LadderPortraitSource>();
        Characters.CharacterCustomiseContent.AddProxy(root);
        Screens.TutorialOverlayScreen.AddPlaceholder(root);
        Proxy(root, SeasonPassScreen.k_screenName);
        Screens.Garage.VehicleCustomiseScreenTemplate.AddPlaceholder(root);
        Screens.Garage.UpgradeScreenTemplate.AddPlaceholder(root);
        Screens.GameScreens.Build(root);
        // The minimap and the objective marker show with the in-world HUD, on layers of their own.
        World.NavigationHud.Build(root, root.Find(GameFlows.WorldHud)?.SceneObject.GetComponent<FEScreen>());
        // While the in-world HUD is up the arrow keys drive the car: its buttons (made for a finger and the pointer) take
        // no keyboard selection, so steering never walks a selection across the HUD and Enter never presses one of them.
        if (root.Find(GameFlows.WorldHud) is { } hud)
        {
            foreach (Selectable control in hud.SceneObject.GetComponentsInChildren<Selectable>(includeInactive: true))
            {
                control.Navigation = NavigationMode.None;
            }
        }
    }

    /// <summary>A screen made from its template ("Frontend/Screens/name") the first time it is asked for.</summary>
    private static void Proxy(Transform root, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root, keepWorldPose: false);
        o.AddComponent<FEScreenProxy>();
    }

    private static void ConnectionIssues(Transform root)
    {
        FEScreen screen = ScreenKit.Screen(GameManager.k_connectionIssuesScreen, root, "ConnectionIssuesLayer");
        FECanvasLayer layer = ScreenKit.Layer("ConnectionIssuesLayer", screen.Transform);
        ScreenKit.Fade(layer);
        ScreenKit.Fill(layer.Transform, "Dim", new Colour(0f, 0f, 0f, 0.7f));
        // Nearly opaque: the dialog sits over the loading screen's logo, which must not show through the text.
        Image panel = ScreenKit.PanelAt(layer.Transform, "Panel", UiAnchor.Centre, Vector2.Zero, new Vector2(1000f, 540f),
            ScreenKit.Panel.WithAlpha(0.96f));
        Image stripe = UiObjects.Create<Image>("Stripe", panel.Transform);
        stripe.RectTransform.Place(UiAnchor.StretchTop, new Vector2(0f, 0f), new Vector2(-48f, 8f));
        stripe.Sprite = ScreenKit.Rounded(4);
        stripe.Type = ImageType.Sliced;
        stripe.Colour = ScreenKit.Warning;
        stripe.RaycastTarget = false;

        Label title = ScreenKit.Text(panel.Transform, "Title", ScreenKit.Say("TEXT_ConnectionIssues_Title", "Connection problem"), 50,
            UiAnchor.Top, new Vector2(0f, -70f), new Vector2(900f, 80f), style: FontStyle.Bold);
        Label body = ScreenKit.Text(panel.Transform, "Body", "", 32, UiAnchor.Top, new Vector2(0f, -200f), new Vector2(880f, 170f));
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Label retry = ScreenKit.Text(panel.Transform, "Retry", "", 30, UiAnchor.Bottom, new Vector2(0f, 110f), new Vector2(880f, 50f),
            colour: ScreenKit.AccentText);
        Button store = ScreenKit.ButtonAt(panel.Transform, "StoreButton", ScreenKit.Say("TEXT_ConnectionIssues_Store", "Get the update"),
            UiAnchor.Bottom, new Vector2(0f, 50f), new Vector2(420f, 96f));
        UpdateClientScreen opener = store.SceneObject.AddComponent<UpdateClientScreen>();
        store.OnClick.AddListener(opener.OnClick);

        ConnectionIssuesView view = layer.SceneObject.AddComponent<ConnectionIssuesView>();
        view.Title = title;
        view.Body = body;
        view.Retry = retry;
        view.StoreButton = store.SceneObject;
    }

    private static void Wipe(Transform root)
    {
        FEScreen screen = ScreenKit.Screen(GameFlows.WipeScreen, root, "WipeLayer");
        FECanvasLayer layer = ScreenKit.Layer("WipeLayer", screen.Transform);
        ScreenKit.Fade(layer);
        ScreenKit.Fill(layer.Transform, "Backdrop", ScreenKit.Backdrop);
        RawImage emblem = UiObjects.Create<RawImage>("Logo", layer.Transform);
        emblem.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(KerbsideLogo.Width * 0.6f, KerbsideLogo.Height * 0.6f));
        emblem.Texture = KerbsideLogo.Texture;
        emblem.RaycastTarget = false;
    }

    private static void WorldHud(Transform root)
    {
        FEScreen screen = ScreenKit.Screen(GameFlows.WorldHud, root, Hud.DrivingControlsHud.LayerName, Hud.VehicleDialHud.LayerName, "WorldHudLayer",
            Screens.SeasonHud.LayerName);
        ScreenKit.Fade(Hud.DrivingControlsHud.Build(screen.Transform));
        ScreenKit.Fade(Hud.VehicleDialHud.Build(screen.Transform));
        FECanvasLayer layer = ScreenKit.Layer("WorldHudLayer", screen.Transform);
        ScreenKit.Fade(layer);
        // The top row, laid out left to right across the window: the driver's panel, the keys hint taking whatever width
        // is left, and the wallet, which grows leftwards as the balances gain digits. The hint wraps onto up to three lines
        // in the row's height, so it never reaches down to the labels over the cars.
        RectTransform top = UiObjects.Create("TopRow", layer.Transform);
        top.Place(UiAnchor.StretchTop, new Vector2(0f, -30f), new Vector2(-60f, 120f));
        top.Pivot = new Vector2(0.5f, 1f);
        Row(top.SceneObject, 20f, TextAnchor.UpperLeft);

        Image player = ScreenKit.PanelAt(top.Transform, "PlayerPanel", UiAnchor.TopLeft, Vector2.Zero, new Vector2(520f, 120f));
        player.RectTransform.Pivot = new Vector2(0f, 1f);
        LayoutElement playerSize = player.SceneObject.AddComponent<LayoutElement>();
        playerSize.MinWidth = playerSize.PreferredWidth = 520f;
        Label name = ScreenKit.Text(player.Transform, "Name", "", 36, UiAnchor.TopLeft, new Vector2(28f, -16f), new Vector2(470f, 50f),
            TextAnchor.MiddleLeft, FontStyle.Bold);
        name.RectTransform.Pivot = new Vector2(0f, 1f);
        // A name may be 20 letters: it shrinks to fit rather than wrap.
        FitText(name, 24);
        Label level = ScreenKit.Text(player.Transform, "Level", "", 26, UiAnchor.TopLeft, new Vector2(28f, -68f), new Vector2(470f, 40f),
            TextAnchor.MiddleLeft, colour: ScreenKit.Muted);
        level.RectTransform.Pivot = new Vector2(0f, 1f);

        // The hint's slot takes the width left between the two; the panel in it hugs the text, centred, and narrows
        // (the text wrapping) when the slot is narrower than one line.
        RectTransform slot = UiObjects.Create("HintSlot", top.Transform);
        slot.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(0f, 120f));
        slot.Pivot = new Vector2(0f, 1f);
        LayoutElement slotSize = slot.SceneObject.AddComponent<LayoutElement>();
        slotSize.MinWidth = slotSize.PreferredWidth = 0f;
        slotSize.FlexibleWidth = 1f;
        Row(slot.SceneObject, 0f, TextAnchor.UpperCentre);
        Image hint = ScreenKit.PanelAt(slot.Transform, "HintPanel", UiAnchor.TopLeft, Vector2.Zero, new Vector2(0f, 120f));
        hint.RectTransform.Pivot = new Vector2(0f, 1f);
        ScreenKit.Line(hint.SceneObject, 0f, shareWidth: true, padding: new Padding(24, 24, 8, 8));
        hint.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 0f;
        Label keys = ScreenKit.Text(hint.Transform, "Hint", ScreenKit.Say("TEXT_WorldHud_Controls", "WASD: drive   Space: handbrake   Shift: gear up   E: in or out"), 24,
            UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, colour: ScreenKit.Muted);
        keys.HorizontalOverflow = HorizontalWrapMode.Wrap;
        LayoutElement keysSize = keys.SceneObject.AddComponent<LayoutElement>();
        keysSize.MinWidth = 0f;

        Image wallet = ScreenKit.PanelAt(top.Transform, "WalletPanel", UiAnchor.TopRight, Vector2.Zero, new Vector2(300f, 80f));
        wallet.RectTransform.Pivot = new Vector2(1f, 1f);
        Screens.ResourceAmountView gems = Screens.ResourceAmountView.Build(wallet.Transform, "Gems", 32, ScreenKit.Reward);
        Screens.ResourceAmountView cash = Screens.ResourceAmountView.Build(wallet.Transform, "Cash", 32, ScreenKit.Reward);
        // The panel holds both balances on one line; the top row gives it the width that line asks for, and never less
        // than the minimap's width under it, so the hint beside it stays clear of the minimap.
        ScreenKit.Line(wallet.SceneObject, 36f, padding: new Padding(24, 24, 10, 10)).ChildAlignment = TextAnchor.MiddleRight;
        LayoutElement walletSize = wallet.SceneObject.AddComponent<LayoutElement>();
        walletSize.FlexibleWidth = 0f;
        walletSize.MinWidth = World.NavigationHud.MinimapSize.X + 16f;
        // The balances come through the resource widgets: at rest the wallet's dictionary holds the player's "gems" and
        // "cash"; when a balance changes at the wheel the HUD counters roll to it in about a second, each flashing while
        // it moves, the panel swelling while they run.
        UIDataDictionary walletValues = wallet.SceneObject.AddComponent<UIDataDictionary>();
        wallet.SceneObject.AddComponent<PopulateResourcesOnDataDictionary>().m_resources.AddRange([eResourceType.gems, eResourceType.cash]);
        RectTransform counterObject = UiObjects.Create("ResourceCounters", layer.Transform);
        counterObject.SceneObject.AddComponent<UIDataDictionary>().m_variableNames.AddRange(["cash", "gold"]);
        ResourcesWidgetLayer counters = counterObject.SceneObject.AddComponent<ResourcesWidgetLayer>();
        TweenScale swell = wallet.SceneObject.AddComponent<TweenScale>();
        swell.from = Vector3.One;
        swell.to = new Vector3(1.12f, 1.12f, 1f);
        swell.duration = 0.2f;
        swell.method = UITweener.Method.EaseOut;
        swell.Enabled = false;
        counters.m_introTweener = swell;
        (counters.m_goldFlashOnTweener, counters.m_goldFlashOffTweener) = Flashes(gems.Amount!);
        (counters.m_cashFlashOnTweener, counters.m_cashFlashOffTweener) = Flashes(cash.Amount!);
        bool Rolling() => counters.m_state != ResourcesWidgetLayer.eState.Off;
        Screens.ScreenParts.View(wallet, walletValues)
            .Amount(gems, d => ("gems", Rolling() ? counters.m_gold : d.GetInt("gems", 0)))
            .Amount(cash, d => ("cash", Rolling() ? counters.m_cash : d.GetInt("cash", 0)));

        StarRewardsWidget stars = Hud.StarRewardsView.Build(layer.Transform);

        ScreenKit.Fade(Screens.SeasonHud.Build(screen.Transform));
        Chat.ChatHud.AddTo(screen);

        WorldHudView view = layer.SceneObject.AddComponent<WorldHudView>();
        view.PlayerName = name;
        view.Level = level;
        view.Keys = keys;
        view.KeysPanel = hint.SceneObject.AddComponent<CanvasGroup>();
        view.KeysGiveWayTo = stars.Transform.Find("Panel")?.SceneObject;
    }

    /// <summary>A counter's flash: to white as it starts to move, back to the reward gold once it stops.</summary>
    private static (UITweener On, UITweener Off) Flashes(Label label)
    {
        TweenColour Tween(Colour from, Colour to, float duration)
        {
            TweenColour tween = label.SceneObject.AddComponent<TweenColour>();
            tween.m_target = TweenColour.eTarget.Graphic;
            tween.m_graphic = label;
            tween.m_from = from;
            tween.m_to = to;
            tween.duration = duration;
            tween.Enabled = false;
            return tween;
        }
        return (Tween(ScreenKit.Reward, Colour.White, 0.12f), Tween(Colour.White, ScreenKit.Reward, 0.35f));
    }

    /// <summary>A row that sets its children's widths (their own when they ask, the rest to the flexible ones) and keeps their heights.</summary>
    private static void Row(SceneObject on, float spacing, TextAnchor alignment)
    {
        HorizontalLayoutGroup row = on.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.ChildAlignment = alignment;
        row.ChildControlWidth = true;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
    }

    /// <summary>The text keeps its size while it fits on its lines, and shrinks (down to the smallest) when it does not.</summary>
    private static void FitText(Label label, int smallest)
    {
        label.ResizeTextMaxSize = label.FontSize;
        label.ResizeTextMinSize = smallest;
        label.ResizeTextForBestFit = true;
    }

}
