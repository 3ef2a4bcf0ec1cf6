using System.Collections;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// A named screen under the screen manager: the layers it needs (by name, in drawing order) and
/// whether the screen below keeps focus. It tells the components on its own object about focus,
/// its transitions, every idle frame on top ("OnUpdateCurrent") and the back key ("OnBackButton").
/// </summary>
public class FEScreen : Component
{
    private static readonly List<FELayer> g_layerScratch = new(16);

    /// <summary>Every layer this screen requires, focused or not, in drawing order; scene data.</summary>
    public List<string> m_activeLayers = new(4);

    public bool m_hasFocus;

    /// <summary>When set, the screen below this one keeps focus too; scene data.</summary>
    public bool m_sharesFocus;

    /// <summary>The stack the screen was last pushed on.</summary>
    public string StackName { get; set; } = string.Empty;

    protected override void OnStart()
    {
        FEScreenManager.Instance?.RegisterScreen(this);
        InitLayers(SceneObject);
    }

    protected override void OnDestroyed() => FEScreenManager.Instance?.UnregisterScreen(this);

    /// <summary>Runs <see cref="FELayer.Init"/> on every layer at or below the object, inactive ones included.</summary>
    internal static void InitLayers(SceneObject root)
    {
        g_layerScratch.Clear();
        CollectLayers(root.Transform, g_layerScratch);
        // Init activates and deactivates objects; work on a copy so a nested call cannot disturb this one.
        FELayer[] layers = g_layerScratch.ToArray();
        g_layerScratch.Clear();
        foreach (FELayer layer in layers)
        {
            if (layer.IsAlive()) layer.Init();
        }
    }

    private static void CollectLayers(Transform t, List<FELayer> into)
    {
        into.AddRange(t.SceneObject.GetComponents<FELayer>());
        foreach (Transform child in t.Children) CollectLayers(child, into);
    }

    public bool IsLayerRequired(string layerName) => m_activeLayers.Contains(layerName);

    public void SetFocus(bool focus)
    {
        if (focus == m_hasFocus) return;
        m_hasFocus = focus;
        SendMessage(focus ? "OnFocus" : "OnUnfocus");
    }

    /// <summary>Starts the transition in: "OnTransitionInStarted" follows once no layer is going out any more.</summary>
    public void TransitionIn()
    {
        StopAllRoutines();
        if (!IsActiveAndEnabled)
        {
            Debug.LogError("FEScreen: " + Name + " cannot transition in while its object is inactive", this);
            return;
        }
        StartRoutine(TransitionInRoutine());
    }

    private IEnumerator TransitionInRoutine()
    {
        while (Time.FrameCount < (FEScreenManager.Instance?.MinFrameForTransitionIn ?? 0)) yield return null;
        while (FEScreenManager.Instance?.IsTransitioningOut() ?? false) yield return null;
        SendMessage("OnTransitionInStarted");
    }

    /// <summary>Drops a pending "OnTransitionInStarted" and sends "OnTransitionOutStarted" at once.</summary>
    public void TransitionOut()
    {
        StopAllRoutines();
        SendMessage("OnTransitionOutStarted");
    }

    public void TransitionInFinished() => SendMessage("OnTransitionInFinished");

    public void TransitionOutFinished() => SendMessage("OnTransitionOutFinished");

    public void UpdateCurrent() => SendMessage("OnUpdateCurrent");

    /// <summary>The back key: "OnBackButton" to the screen's components, then to everything under each of its layers.</summary>
    public void BackButtonPressed()
    {
        SendMessage("OnBackButton");
        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager is null) return;
        foreach (string name in m_activeLayers.ToArray())
        {
            manager.FindLayer(name, true)?.BroadcastMessage("OnBackButton");
        }
    }

    /// <summary>Asks the manager to take this screen off the default stack (for buttons set up on the screen).</summary>
    public void RemoveScreen() => FEScreenManager.Instance?.RemoveScreen(Name, string.Empty);
}
