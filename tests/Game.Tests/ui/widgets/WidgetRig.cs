using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Game.Tests.Ui;

/// <summary>A dictionary on a canvas with widgets on child objects, each set up before it is created, and a string table.</summary>
public sealed class WidgetRig
{
    public WidgetRig(Dictionary<string, string>? strings = null)
    {
        Localization.Set("en", strings ?? new Dictionary<string, string>(), false);
        Canvas = UiObjects.CreateCanvas("Canvas");
        Dictionary = Canvas.SceneObject.AddComponent<UIDataDictionary>();
    }

    public Canvas Canvas { get; }

    public UIDataDictionary Dictionary { get; }

    /// <summary>A widget bound to <paramref name="variable"/> on a new UI object under the canvas (or under <paramref name="parent"/>).</summary>
    public T Widget<T>(string variable, Action<T>? setUp = null, Action<SceneObject>? before = null, Transform? parent = null) where T : UIDataDictionaryListener, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent ?? Canvas.Transform, keepWorldPose: false);
        before?.Invoke(o);
        T widget = o.AddComponent<T>();
        widget.m_variableName = variable;
        setUp?.Invoke(widget);
        o.SetActive(true);
        return widget;
    }

    /// <summary>A widget on an object with a label, and that label.</summary>
    public (T Widget, Label Label) Labelled<T>(string variable, Action<T>? setUp = null) where T : UIDataDictionaryListener, new()
    {
        Label? label = null;
        T widget = Widget(variable, setUp, o => label = o.AddComponent<Label>());
        return (widget, label!);
    }

    public void Set(string name, object? value) => Dictionary.SetVariable(name, value, true);
}
