using Kerbside.Engine;

namespace Kerbside.Game.Tests.Ui;

/// <summary>A listener that records what it was told, and can act from inside its handler.</summary>
public sealed class RecordingListener : UIDataDictionaryListener
{
    public List<object?> Values = new();
    public Action<object?>? OnValue;
    public List<string>? SharedLog;

    protected override void OnCreated()
    {
        Values = new List<object?>();
        base.OnCreated();
    }

    public override void OnVariableUpdated(object? value)
    {
        Values.Add(value);
        SharedLog?.Add(Name + "=" + UIDataValue.ToText(value));
        OnValue?.Invoke(value);
    }
}

/// <summary>Builds widgets with their fields set before their creation call, as a scene would.</summary>
public static class DataRig
{
    /// <summary>A dictionary on an active root object.</summary>
    public static UIDataDictionary Dictionary(string name = "Screen", params string[] variableNames)
    {
        var root = new SceneObject(name);
        UIDataDictionary dictionary = root.AddComponent<UIDataDictionary>();
        dictionary.m_variableNames.AddRange(variableNames);
        return dictionary;
    }

    /// <summary>A component of type T on a new child of the parent, set up by <paramref name="setUp"/> before it is created.</summary>
    public static T Add<T>(Transform parent, string name, Action<T>? setUp = null) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.SetParent(parent, keepWorldPose: false);
        T component = o.AddComponent<T>();
        setUp?.Invoke(component);
        o.SetActive(true);
        return component;
    }

    public static RecordingListener Listener(UIDataDictionary dictionary, string name, string variable, List<string>? log = null) =>
        Add<RecordingListener>(dictionary.Transform, name, l =>
        {
            l.m_variableName = variable;
            l.SharedLog = log;
        });
}
