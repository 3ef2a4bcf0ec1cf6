using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// The queue of impostor groups waiting for a new picture, one refreshed per frame. Impostors are
/// declared unsupported when the manager is created, so dynamic impostors switch themselves off; the
/// full refresh and the debug buttons still work.
/// </summary>
public class ImpostorManager : SingletonBehaviour<ImpostorManager>
{
    public static bool IsSupported { get; private set; }

    public bool m_impostorsEnabled = true;
    public bool m_impostorsDebug;
    private readonly List<ImpostorLodGroup> m_dynUpdateQueue = new();

    public IReadOnlyList<ImpostorLodGroup> Queue => m_dynUpdateQueue;

    protected override void OnCreated()
    {
        base.OnCreated();
        IsSupported = false;
    }

    public void AddDynImpostorToQueue(ImpostorLodGroup group)
    {
        if (IsSupported && !m_dynUpdateQueue.Contains(group))
        {
            m_dynUpdateQueue.Add(group);
        }
    }

    public void RemoveFromQueue(ImpostorLodGroup group)
    {
        if (IsSupported)
        {
            m_dynUpdateQueue.Remove(group);
        }
    }

    protected override void OnFrame()
    {
        if (m_dynUpdateQueue.Count == 0)
        {
            return;
        }
        ImpostorLodGroup group = m_dynUpdateQueue[0];
        m_dynUpdateQueue.RemoveAt(0);
        if (group.IsAlive() && group.Enabled)
        {
            Refresh(group);
        }
    }

    private static void Refresh(ImpostorLodGroup group)
    {
        group.SetLevelsAndCache(group.Levels.ToArray());
        group.RequestPictureUpdate();
    }

    /// <summary>Refreshes every impostor group of the scene; one that fails is logged and the rest still refresh.</summary>
    public void UpdateAllImpostors()
    {
        foreach (ImpostorLodGroup group in SceneObject.FindAll<ImpostorLodGroup>(true))
        {
            try
            {
                Refresh(group);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>The debug panel's buttons: impostors on or off, debug view on or off.</summary>
    public void OnRenderDebugGUI()
    {
        if (m_impostorsEnabled)
        {
            if (DebugGui.Button("Disable Impostors"))
            {
                SetAllEnabled(false);
            }
        }
        else if (DebugGui.Button("Enable Impostors"))
        {
            SetAllEnabled(true);
        }
        if (m_impostorsDebug)
        {
            if (DebugGui.Button("Turn debug off"))
            {
                m_impostorsDebug = false;
                ImpostorLodGroup.DebugMode = false;
            }
        }
        else if (DebugGui.Button("Turn debug on"))
        {
            m_impostorsDebug = true;
            ImpostorLodGroup.DebugMode = true;
        }
    }

    private void SetAllEnabled(bool enabled)
    {
        foreach (ImpostorLodGroup group in SceneObject.FindAll<ImpostorLodGroup>(true))
        {
            group.Enabled = enabled;
        }
        m_impostorsEnabled = enabled;
    }
}
