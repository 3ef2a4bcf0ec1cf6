using System.Globalization;
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>Pieces the game's dialogs and phone screens share, on top of <see cref="ScreenKit"/>.</summary>
public static class ScreenParts
{
    public static readonly Colour Secondary = new(0.22f, 0.25f, 0.32f, 1f);
    public static readonly Colour Row = new(0.12f, 0.14f, 0.2f, 0.92f);
    public static readonly Colour RowNew = new(0.1f, 0.2f, 0.27f, 0.95f);

    /// <summary>A screen whose layer fades in and out, with its dictionary on the screen object.</summary>
    public static (FEScreen Screen, FECanvasLayer Layer, UIDataDictionary Dd) Screen(Transform root, string name, bool sharesFocus = false)
    {
        FEScreen screen = ScreenKit.Screen(name, root, name + "Layer");
        screen.m_sharesFocus = sharesFocus;
        UIDataDictionary dd = screen.SceneObject.AddComponent<UIDataDictionary>();
        FECanvasLayer layer = ScreenKit.Layer(name + "Layer", screen.Transform);
        ScreenKit.Fade(layer, 0.2f);
        return (screen, layer, dd);
    }

    /// <summary>A button with a click sound that runs the action.</summary>
    public static Button Button(Transform parent, string name, string caption, UiAnchor anchor, Vector2 position, Vector2 size, Action? onClick, Colour? colour = null)
    {
        Button button = ScreenKit.ButtonAt(parent, name, caption, anchor, position, size, colour);
        if (onClick != null) button.OnClick.AddListener(onClick);
        button.SceneObject.AddComponent<PlaySoundOnClick>().m_soundId = "click";
        return button;
    }

    public static Label Caption(Button button) => button.GetComponentInChildren<Label>(true)!;

    /// <summary>Wrapped body text.</summary>
    public static Label Body(Transform parent, string name, int size, UiAnchor anchor, Vector2 position, Vector2 extent, TextAnchor alignment = TextAnchor.UpperLeft, Colour? colour = null)
    {
        Label label = ScreenKit.Text(parent, name, "", size, anchor, position, extent, alignment, colour: colour);
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return label;
    }

    public static DictionaryView View(Component on, UIDataDictionary dd)
    {
        DictionaryView view = on.SceneObject.AddComponent<DictionaryView>();
        view.Dictionary = dd;
        return view;
    }

    /// <summary>A number in the player's language format.</summary>
    public static string Number(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>The localised text of a value that may be a key, or the value as it stands.</summary>
    public static string Say(object? value) => value == null ? string.Empty : DD_SetLabel.LocaliseVal(value, null, null, null);
}
