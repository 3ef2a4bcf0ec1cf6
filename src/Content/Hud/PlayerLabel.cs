using System.Globalization;
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>
/// The template "Vehicles/WorldUI": the label over a player. The widget sits at the player's feet; its name tag and
/// quick-chat bubble are drawn on the screen at the point 2.4 m above, so they stay sharp and never cut through the view,
/// shrink with distance and hide beyond 90 m or behind the camera. The local player's tag is in the accent colour.
/// </summary>
public static class PlayerLabel
{
    public const string Template = NetPlayer.k_worldUITemplate;

    public static Registration Register() => Templates.Register(Template, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject("WorldUI");
        root.SetActive(false);
        root.AddComponent<UIDataDictionary>();
        root.AddComponent<VehicleWorldUIWidget>();
        root.AddComponent<FaceCamera>();

        Canvas canvas = UiObjects.CreateCanvas("Label Canvas", new Vector2(1920f, 1080f), sortingOrder: -10);
        canvas.Transform.SetParent(root.Transform, keepWorldPose: false);
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        RectTransform tag = UiObjects.Create("Tag", canvas.Transform);
        tag.Place(UiAnchor.BottomLeft.WithPivot(new Vector2(0.5f, 0f)), Vector2.Zero, new Vector2(420f, 150f));
        ScreenPointFollower follow = tag.SceneObject.AddComponent<ScreenPointFollower>();
        follow.Anchor = root.Transform;
        follow.Height = 2.4f;

        // Wide enough for a name of 20 letters, which shrinks to body size rather than lose its end.
        Image plate = ScreenKit.PanelAt(tag.Transform, "Name Plate", UiAnchor.Bottom, Vector2.Zero, new Vector2(410f, 52f));
        plate.RectTransform.Pivot = new Vector2(0.5f, 0f);
        DD_SetWidgetColorByState tint = plate.SceneObject.AddComponent<DD_SetWidgetColorByState>();
        tint.m_variableName = "is_player";
        tint.m_states = [new() { m_state = "True", m_color = ScreenKit.Accent.WithAlpha(0.9f) }, new() { m_state = "False", m_color = ScreenKit.Panel }];
        Label name = ScreenKit.Text(plate.Transform, "Name", "", 30, UiAnchor.Centre, Vector2.Zero, new Vector2(390f, 48f), style: FontStyle.Bold);
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 24;
        name.ResizeTextMaxSize = 30;
        HudKit.Bind(name, "name");
        // A player the server knows no name for yet gets no empty plate.
        plate.SceneObject.AddComponent<ShowWhenText>().m_variableName = "name";

        Image bubble = ScreenKit.PanelAt(tag.Transform, "Quick Chat", UiAnchor.Bottom, new Vector2(0f, 62f), new Vector2(420f, 76f),
            new Colour(1f, 1f, 1f, 0.92f));
        bubble.RectTransform.Pivot = new Vector2(0.5f, 0f);
        Label chat = ScreenKit.Text(bubble.Transform, "Text", "", 28, UiAnchor.Centre, Vector2.Zero, new Vector2(400f, 70f),
            colour: new Colour(0.08f, 0.09f, 0.12f, 1f));
        chat.HorizontalOverflow = HorizontalWrapMode.Wrap;
        HudKit.Bind(chat, "quick_chat");
        HudKit.ShowWhen(bubble.SceneObject, "show_quick_chat", "True");

        Label emoji = HudKit.ShadowedText(tag.Transform, "Emoji", "", 64, UiAnchor.Bottom, new Vector2(0f, 62f), new Vector2(120f, 80f));
        emoji.RectTransform.Pivot = new Vector2(0.5f, 0f);
        EmojiGlyph glyph = emoji.SceneObject.AddComponent<EmojiGlyph>();
        glyph.m_variableName = "emoji";
        glyph.Label = emoji;
        HudKit.ShowWhen(emoji.SceneObject, "show_emoji", "True");

        root.SetActive(true);
        return root;
    }
}
