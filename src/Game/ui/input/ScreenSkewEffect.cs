using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// Maps the screen onto a trapezoid for the graphic's mesh: full width at the top, inset by tan(angle) x
/// screen height on both sides at the bottom (a road-like perspective in x only).
/// </summary>
public class ScreenSkewEffect : MeshEffect
{
    public float m_angle;

    public override void ModifyMesh(UiMesh mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0) return;
        float w = UiScreen.Width, h = UiScreen.Height;
        Vector3 p = Transform.Position;
        float t = MathF.Tan(m_angle * MathF.PI / 180f);
        List<UiVertex> vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Count; i++)
        {
            UiVertex v = vertices[i];
            float s = InverseLerp(0, h, p.Y + v.Position.Y);
            float left = float.Lerp(t * h, 0, s);
            float right = float.Lerp(w - t * h, w, s);
            float x = float.Lerp(left, right, InverseLerp(0, w, p.X + v.Position.X)) - p.X;
            vertices[i] = v with { Position = v.Position with { X = x } };
        }
    }

    private static float InverseLerp(float a, float b, float v) => a == b ? 0 : Math.Clamp((v - a) / (b - a), 0, 1);
}
