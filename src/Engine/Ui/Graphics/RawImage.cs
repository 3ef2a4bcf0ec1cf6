using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>Draws a whole texture (or a part of it through <see cref="UvRect"/>) without sprite features.</summary>
public sealed class RawImage : Graphic
{
    UiTexture? m_texture;
    UiRect m_uvRect = new(0, 0, 1, 1);

    public UiTexture? Texture
    {
        get => m_texture;
        set { if (m_texture != value) { m_texture = value; SetAllDirty(); } }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, v up).</summary>
    public UiRect UvRect
    {
        get => m_uvRect;
        set { if (m_uvRect != value) { m_uvRect = value; SetVerticesDirty(); } }
    }

    public override UiTexture MainTexture => m_texture ?? UiTexture.White;

    public override void SetNativeSize()
    {
        if (m_texture is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(m_texture.Width * m_uvRect.Width, m_texture.Height * m_uvRect.Height);
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, Colour, m_uvRect.Min, m_uvRect.Max);
    }
}
