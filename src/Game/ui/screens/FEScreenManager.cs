using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// The front end's one screen manager. Callers push screens on named stacks, remove them or replace a
/// stack's contents; every change only marks the manager dirty, and the next frame recomputes in one
/// pass the combined stack, the drawn layers and their depths, focus and the transitions in and out.
/// The UI input (the event system on this object) is off from any change until nothing transitions.
/// </summary>
public partial class FEScreenManager : Component
{
    private static FEScreenManager? g_instance;

    /// <summary>The named stacks, combined in this order (first = bottom); scene data.</summary>
    public List<Stack> m_stacks = new();

    /// <summary>The stack an empty stack name means; scene data.</summary>
    public string m_defaultStack = string.Empty;

    private readonly List<FEScreen> m_screens = new();
    private readonly Dictionary<string, FEScreen> m_screenLookup = new(64, StringComparer.Ordinal);
    private readonly List<FELayer> m_layers = new(64);
    private readonly Dictionary<string, FELayer> m_layerLookup = new(64, StringComparer.Ordinal);
    private List<FEScreen> m_screenStack = new(16);
    private readonly List<FELayer> m_visibleLayers = new(8);
    private readonly List<FELayer> m_activeLayers = new(8);
    private readonly List<FELayer> m_allVisibleLayers = new(8);
    private bool m_dirty;
    private bool m_updatingStack;
    private readonly List<FEScreen> m_screensTransitioningIn = new(8);
    private readonly List<FEScreen> m_screensTransitioningOut = new(8);
    private EventSystem? m_eventSystem;

    // Working lists of the recompute, kept to spare the garbage collector.
    private List<FEScreen> m_newStack = new(16);
    private readonly List<string> m_requiredLayers = new(8);
    private readonly List<FELayer> m_previousVisible = new(8);

    /// <summary>The manager, or null until it exists; callers wait a frame at a time for it.</summary>
    public static FEScreenManager? Instance => g_instance.IsAlive() ? g_instance : null;

    /// <summary>No screen or layer starts its transition in before this frame (a lazy load sets it two frames ahead).</summary>
    public int MinFrameForTransitionIn { get; set; }

    /// <summary>The event system's selected object.</summary>
    public SceneObject? currentSelectedObject => m_eventSystem.IsAlive() ? m_eventSystem.CurrentSelectedObject : null;

    /// <summary>Whether the UI input gate is open (the event system is enabled).</summary>
    public bool IsInputEnabled => m_eventSystem.IsAlive() && m_eventSystem.Enabled;

    protected override void OnCreated()
    {
        SceneObject.MarkSurvivesSceneLoads();
        g_instance = this;

        foreach (FEScreen screen in SceneObject.GetComponentsInChildren<FEScreen>(true))
        {
            if (!m_screens.Contains(screen)) m_screens.Add(screen);
            ZeroLocalPosition(screen);
            m_screenLookup[screen.Name] = screen;
        }

        m_eventSystem = GetComponent<EventSystem>();
        if (m_eventSystem is not null)
        {
            m_eventSystem.DragThreshold = (int)MathF.Round(Screen.Dpi * 0.05f, MidpointRounding.ToEven);
        }

        StandardInputModule? module = GetComponent<StandardInputModule>();
        if (module is not null && module is not FEInputModule)
        {
            Debug.LogError("FEScreenManager: use FEInputModule instead of the standard input module on " + Name + ", or drags are left hanging when the UI input is switched off", this);
        }
    }

    // ---- stack changes ----

    /// <summary>Puts a screen on top of a named stack (empty = the default stack); a lazily loaded screen is loaded here.</summary>
    public void PushScreen(string screenName, string stackName)
    {
        Assert.Test(!m_updatingStack, "Cant add screen during while the stack is in the middle of updating", this);
        FEScreen? screen = FindScreen(screenName, true);
        if (screen is null) return;
        Stack? stack = FindStack(stackName, out string resolved);
        if (stack is null) return;

        foreach (Stack other in m_stacks)
        {
            if (!other.m_screenStack.Contains(screen)) continue;
            Debug.LogError(other == stack
                ? "Screen " + screenName + " added to stack twice"
                : "Screen " + screenName + " already on other stack " + other.m_id, this);
            return;
        }

        stack.m_screenStack.Add(screen);
        screen.StackName = resolved;
        MarkDirty();
    }

