/*
 * Builds two dead-end pages shown in place of the game, each registered as a scene under its own
 * name. Both builders call Page for the canvas, backdrop, branding and striped panel, then add
 * their texts to the panel transform it returns. The update page also gets a button wired to an
 * UpdateClientScreen component, while the ban page offers no control and takes its text from
 * PlayerData.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Boot;

/// <summary>
/// The two levels that stop the game: "UpdateClient" (the client is too old: a message and the store link the
/// server named) and "BannedClient" (the account may not play: the ban message of the login reply).
/// </summary>
public static class ClientStopScenes
{
    public const string UpdateClient = "UpdateClient";
    public const string BannedClient = "BannedClient";

    [SceneBuilder(UpdateClient)]
    public static void BuildUpdateClient(Scene scene)
    {
        Transform panel = Page("UpdateClientCanvas", ScreenKit.Accent);
        ScreenKit.Text(panel, "Title", ScreenKit.Say("TEXT_UpdateClient_Title", "Update needed"), 52, UiAnchor.Top, new Vector2(0f, -80f),
            new Vector2(900f, 80f), style: FontStyle.Bold);
        Label body = ScreenKit.Text(panel, "Body", ScreenKit.Say("TEXT_UpdateClient_Body",
            "This version of Kerbside is too old to play online. Get the latest version to carry on."), 32, UiAnchor.Top,
            new Vector2(0f, -220f), new Vector2(860f, 170f));
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Button store = ScreenKit.ButtonAt(panel, "StoreButton", ScreenKit.Say("TEXT_UpdateClient_Button", "Open the store"), UiAnchor.Bottom,
            new Vector2(0f, 60f), new Vector2(440f, 100f));
        // The click handler sits on the button's own object, so the two share one lifetime.
        UpdateClientScreen opener = store.SceneObject.AddComponent<UpdateClientScreen>();
        store.OnClick.AddListener(opener.OnClick);
    }

    [SceneBuilder(BannedClient)]
    public static void BuildBannedClient(Scene scene)
    {
        Transform panel = Page("BannedClientCanvas", ScreenKit.Warning);
        ScreenKit.Text(panel, "Title", ScreenKit.Say("TEXT_BannedClient_Title", "Account suspended"), 52, UiAnchor.Top, new Vector2(0f, -80f),
            new Vector2(900f, 80f), style: FontStyle.Bold);
        // Read once, while the scene is built, so the message must be stored before this level
        // loads. No PlayerData, or a null or blank message, leads to the stock sentence below.
        string? message = PlayerData.Instance?.BannedMessage;
        Label body = ScreenKit.Text(panel, "Message", string.IsNullOrWhiteSpace(message)
            ? ScreenKit.Say("TEXT_BannedClient_Body", "This account can no longer play online.") : message, 32, UiAnchor.Centre,
            new Vector2(0f, -40f), new Vector2(860f, 300f));
        // The message can be of any length, so it wraps within the 860-wide box instead of running
        // off the panel.
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
    }

    // A full-screen canvas over the dark backdrop with one centred panel under a coloured stripe.
    private static Transform Page(string name, Colour stripeColour)
    {
        Canvas canvas = UiObjects.CreateCanvas(name, new Vector2(1920, 1080));
        CanvasScaler? scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
        if (scaler != null)
        {
            // At 1 the scale follows the window's height alone: a 720-high window shows the
            // 1080-high layout at two thirds, whatever its width.
            scaler.MatchWidthOrHeight = 1f;
        }
        // Created first so that it lies behind its later siblings.
        RawImage backdrop = UiObjects.Create<RawImage>("Backdrop", canvas.Transform);
        backdrop.RectTransform.Stretch();
        backdrop.Colour = ScreenKit.Backdrop;
        RawImage emblem = UiObjects.Create<RawImage>("Logo", canvas.Transform);
        emblem.RectTransform.Place(UiAnchor.Top, new Vector2(0f, -70f), new Vector2(KerbsideLogo.Width * 0.5f, KerbsideLogo.Height * 0.5f));
        // With the pivot at the top centre, the emblem hangs down from its anchor point, 70 units
        // below the canvas top.
        emblem.RectTransform.Pivot = new Vector2(0.5f, 1f);
        emblem.Texture = KerbsideLogo.Texture;
        // Decoration only, so it must not catch pointer input; the same goes for the stripe.
        emblem.RaycastTarget = false;
        ScreenKit.Text(canvas.Transform, "Wordmark", "KERBSIDE", 84, UiAnchor.Top, new Vector2(0f, -30f), new Vector2(900f, 110f),
            style: FontStyle.BoldAndItalic);
        Image panel = ScreenKit.PanelAt(canvas.Transform, "Panel", UiAnchor.Centre, new Vector2(0f, -60f), new Vector2(1000f, 560f));
        Image stripe = UiObjects.Create<Image>("Stripe", panel.Transform);
        // On a stretched axis the size is relative to the parent: -48 makes the stripe 952 wide in
        // the 1000-wide panel, 24 short at each side, clear of the rounded corners.
        stripe.RectTransform.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(-48f, 8f));
        stripe.Sprite = ScreenKit.Rounded(4);
        stripe.Type = ImageType.Sliced;
        stripe.Colour = stripeColour;
        stripe.RaycastTarget = false;
        return panel.Transform;
    }
}
