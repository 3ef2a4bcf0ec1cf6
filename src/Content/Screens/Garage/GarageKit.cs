using System.Globalization;
using System.Numerics;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Screens.Garage;

/// <summary>What both garage screens are made of, beyond the shared screen kit: their screen object, canvas layer and placeholder, smaller buttons, bound labels and state-switched groups, prices as text.</summary>
public static class GarageKit
{
    public static readonly Colour Secondary = new(0.22f, 0.26f, 0.34f, 1f);
    public static readonly Colour Cell = new(0.12f, 0.14f, 0.19f, 0.95f);

    /// <summary>The placeholder under the screen manager that loads the screen the first time it is looked up.</summary>
    public static FEScreenProxy AddPlaceholder(Transform managerRoot, string screenName)
    {
        var o = new SceneObject(screenName);
        o.SetActive(false);
        o.Transform.SetParent(managerRoot, keepWorldPose: false);
        FEScreenProxy proxy = o.AddComponent<FEScreenProxy>();
        o.SetActive(true);
        return proxy;
    }

    /// <summary>A screen root (inactive until built) with its data dictionary and one fading canvas layer.</summary>
    public static (SceneObject Root, FECanvasLayer Layer) Screen(string name, string layerName)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        FEScreen screen = root.AddComponent<FEScreen>();
        screen.m_activeLayers.Add(layerName);
        root.AddComponent<UIDataDictionary>();
        FECanvasLayer layer = ScreenKit.Layer(layerName, root.Transform);
        CanvasGroup group = layer.SceneObject.AddComponent<CanvasGroup>();
        TweenAlpha fade = layer.SceneObject.AddComponent<TweenAlpha>();
        fade.m_target = TweenAlpha.eTarget.CanvasGroup;
        fade.m_canvasGroup = group;
        fade.from = 0f;
        fade.to = 1f;
        fade.duration = 0.25f;
        fade.method = UITweener.Method.EaseInOut;
        fade.Enabled = false;
        layer.SceneObject.AddComponent<FETweenTransition>().m_reversibleTweens.Add(fade);
        return (root, layer);
    }

    public static Button Button(Transform parent, string name, string caption, UiAnchor anchor, Vector2 position, Vector2 size, Action onClick,
        Colour? colour = null, int fontSize = 30, bool wrap = false)
    {
        Button button = ScreenKit.ButtonAt(parent, name, caption, anchor, position, size, colour);
        ScreenKit.FitCaption(button, fontSize, wrap);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>An empty rectangle shown only while the variable's state is one of the states.</summary>
    public static RectTransform Group(Transform parent, string name, string variable, params string[] states)
    {
        RectTransform group = UiObjects.Create(name, parent);
        group.Stretch();
        Visible(group.SceneObject, variable, value => Array.IndexOf(states, UIDataValue.ToText(value)) >= 0);
        return group;
    }

    public static DdVisible Visible(SceneObject target, string variable, Func<object?, bool> test)
    {
        DdVisible visible = target.AddComponent<DdVisible>();
        visible.m_variableName = variable;
        visible.Test = test;
        return visible;
    }

    public static Label Bound(Transform parent, string name, string variable, Func<object?, string> format, int size, UiAnchor anchor, Vector2 position,
        Vector2 extent, TextAnchor alignment = TextAnchor.MiddleCentre, FontStyle style = FontStyle.Normal, Colour? colour = null)
    {
        Label label = ScreenKit.Text(parent, name, string.Empty, size, anchor, position, extent, alignment, style, colour);
        DdText text = label.SceneObject.AddComponent<DdText>();
        text.m_variableName = variable;
        text.Format = format;
        return label;
    }

    /// <summary>A whole number with the game's thousands separator.</summary>
    public static string Number(int value) => CurrencyText.Number(value);

    /// <summary>Whether a price asks for anything.</summary>
    public static bool Costs(object? value) => value is ResourceCollection price && price.m_items.Any(item => item.m_amount > 0);
}
