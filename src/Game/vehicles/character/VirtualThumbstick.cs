using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>
/// The on-screen stick: a finger pressed on it moves the base under the finger, dragging moves the knob up
/// to <c>m_maxDistance</c> from the base, and <see cref="Movement"/> is the knob's offset as -1..1 on each axis.
/// </summary>
public class VirtualThumbstick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public CanvasGroup? m_group;
    public RectTransform? m_backing;
    public RectTransform? m_stick;
    public float m_maxDistance = 10f;

    /// <summary>A finger is on the stick.</summary>
    public bool Active { get; private set; }

    /// <summary>-1..1 on each axis, length at most 1.</summary>
    public Vector2 Movement { get; private set; }

    /// <summary>Shows a direction on the knob without a finger on it.</summary>
    public void OverrideVisual(Vector2 direction)
    {
        if (direction == Vector2.Zero)
        {
            SetAlpha(0.5f);
            SetKnob(Vector2.Zero);
        }
        else
        {
            SetAlpha(1f);
            SetKnob(direction * m_maxDistance);
        }
    }

    public void OnPointerDown(PointerData eventData)
    {
        Active = true;
        SetAlpha(1f);
        if (m_backing != null)
        {
            m_backing.Transform.Position = new Vector3(eventData.PressPosition, m_backing.Transform.Position.Z);
        }
        SetKnob(Vector2.Zero);
    }

    public void OnDrag(PointerData eventData)
    {
        if (m_backing == null || m_stick == null)
        {
            return;
        }
        var basePosition = m_backing.Transform.Position;
        var worldOffset = new Vector3(eventData.Position - new Vector2(basePosition.X, basePosition.Y), 0f);
        var parent = m_stick.Transform.Parent;
        var local = parent != null ? parent.InverseTransformVector(worldOffset) : worldOffset;
        var offset = new Vector2(local.X, local.Y);
        if (offset.Length() > m_maxDistance)
        {
            offset = Vector2.Normalize(offset) * m_maxDistance;
        }
        m_stick.Transform.LocalPosition = new Vector3(offset, 0f);
        Movement = m_maxDistance > 0f ? offset / m_maxDistance : Vector2.Zero;
    }

    public void OnPointerUp(PointerData eventData) => Release();

    protected override void OnStart() => SetAlpha(0.5f);

    protected override void OnDisabled() => Release();

    private void Release()
    {
        Active = false;
        Movement = Vector2.Zero;
        SetAlpha(0.5f);
        SetKnob(Vector2.Zero);
    }

    private void SetAlpha(float alpha)
    {
        if (m_group != null)
        {
            m_group.Alpha = alpha;
        }
    }

    private void SetKnob(Vector2 local)
    {
        if (m_stick != null)
        {
            m_stick.Transform.LocalPosition = new Vector3(local, 0f);
        }
    }
}
