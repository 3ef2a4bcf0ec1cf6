using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Keeps this object just after (or before) the end of a text's visible line, whatever its width.</summary>
public partial class AlignToText : Component
{
    public Label? m_text;
    public eAlignment m_alignment;

    protected override void OnFrame()
    {
        if (m_text is null || !m_text.IsAlive()) return;
        RectTransform textRect = m_text.RectTransform;
        // Measured at the size best fit settled on, so the width matches what is drawn.
        float measured = m_text.PreferredWidthAtUsedSize;
        Canvas? canvas = m_text.Canvas ?? m_text.SceneObject.GetComponentInParent<Canvas>();
        float scaleFactor = canvas?.ScaleFactor ?? 1f;
        float s = m_text.Transform.LocalScale.X;
        float width = measured * s / (scaleFactor == 0 ? 1 : scaleFactor);
        float p = m_text.Transform.LocalPosition.X;
        float xMin = textRect.Rect.XMin * s, xMax = textRect.Rect.XMax * s;
        float horizontal = m_text.Alignment.Horizontal();
        float x, pivotTerm;
        RectTransform own = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        if (m_alignment == eAlignment.Right)
        {
            x = horizontal == 0 ? p + xMin + width : horizontal == 1 ? p + xMax : p + width * 0.5f;
            pivotTerm = own.Pivot.X;
        }
        else
        {
            x = horizontal == 0 ? p + xMin : horizontal == 1 ? p + xMax - width : p - width * 0.5f;
            pivotTerm = own.Pivot.X - 1;
        }
        Vector3 local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(x + pivotTerm * own.Rect.Width * Transform.LocalScale.X, local.Y, 0);
    }
}
