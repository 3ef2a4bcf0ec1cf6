using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Chat;

/// <summary>The small pieces the chat screen and the chat HUD share: bound labels, shown-while widgets, text fields.</summary>
internal static class ChatWidgets
{
    public static readonly Colour Field = new(0.12f, 0.14f, 0.2f, 0.95f);
    public static readonly Colour Row = new(0.1f, 0.12f, 0.18f, 0.9f);
    public static readonly Colour OwnRow = new(0.0f, 0.3f, 0.38f, 0.9f);

    /// <summary>A label showing a variable of the nearest data dictionary above it.</summary>
    public static Label Bound(Label label, string variable)
    {
        DD_SetLabel widget = label.SceneObject.AddComponent<DD_SetLabel>();
        widget.m_variableName = variable;
        return label;
    }

    /// <summary>The object is shown exactly while the variable holds one of the states ("True" for a set flag).</summary>
    public static void ShownWhile(SceneObject o, string variable, params string[] states)
    {
        DD_ActivateIfEqualsState widget = o.AddComponent<DD_ActivateIfEqualsState>();
        widget.m_variableName = variable;
        widget.m_states.AddRange(states);
    }

    public static InputField TextField(Transform parent, string name, string placeholder, int size, UiAnchor anchor, Vector2 position, Vector2 extent)
    {
        Image background = UiObjects.Create<Image>(name, parent);
        background.RectTransform.Place(anchor, position, extent);
        background.Sprite = ScreenKit.Rounded(16);
        background.Type = ImageType.Sliced;
        background.Colour = Field;
        InputField field = background.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.CaretColour = ScreenKit.White;
        field.CaretWidth = 2f;
        field.SelectionColour = ScreenKit.Accent.WithAlpha(0.45f);
        Label text = UiObjects.Create<Label>("Text", background.Transform);
        text.RectTransform.Stretch(left: 20, right: 20);
        text.Alignment = TextAnchor.MiddleLeft;
        text.FontSize = size;
        text.Colour = ScreenKit.White;
        // What the player types is shown as typed.
        text.SupportRichText = false;
        field.TextComponent = text;
        Label hint = UiObjects.Create<Label>("Placeholder", background.Transform);
        hint.RectTransform.Stretch(left: 20, right: 20);
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.FontSize = size;
        hint.FontStyle = FontStyle.Italic;
        hint.Colour = ScreenKit.Muted.WithAlpha(0.8f);
        hint.Text = placeholder;
        hint.RaycastTarget = false;
        field.Placeholder = hint;
        return field;
    }

}