    /// <summary>Removes the lowest screen of that name from the stack.</summary>
    public void RemoveScreen(string screenName, string stackName)
    {
        Assert.Test(!m_updatingStack, "Cant remove screen while the stack is in the middle of updating", this);
        Stack? stack = FindStack(stackName, out _);
        if (stack is null) return;
        List<FEScreen> list = stack.m_screenStack;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].IsAlive() && list[i].Name == screenName)
            {
                list.RemoveAt(i);
                MarkDirty();
                return;
            }
        }
        Debug.LogError("Couldn't find screen to remove " + screenName, this);
    }

    public void ClearScreenStack(string stackName)
    {
        Assert.Test(!m_updatingStack, "Cant clear stack while the stack is in the middle of updating", this);
        Stack? stack = FindStack(stackName, out _);
        if (stack is null) return;
        stack.m_screenStack.Clear();
        MarkDirty();
    }

    /// <summary>Makes the stack hold exactly these screens, bottom first; the same list in the same order changes nothing.</summary>
    public void SetScreenStack(IReadOnlyList<string> screenNames, string stackName)
    {
        ArgumentNullException.ThrowIfNull(screenNames);
        Stack? stack = FindStack(stackName, out string resolved);
        if (stack is null) return;
        if (SameScreens(stack.m_screenStack, screenNames)) return;
        ClearScreenStack(resolved);
        foreach (string name in screenNames) PushScreen(name, resolved);
    }

    private static bool SameScreens(List<FEScreen> stack, IReadOnlyList<string> names)
    {
        if (stack.Count != names.Count) return false;
        for (int i = 0; i < stack.Count; i++)
        {
            if (!stack[i].IsAlive() || stack[i].Name != names[i]) return false;
        }
        return true;
    }

    private void MarkDirty()
    {
        m_dirty = true;
        SetInputEnabled(false);
    }

    /// <summary>Switches the UI input on at once, even while screens transition.</summary>
    public void AllowInputDuringTransition() => SetInputEnabled(true);

    private void SetInputEnabled(bool enabled)
    {
        if (m_eventSystem.IsAlive()) m_eventSystem.Enabled = enabled;
    }

    // ---- lookups ----

    /// <summary>
    /// The screen registered under the name, after loading its dependencies; for a lazily loaded
    /// placeholder, the real screen it loads (null when the load fails).
    /// </summary>
    public FEScreen? FindScreen(string screenName, bool errorOnFailure)
    {
        if (screenName is null || !m_screenLookup.TryGetValue(screenName, out FEScreen? screen) || !screen.IsAlive())
        {
            if (errorOnFailure) Debug.LogError("Screen not found. screen=" + screenName, this);
            return null;
        }
        screen.GetComponent<FEScreenProxyDependency>()?.LoadDependencies();
        FEScreenProxy? proxy = screen.GetComponent<FEScreenProxy>();
        return proxy is not null ? proxy.ForceScreenLoad() : screen;
    }

    public FELayer? FindLayer(string layerName, bool errorOnFailure)
    {
        if (layerName is not null && m_layerLookup.TryGetValue(layerName, out FELayer? layer) && layer.IsAlive()) return layer;
        if (errorOnFailure) Debug.LogError("Layer not found. layer=" + layerName, this);
        return null;
    }

    public void ForceLoadScreenProxy(string screenName) => FindScreen(screenName, true);

    /// <summary>On the combined stack of the last recompute; with <paramref name="includeDirty"/> also on any named stack now.</summary>
    public bool IsScreenOnStack(string screenName, bool includeDirty)
    {
        if (screenName is null || !m_screenLookup.TryGetValue(screenName, out FEScreen? screen)) return false;
        return IsScreenOnStack(screen, includeDirty);
    }

    public bool IsScreenOnStack(FEScreen screen, bool includeDirty)
    {
        if (m_screenStack.Contains(screen)) return true;
        return includeDirty && IsOnNamedStack(screen);
    }

    public bool IsScreenOnDirtyStack(string screenName) =>
        screenName is not null && m_screenLookup.TryGetValue(screenName, out FEScreen? screen) && IsOnNamedStack(screen);

    private bool IsOnNamedStack(FEScreen screen)
    {
        foreach (Stack stack in m_stacks)
        {
            if (stack.m_screenStack.Contains(screen)) return true;
        }
        return false;
    }

    public bool IsAtScreen(string screenName)
    {
        FEScreen? top = GetCurrentScreen();
        return top is not null && top.Name == screenName;
    }

    public FEScreen? GetCurrentScreen() => m_screenStack.Count > 0 ? m_screenStack[^1] : null;

    public int GetStackSize() => m_screenStack.Count;

    /// <summary>The named stack's own list (bottom first), or null when there is no such stack.</summary>
    public List<FEScreen>? GetScreenStack(string stackName) => FindStack(stackName, out _)?.m_screenStack;

    public List<FELayer> GetActiveLayers() => m_activeLayers;

    /// <summary>The drawn layers in drawing order (first = back), the departing ones included.</summary>
    public IReadOnlyList<FELayer> GetAllVisibleLayers() => m_allVisibleLayers;

    public bool IsLayerVisible(FELayer layer) => m_visibleLayers.Contains(layer);

    public bool IsLayerVisible(string layerName) => LastIndexByName(m_visibleLayers, layerName) >= 0;

    public bool IsLayerActive(FELayer layer) => m_activeLayers.Contains(layer);

    public bool IsLayerActive(string layerName) => LastIndexByName(m_activeLayers, layerName) >= 0;

    private static int LastIndexByName(List<FELayer> layers, string name)
    {
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            if (layers[i].IsAlive() && layers[i].Name == name) return i;
        }
        return -1;
    }

    /// <summary>A recompute is pending or some registered layer is coming in or going out.</summary>
    public bool IsTransitioning()
    {
        if (m_dirty) return true;
        foreach (FELayer layer in m_layers)
        {
            if (layer.IsTransitioning()) return true;
        }
        return false;
    }

    /// <summary>The screen's transition in or out has started and has not been reported finished.</summary>
    public bool IsTransitioning(string screenName)
    {
        if (screenName is null || !m_screenLookup.TryGetValue(screenName, out FEScreen? screen)) return false;
        return m_screensTransitioningIn.Contains(screen) || m_screensTransitioningOut.Contains(screen);
    }

    /// <summary>Some registered layer whose object is active is going out.</summary>
    public bool IsTransitioningOut()
    {
        foreach (FELayer layer in m_layers)
        {
            if (layer.IsTransitioningOut()) return true;
        }
        return false;
    }

    public T? GetComponentOnScreen<T>(string screenName, bool errorOnFailure) where T : class =>
        FindScreen(screenName, errorOnFailure)?.GetComponent<T>();

    public T? GetComponentInChildrenOfScreen<T>(string screenName) where T : class =>
        FindScreen(screenName, true)?.SceneObject.GetComponentInChildren<T>(true);

    public T? GetComponentOnLayer<T>(string layerName) where T : class => FindLayer(layerName, true)?.GetComponent<T>();

    public T? GetComponentOnLayer<T>() where T : class => FirstOn<T, FELayer>(m_layers);

    public T? GetComponentOnActiveLayer<T>() where T : class => FirstOn<T, FELayer>(m_activeLayers);

    public T? GetComponentOnActiveScreen<T>() where T : class
    {
        T? found = FirstOn<T, FEScreen>(m_screenStack);
        if (found is not null) return found;
        foreach (Stack stack in m_stacks)
        {
            found = FirstOn<T, FEScreen>(stack.m_screenStack);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FirstOn<T, TOwner>(List<TOwner> owners) where T : class where TOwner : Component
    {
        foreach (TOwner owner in owners)
        {
            if (!owner.IsAlive()) continue;
            T? c = owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    private Stack? FindStack(string? stackName, out string resolved)
    {
        resolved = string.IsNullOrEmpty(stackName) ? m_defaultStack : stackName;
        foreach (Stack stack in m_stacks)
        {
            if (stack.m_id == resolved) return stack;
        }
        Debug.LogError("Unable to find stack " + resolved, this);
        return null;
    }

    // ---- registration ----

    public void RegisterScreen(FEScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (m_screens.Contains(screen)) return;
        ZeroLocalPosition(screen);
        m_screens.Add(screen);
        m_screenLookup[screen.Name] = screen;
    }

    /// <summary>Forgets a screen everywhere; no recompute is asked for.</summary>
    public void UnregisterScreen(FEScreen screen)
    {
        m_screens.Remove(screen);
        // Only the screen's own entry: a newer screen may have taken the name meanwhile.
        foreach (KeyValuePair<string, FEScreen> entry in m_screenLookup)
        {
            if (entry.Value != screen) continue;
            m_screenLookup.Remove(entry.Key);
            break;
        }
        foreach (Stack stack in m_stacks) stack.m_screenStack.Remove(screen);
        m_screenStack.Remove(screen);
        m_screensTransitioningIn.Remove(screen);
        m_screensTransitioningOut.Remove(screen);
    }

    public void RegisterLayer(FELayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (m_layers.Contains(layer)) return;
        m_layers.Add(layer);
        m_layerLookup[layer.Name] = layer;
    }

    public void UnregisterLayer(FELayer layer)
    {
        m_layers.Remove(layer);
        foreach (KeyValuePair<string, FELayer> entry in m_layerLookup)
        {
            if (entry.Value != layer) continue;
            m_layerLookup.Remove(entry.Key);
            break;
        }
        m_visibleLayers.Remove(layer);
        m_allVisibleLayers.Remove(layer);
        m_activeLayers.Remove(layer);
    }

    private static void ZeroLocalPosition(FEScreen screen)
    {
        if (screen.Transform.LocalPosition != System.Numerics.Vector3.Zero) screen.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    // ---- every frame ----

    protected override void OnFrame()
    {
        if (m_dirty) UpdateStack();

        for (int i = m_screensTransitioningIn.Count - 1; i >= 0; i--)
        {
            FEScreen screen = m_screensTransitioningIn[i];
            if (AnyLayerTransitioning(screen)) continue;
            if (m_screenStack.Contains(screen)) screen.TransitionInFinished();
            // A handler may have changed the list: find the screen again before removing it.
            RemoveAtOrFind(m_screensTransitioningIn, i, screen);
        }

        for (int i = m_screensTransitioningOut.Count - 1; i >= 0; i--)
        {
            FEScreen screen = m_screensTransitioningOut[i];
            if (AnyLayerTransitioning(screen)) continue;
            if (!m_screenStack.Contains(screen)) screen.TransitionOutFinished();
            RemoveAtOrFind(m_screensTransitioningOut, i, screen);
        }

        FEScreen? current = GetCurrentScreen();
        if (current.IsAlive() && !IsTransitioning() && !m_dirty)
        {
            current.UpdateCurrent();
            if (Input.KeyDown(Key.Escape)) current.BackButtonPressed();
        }

        if (m_eventSystem.IsAlive() && !m_eventSystem.Enabled && !IsTransitioning() && !IsTransitioningOut())
        {
            SetInputEnabled(true);
        }
    }

    private static void RemoveAtOrFind(List<FEScreen> list, int index, FEScreen screen)
    {
        if (index < list.Count && list[index] == screen) list.RemoveAt(index);
        else list.Remove(screen);
    }

    private bool AnyLayerTransitioning(FEScreen screen)
    {
        if (!screen.IsAlive()) return false;
        foreach (string name in screen.m_activeLayers)
        {
            if (m_layerLookup.TryGetValue(name, out FELayer? layer) && layer.IsAlive() && layer.IsTransitioning()) return true;
        }
        return false;
    }

    /// <summary>The one recompute of a frame with changes: stacks, layers, depths, focus and transitions.</summary>
    private void UpdateStack()
    {
        m_updatingStack = true;
        try
        {
            // The new combined stack: every named stack in order, each bottom first.
            m_newStack.Clear();
            foreach (Stack stack in m_stacks)
            {
                foreach (FEScreen screen in stack.m_screenStack)
                {
                    if (screen.IsAlive()) m_newStack.Add(screen);
                }
            }

            // Required layers: a layer several screens use sits at its topmost user. A name that is
            // not registered is reported and skipped.
            m_requiredLayers.Clear();
            foreach (FEScreen screen in m_newStack)
            {
                foreach (string name in screen.m_activeLayers)
                {
                    FELayer? layer = FindLayer(name, true);
                    if (layer is null) continue;
                    m_requiredLayers.Remove(name);
                    m_requiredLayers.Add(name);
                    layer.StackName = screen.StackName;
                }
            }

            m_previousVisible.Clear();
            m_previousVisible.AddRange(m_visibleLayers);

            m_allVisibleLayers.Clear();
            foreach (string name in m_requiredLayers) m_allVisibleLayers.Add(m_layerLookup[name]);

            // A departing layer keeps its slot: right after the nearest layer below it that stays.
            for (int i = 0; i < m_previousVisible.Count; i++)
            {
                FELayer departing = m_previousVisible[i];
                if (m_allVisibleLayers.Contains(departing)) continue;
                int at = 0;
                for (int j = i - 1; j >= 0; j--)
                {
                    int found = m_allVisibleLayers.IndexOf(m_previousVisible[j]);
                    if (found < 0) continue;
                    at = found + 1;
                    break;
                }
                m_allVisibleLayers.Insert(at, departing);
            }

            for (int i = 0; i < m_allVisibleLayers.Count; i++) m_allVisibleLayers[i].SetDepth(i);

            for (int i = m_visibleLayers.Count - 1; i >= 0; i--)
            {
                FELayer layer = m_visibleLayers[i];
                if (m_requiredLayers.Contains(layer.Name)) continue;
                layer.TransitionOut();
                m_activeLayers.Remove(layer);
                m_visibleLayers.Remove(layer);
            }

            for (int k = 0; k < m_requiredLayers.Count; k++)
            {
                string name = m_requiredLayers[k];
                if (LastIndexByName(m_visibleLayers, name) >= 0) continue;
                FELayer layer = m_layerLookup[name];
                layer.TransitionIn();
                m_visibleLayers.Insert(Math.Min(k, m_visibleLayers.Count), layer);
            }

            // Focus runs from the top down through screens that share it, the first that does not included.
            m_activeLayers.Clear();
            for (int s = m_newStack.Count - 1; s >= 0; s--)
            {
                FEScreen screen = m_newStack[s];
                foreach (FELayer layer in m_visibleLayers)
                {
                    if (screen.IsLayerRequired(layer.Name) && !m_activeLayers.Contains(layer)) m_activeLayers.Add(layer);
                }
                if (!screen.m_sharesFocus) break;
            }

            bool focus = true;
            for (int s = m_newStack.Count - 1; s >= 0; s--)
            {
                FEScreen screen = m_newStack[s];
                screen.SetFocus(focus);
                focus = focus && screen.m_sharesFocus;
            }

            foreach (FEScreen screen in m_screenStack)
            {
                if (m_newStack.Contains(screen) || !screen.IsAlive()) continue;
                screen.SetFocus(false);
                if (!m_screensTransitioningOut.Contains(screen)) m_screensTransitioningOut.Add(screen);
                screen.TransitionOut();
            }

            foreach (FEScreen screen in m_newStack)
            {
                if (m_screenStack.Contains(screen)) continue;
                if (!m_screensTransitioningIn.Contains(screen)) m_screensTransitioningIn.Add(screen);
                screen.TransitionIn();
            }

            foreach (FELayer layer in m_visibleLayers) layer.SetFocus(m_activeLayers.Contains(layer));

            (m_screenStack, m_newStack) = (m_newStack, m_screenStack);
        }
        finally
        {
            m_dirty = false;
            m_updatingStack = false;
        }
    }
}
