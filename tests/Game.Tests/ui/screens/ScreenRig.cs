using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Game.Tests.Ui;

/// <summary>
/// A screen manager with named stacks, its event system, and screens and layers built in the test.
/// Every screen and layer carries a <see cref="MessageProbe"/> that writes what it hears to <see cref="Heard"/>.
/// </summary>
internal sealed class ScreenRig
{
    public readonly FEScreenManager Manager;
    public readonly EventSystem Events;
    public readonly List<string> Heard = new();
    private readonly Dictionary<string, TestLayer> m_layers = new();

    private ScreenRig(FEScreenManager manager, EventSystem events)
    {
        Manager = manager;
        Events = events;
    }

    /// <summary>The manager with these stacks (the first is the default); the screens are added to it before it is created.</summary>
    public static ScreenRig Build(string[] stacks, params (string Name, string[] Layers, bool SharesFocus)[] screens)
    {
        var root = new SceneObject("ScreenManager");
        root.SetActive(false);
        EventSystem events = root.AddComponent<EventSystem>();
        root.AddComponent<FEInputModule>();
        FEScreenManager manager = root.AddComponent<FEScreenManager>();
        foreach (string id in stacks) manager.m_stacks.Add(new FEScreenManager.Stack(id));
        manager.m_defaultStack = stacks[0];
        var rig = new ScreenRig(manager, events);
        foreach ((string name, string[] layers, bool shares) in screens) rig.AddScreen(name, layers, shares);
        root.SetActive(true);
        return rig;
    }

    /// <summary>A screen under the manager with one plain layer per name (each layer object under the screen).</summary>
    public FEScreen AddScreen(string name, string[] layers, bool sharesFocus = false)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Manager.Transform, keepWorldPose: false);
        FEScreen screen = o.AddComponent<FEScreen>();
        screen.m_activeLayers.AddRange(layers);
        screen.m_sharesFocus = sharesFocus;
        o.AddComponent<MessageProbe>().Heard = Heard;
        foreach (string layer in layers)
        {
            if (!m_layers.ContainsKey(layer)) AddLayer(layer, o.Transform);
        }
        return screen;
    }

    public TestLayer AddLayer(string name, Transform parent)
    {
        var l = new SceneObject(name);
        l.Transform.SetParent(parent, keepWorldPose: false);
        TestLayer layer = l.AddComponent<TestLayer>();
        l.AddComponent<MessageProbe>().Heard = Heard;
        m_layers[name] = layer;
        return layer;
    }

    public TestLayer Layer(string name) => m_layers[name];

    public FEScreen Screen(string name) => Manager.FindScreen(name, true)!;

    public T AddTransition<T>(string layer) where T : FELayerTransition, new() => m_layers[layer].SceneObject.AddComponent<T>();

    /// <summary>The drawn layers in drawing order, by name.</summary>
    public string[] DrawOrder() => Manager.GetAllVisibleLayers().Select(l => l.Name).ToArray();

    public string[] Depths() => Manager.GetAllVisibleLayers().Select(l => l.Name + "=" + ((TestLayer)l).Depth).ToArray();

    /// <summary>What was heard since the last call, and forgets it.</summary>
    public string[] Take()
    {
        string[] all = Heard.ToArray();
        Heard.Clear();
        return all;
    }
}
