/*
 * Builds the whole overlay in one pass, from the canvas down to the list entries, and returns the
 * canvas. The panel stacks title, button and list through a vertical layout, so their heights come
 * from LayoutElement values and not from placed rectangles. The list nests an image, a masked
 * viewport and a content object that grows with its entries, and ScrollView is given the last two
 * once they exist. After building, the click listener is the only code here that still runs.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Demo;

/// <summary>A small UI overlay on the engine scene: a panel with a label, a button that counts clicks and a scrolling list.</summary>
public static class DemoUi
{
    public const int EntryCount = 50;

    static readonly Colour s_panel = new(0.08f, 0.09f, 0.12f, 0.85f);
    static readonly Colour s_button = new(0.95f, 0.55f, 0.15f);
    static readonly Colour s_entryA = new(0.2f, 0.23f, 0.3f);
    static readonly Colour s_entryB = new(0.26f, 0.3f, 0.38f);

    /// <summary>Builds the overlay in the scene being built.</summary>
    public static Canvas Build()
    {
        var canvas = UiObjects.CreateCanvas("Demo UI", new Vector2(1280, 720));
        UiObjects.CreateEventSystem();

        var panel = UiObjects.Create<Image>("Panel", canvas.Transform);
        panel.Colour = s_panel;
        panel.RectTransform.Place(UiAnchor.TopRight, new(-16, -16), new(320, 520));
        var layout = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(12, 12, 12, 12);
        layout.Spacing = 10;
        // Keeps the title and button at their preferred heights instead of sharing out spare room.
        // Of the panel's 520, padding takes 24, spacing 20 and those two rows 74, which leaves 402
        // for the list.
        layout.ChildForceExpandHeight = false;

        var title = UiObjects.Create<Label>("Title", panel.Transform);
        title.FontSize = 22;
        title.Text = "Kerbside <b>UI</b>";
        title.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;

        var button = UiObjects.Create<Button>("Counter", panel.Transform);
        var buttonImage = button.SceneObject.AddComponent<Image>();
        buttonImage.Colour = s_button;
        button.TargetGraphic = buttonImage;
        button.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 44;
        var caption = UiObjects.Create<Label>("Caption", button.Transform);
        caption.RectTransform.Stretch();
        caption.Alignment = TextAnchor.MiddleCentre;
        caption.FontSize = 18;
        caption.Colour = Colour.Black;
        caption.Text = "Clicked 0 times";
        // Captured by the listener below, so the count lives as long as the button's listener and
        // starts at 0 for each overlay built.
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            caption.Text = clicks == 1 ? "Clicked once" : string.Create(CultureInfo.InvariantCulture, $"Clicked {clicks} times");
        });

        var scrollImage = UiObjects.Create<Image>("List", panel.Transform);
        scrollImage.Colour = new Colour(0, 0, 0, 0.3f);
        var scrollElement = scrollImage.SceneObject.AddComponent<LayoutElement>();
        // The one flexible child of the panel, so it takes the height left over by the title and
        // button.
        scrollElement.FlexibleHeight = 1;
        scrollElement.MinHeight = 100;
        var scroll = scrollImage.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 40;
        var viewport = UiObjects.Create("Viewport", scrollImage.Transform).Stretch(4, 4, 4, 4);
        // Clips the entries to the viewport, since the content is much taller than it.
        viewport.SceneObject.AddComponent<RectMask>();
        // Pinned to the top edge and stretched to the viewport's width, with no height of its own;
        // the fitter below supplies that.
        var content = UiObjects.Create("Content", viewport.Transform).Place(UiAnchor.StretchTop, Vector2.Zero, Vector2.Zero);
        var contentLayout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        contentLayout.Spacing = 2;
        contentLayout.ChildForceExpandHeight = false;
        // Takes the height from the entries: 50 rows of 28 and 49 gaps of 2 make 1498, which gives
        // the view something to scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        for (int i = 1; i <= EntryCount; i++)
        {
            var entry = UiObjects.Create<Image>("Entry " + i, content.Transform);
            // Alternates the shades so rows can be told apart: entry 1 gets s_entryA, entry 2
            // s_entryB.
            entry.Colour = i % 2 == 0 ? s_entryB : s_entryA;
            entry.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 28;
            var text = UiObjects.Create<Label>("Text", entry.Transform);
            text.RectTransform.Stretch(left: 10);
            text.Alignment = TextAnchor.MiddleLeft;
            text.FontSize = 15;
            text.Text = string.Create(CultureInfo.InvariantCulture, $"Entry {i}");
        }
        return canvas;
    }
}
