/*
 * Makes the controls that the test screens and the menu are assembled from, all in code and with
 * one set of colours. Screen gives a root with a vertical column, and the other methods each
 * append one control to the parent they are given. Each control carries a LayoutElement with a
 * fixed preferred height, which is what the column goes by. The methods only build and connect the
 * parts; behaviour comes from the handler passed in or from the component that receives the
 * returned control.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Publisher.TestApp;

/// <summary>The test app's plain controls: a column of labels, buttons, input fields and dropdowns.</summary>
internal static class TestAppUi
{
    public static readonly Colour Panel = new(0.11f, 0.12f, 0.15f, 0.96f);
    public static readonly Colour Accent = new(0.22f, 0.55f, 0.85f);
    /// <summary>
    /// The light ground of input fields and dropdowns. Writing on it is black or grey, because Text
    /// (0.92 to 0.95) would all but vanish against it.
    /// </summary>
    public static readonly Colour Field = new(0.93f, 0.94f, 0.96f);
    public static readonly Colour Text = new(0.92f, 0.93f, 0.95f);

    /// <summary>A screen root: a stretched panel with a vertical column, the test screen's title on top.</summary>
    public static RectTransform Screen(string name, string title)
    {
        // Created without a parent; the stretch takes effect against whatever the root is later
        // placed under.
        var root = UiObjects.Create<Image>(name);
        root.Colour = Panel;
        root.RectTransform.Stretch();
        var layout = root.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(24, 24, 20, 20);
        layout.Spacing = 12;
        // Rows keep their preferred heights and spare space stays empty; forced expansion would
        // spread it among them.
        layout.ChildForceExpandHeight = false;
        Label(root.Transform, title, 26, 36);
        return root.RectTransform;
    }

    /// <summary>
    /// The method shares its name with the engine's type: a call means this method, a type argument
    /// such as Create&lt;Label&gt; the type. Size and height are independent, so a larger font
    /// needs a larger height as well, as the title's 26 in 36 shows.
    /// </summary>
    public static Label Label(Transform parent, string text, int size = 18, float height = 30)
    {
        var label = UiObjects.Create<Label>("Label", parent);
        label.Text = text;
        label.FontSize = size;
        label.Colour = Text;
        label.Alignment = TextAnchor.MiddleLeft;
        label.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return label;
    }

    /// <summary>
    /// Returns the caption beside the button so that callers can restyle or rewrite it later. The
    /// text also becomes the object's name, so an empty text gives an empty name.
    /// </summary>
    public static (Button Button, Label Caption) Button(Transform parent, string text, Action onClick)
    {
        var button = UiObjects.Create<Button>(text, parent);
        // The background sits on the button's own object and is its TargetGraphic, the graphic
        // through which the button shows its state.
        var image = button.SceneObject.AddComponent<Image>();
        image.Colour = Accent;
        button.TargetGraphic = image;
        button.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 44;
        var caption = UiObjects.Create<Label>("Caption", button.Transform);
        caption.RectTransform.Stretch();
        caption.Alignment = TextAnchor.MiddleCentre;
        caption.FontSize = 18;
        caption.Colour = Colour.White;
        caption.Text = text;
        button.OnClick.AddListener(onClick);
        return (button, caption);
    }

    /// <summary>
    /// The background is created first and the InputField added to the same object. The typed text
    /// and the hint are two labels with the same insets, so the hint stands exactly where typing
    /// will appear.
    /// </summary>
    public static InputField Input(Transform parent, string placeholder)
    {
        var background = UiObjects.Create<Image>("Input " + placeholder, parent);
        background.Colour = Field;
        background.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        var field = background.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        var text = UiObjects.Create<Label>("Text", background.Transform);
        text.RectTransform.Stretch(left: 10, right: 10);
        text.Alignment = TextAnchor.MiddleLeft;
        text.FontSize = 18;
        text.Colour = Colour.Black;
        field.TextComponent = text;
        var hint = UiObjects.Create<Label>("Placeholder", background.Transform);
        hint.RectTransform.Stretch(left: 10, right: 10);
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.FontSize = 18;
        hint.Colour = new Colour(0.45f, 0.47f, 0.5f);
        hint.Text = placeholder;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>
    /// Builds the closed control, then a hidden pattern of the open list with a single item. The
    /// options are left to the caller.
    /// </summary>
    public static Dropdown Dropdown(Transform parent, string name)
    {
        var background = UiObjects.Create<Image>("Dropdown " + name, parent);
        background.Colour = Field;
        background.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        var dropdown = background.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        var caption = UiObjects.Create<Label>("Label", background.Transform);
        caption.RectTransform.Stretch(left: 10, right: 10);
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.FontSize = 18;
        caption.Colour = Colour.Black;
        dropdown.CaptionText = caption;
        // Anchored to the control's bottom edge with its pivot at its own top, so the list hangs
        // below the control. The width of 0 adds nothing to the control's, and the height of 240
        // holds seven items of 34 (238).
        var template = UiObjects.Create("Template", background.Transform).Place(UiAnchor.StretchBottom.WithPivot(new Vector2(0.5f, 1f)), Vector2.Zero, new Vector2(0, 240));
        template.SceneObject.AddComponent<Image>().Colour = Field;
        var item = UiObjects.Create<Toggle>("Item", template.Transform);
        item.RectTransform.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(0, 34));
        item.SceneObject.AddComponent<Image>().Colour = Field;
        var itemLabel = UiObjects.Create<Label>("Item Label", item.Transform);
        itemLabel.RectTransform.Stretch(left: 10);
        itemLabel.Alignment = TextAnchor.MiddleLeft;
        itemLabel.FontSize = 17;
        itemLabel.Colour = Colour.Black;
        dropdown.Template = template;
        dropdown.ItemText = itemLabel;
        // The template is only a pattern for the open list; left active, it would show under the
        // closed control from the start.
        template.SceneObject.SetActive(false);
        return dropdown;
    }
}
