using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using static Kerbside.Content.Screens.ScreenParts;

namespace Kerbside.Content.Screens;

/// <summary>
/// The mailbox screen that shows the server's pop-up mails one by one over the dimmed HUD, and the data-driven mail template
/// "NewsMailScreen" (a picture, a title, a text and an OK button that takes the mail away).
/// </summary>
public static class MailScreens
{
    public const string NewsMailScreen = "NewsMailScreen";
    public const string PopupLocation = "popup";

    public static void Build(Transform root)
    {
        (FEScreen mailbox, FECanvasLayer layer, UIDataDictionary _) = Screen(root, MailboxScreen.k_screenName);
        MailboxScreen screen = mailbox.SceneObject.AddComponent<MailboxScreen>();
        // The mailbox holds the input while its mails show (and while it waits for a mail's picture): the HUD behind is
        // dimmed, as behind every dialog, so it does not look as if it took a tap, and the dim takes the taps.
        ScreenKit.Fill(layer.Transform, "Dim", new Colour(0f, 0f, 0f, 0.45f));
        Image loading = ScreenKit.PanelAt(layer.Transform, "Loading", UiAnchor.Centre, Vector2.Zero, new Vector2(520f, 140f));
        ScreenKit.Text(loading.Transform, "Text", ScreenKit.Say("TEXT_Mail_Loading", "Loading news..."), 32, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        loading.SceneObject.SetActive(false);
        screen.m_loadingState = loading.SceneObject;

        (FEScreen news, FECanvasLayer newsLayer, UIDataDictionary dd) = Screen(root, NewsMailScreen);
        GenericScreenTemplate template = news.SceneObject.AddComponent<GenericScreenTemplate>();
        template.m_defaultValues.Add(new GenericScreenDefaultParam { m_variable = "button", m_defaultValue = "TEXT_OK" });
        Image panel = ScreenKit.PanelAt(newsLayer.Transform, "Panel", UiAnchor.Centre, Vector2.Zero, new Vector2(1100f, 780f), ScreenKit.Panel.WithAlpha(1f));
        panel.RectTransform.AnchoredPosition = new Vector2(0f, -30f);
        RawImage picture = UiObjects.Create<RawImage>("Picture", panel.Transform);
        picture.RectTransform.Place(UiAnchor.Top, new Vector2(0f, -30f), new Vector2(1040f, 360f));
        picture.RaycastTarget = false;
        DD_SetUIImage image = picture.SceneObject.AddComponent<DD_SetUIImage>();
        image.m_variableName = "image";
        image.m_dataDictionary = dd;
        Label title = ScreenKit.Text(panel.Transform, "Title", "", 48, UiAnchor.Top, new Vector2(0f, -410f), new Vector2(1000f, 70f), style: FontStyle.Bold);
        Label text = Body(panel.Transform, "Text", 30, UiAnchor.Top, new Vector2(0f, -490f), new Vector2(980f, 130f), TextAnchor.UpperCentre);
        Button ok = ScreenParts.Button(panel.Transform, "Ok", "", UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(360f, 96f), () => { });
        ok.SceneObject.AddComponent<RemoveCurrentMailOnClick>();
        news.SceneObject.AddComponent<RemoveMailOnEscape>();
        news.SceneObject.AddComponent<SelectOnShow>().Target = () => ok;
        View(newsLayer, dd)
            .Text(title, d => Say(d.GetVariable("title", "")))
            .Text(text, d => Say(d.GetVariable("body", "")))
            .Text(Caption(ok), d => Say(d.GetVariable("button", "TEXT_OK")).ToUpperInvariant());
    }
}
