/*
 * Each frame compares the tracked transform's position with the one last queued and, past a
 * threshold, queues the LOD group with ImpostorManager; disabling the component takes the group
 * out of the queue.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>Asks for a new impostor picture when its object has moved; off where impostors are unsupported.</summary>
public class DynamicImpostor : Component
{
    /// <summary>
    /// Compared with a squared distance, so the real threshold is about 0.032 units: a move of 0.03
    /// gives 0.0009 and is ignored, 0.04 gives 0.0016 and queues.
    /// </summary>
    private const float k_moveThresholdSquared = 0.001f;

    public Transform? m_dynTransform;
    public ImpostorLodGroup? m_lodGroup;
    public Vector3 m_lastUpdatePos = Vector3.Zero;
    public bool m_supported;

    protected override void OnCreated()
    {
        m_supported = ImpostorManager.IsSupported;
        m_lodGroup ??= GetComponent<ImpostorLodGroup>();
        if (m_lodGroup == null)
        {
            m_supported = false;
        }
        if (!m_supported)
        {
            if (m_lodGroup != null)
            {
                m_lodGroup.Enabled = false;
            }
            Enabled = false;
            return;
        }
        m_dynTransform ??= Transform;
        m_lodGroup!.IsStatic = false;
        m_lodGroup.FadeTransitionTime = 0f;
    }

    protected override void OnFrame()
    {
        if (!m_supported || m_dynTransform == null || m_lodGroup == null)
        {
            return;
        }
        // Local space: movement of a parent alone does not count.
        Vector3 position = m_dynTransform.LocalPosition;
        if (Vector3.DistanceSquared(position, m_lastUpdatePos) > k_moveThresholdSquared)
        {
            // Stored only once the threshold is passed, so slow drift adds up over frames until it
            // queues.
            m_lastUpdatePos = position;
            ImpostorManager.Instance?.AddDynImpostorToQueue(m_lodGroup);
        }
    }

    protected override void OnDisabled()
    {
        if (m_lodGroup != null)
        {
            ImpostorManager.Instance?.RemoveFromQueue(m_lodGroup);
        }
    }
}
