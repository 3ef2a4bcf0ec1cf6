using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RaylibImage = Raylib_cs.Image;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Draws the UI into the window after the engine's renderer has drawn the 3D cameras: every
/// canvas's draw list, then the debug GUI. It wraps the window's renderer, so screenshots
/// (taken after rendering, before presenting) include the UI.
/// </summary>
public sealed class UiWindowRenderer : IRenderer, IDisposable
{
    // Raylib batches quads with the texture set before the batch opens (a mode change would drop
    // the texture), so triangles go out as quads with their last corner repeated.
    const int k_quads = 0x0007;
    readonly IRenderer m_inner;
    readonly GlyphAtlas m_glyphs = new();
    readonly UiDrawBuffer m_drawBuffer = new();
    readonly Dictionary<UiTexture, (Texture2D Texture, int Version)> m_textures = [];
    UiRect? m_clip;
    bool m_stencilOn;
    (int, uint, int, uint, bool) m_stencilState;

    public UiWindowRenderer(IRenderer inner) => m_inner = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>The renderer the UI draws on top of.</summary>
    public IRenderer Inner => m_inner;

    /// <summary>
    /// Puts the UI on top of the runtime's current renderer (once) and hands the system
    /// clipboard to input fields. Canvases call it when they are enabled; headless (the null
    /// renderer) it does nothing.
    /// </summary>
    public static void Install()
    {
        var current = EngineRuntime.Renderer;
        if (current is UiWindowRenderer || current is NullRenderer) return;
        EngineRuntime.Renderer = new UiWindowRenderer(current);
        UiClipboard.SystemGet = static () => RL.GetClipboardText_() ?? "";
        UiClipboard.SystemSet = static t => RL.SetClipboardText(t);
    }

    public void Render(EngineRuntime runtime)
    {
        m_inner.Render(runtime);
        try
        {
            DrawUi();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>The frames whose UI this renderer drew (a frame the window skips builds its list but draws nothing).</summary>
    public int DrawnFrames { get; private set; }

    public void Capture(string path) => m_inner.Capture(path);

    public void Present() => m_inner.Present();

    void DrawUi()
    {
        var commands = UiDrawList.Build(m_drawBuffer);
        var debug = DebugGui.TakeCommands();
        // A frame the window skips keeps its last picture: the list is still built (layouts and text meshes stay
        // current), but nothing reaches the rasteriser, which in software cost as much as a drawn frame's UI.
        if (m_inner is RaylibRenderer { Undrawn: true }) return;
        DrawnFrames++;
        if (commands.Count == 0 && debug.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        m_clip = null;
        m_stencilOn = GlStencil.Available;
        if (m_stencilOn)
        {
            GlStencil.ClearValue(0);
            GlStencil.Mask(0xFF);
            GlStencil.Clear(GlStencil.STENCIL_BUFFER_BIT);
            GlStencil.Enable(GlStencil.STENCIL_TEST);
            m_stencilState = default;
            SetStencil(0, k_depthBits, GlStencil.KEEP, 0, true);
        }
        foreach (var c in commands) Draw(c);
        foreach (var c in debug) Draw(c);
        Flush();
        SetClip(null);
        if (m_stencilOn)
        {
            GlStencil.Mask(0xFF);
            GlStencil.ColourMask(1, 1, 1, 1);
            GlStencil.Disable(GlStencil.STENCIL_TEST);
            m_stencilOn = false;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    // Stencil layout: the low seven bits count the masks a pixel is inside, the top bit marks cut-outs.
    const uint k_depthBits = 0x7F, k_cutOutBit = 0x80;

    void Draw(in UiDrawCommand c)
    {
        SetClip(c.Clip);
        switch (c.Kind)
        {
            case UiDrawKind.MaskPush:
                SetStencil(c.MaskDepth - 1, k_depthBits, GlStencil.INCR, k_depthBits, c.ShowOnScreen);
                DrawMesh(c);
                break;
            case UiDrawKind.MaskPop:
                SetStencil(c.MaskDepth, k_depthBits, GlStencil.DECR, k_depthBits, false);
                DrawMesh(c);
                break;
            default:
                switch (c.StencilRole)
                {
                    case UiStencilRole.CutOut:
                        SetStencil((int)k_cutOutBit | c.MaskDepth, k_depthBits, GlStencil.REPLACE, k_cutOutBit, false);
                        break;
                    case UiStencilRole.OutsideCutOuts:
                        SetStencil(c.MaskDepth, k_depthBits | k_cutOutBit, GlStencil.KEEP, 0, true);
                        break;
                    default:
                        SetStencil(c.MaskDepth, k_depthBits, GlStencil.KEEP, 0, true);
                        break;
                }
                DrawMesh(c);
                break;
        }
    }

    void Flush() => Rlgl.DrawRenderBatchActive();

    void SetClip(UiRect? clip)
    {
        if (clip == m_clip) return;
        Flush();
        m_clip = clip;
        if (clip is { } r)
        {
            int h = RL.GetScreenHeight();
            int x0 = (int)MathF.Floor(r.XMin), x1 = (int)MathF.Ceiling(r.XMax);
            int y0 = (int)MathF.Floor(r.YMin), y1 = (int)MathF.Ceiling(r.YMax);
            RL.BeginScissorMode(x0, h - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else RL.EndScissorMode();
    }

    /// <summary>Draws only where (stencil &amp; testMask) equals (reference &amp; testMask); where drawn, applies the operation to the write-mask bits.</summary>
    void SetStencil(int reference, uint testMask, int op, uint writeMask, bool colour)
    {
        if (!m_stencilOn) return;
        var state = (reference, testMask, op, writeMask, colour);
        if (state == m_stencilState) return;
        Flush();
        m_stencilState = state;
        GlStencil.Func(GlStencil.EQUAL, reference, testMask);
        GlStencil.Op(GlStencil.KEEP, GlStencil.KEEP, op);
        GlStencil.Mask(writeMask);
        byte on = colour ? (byte)1 : (byte)0;
        GlStencil.ColourMask(on, on, on, on);
    }

    uint TextureId(UiTexture t)
    {
        if (t.Source is { } source)
        {
            // The engine's renderer owns that texture's GPU copy (uploads, render targets, release).
            if (m_inner is not RaylibRenderer raylib) return 0;
            return raylib.Gpu.Resources.Upload(source).Id;
        }
        if (m_textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Texture.Id;
        if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        Texture2D tex;
        unsafe
        {
            fixed (Colour32* p = t.Pixels)
            {
                var img = new RaylibImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.LoadTextureFromImage(img);
            }
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        m_textures[t] = (tex, t.Version);
        return tex.Id;
    }

    void DrawMesh(in UiDrawCommand c)
    {
        int screenH = RL.GetScreenHeight();
        var v = c.Vertices;
        var idx = c.Indices;
        uint tex = TextureId(c.Texture);
        // UI pixels are stored top row first; engine textures and render targets bottom row first.
        bool engineRows = c.Texture.Source is not null;
        int i = 0;
        while (i + 2 < idx.Count)
        {
            int chunk = Math.Min(idx.Count - i, 3000);
            Rlgl.CheckRenderBatchLimit(chunk / 3 * 4 + 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(k_quads);
            for (int end = i + chunk; i + 2 < end + 1 && i + 2 < idx.Count; i += 3)
            {
                var a = v[idx[i]];
                if (a.Glyph >= 0) continue;
                Put(v[idx[i]], screenH, engineRows);
                Put(v[idx[i + 1]], screenH, engineRows);
                Put(v[idx[i + 2]], screenH, engineRows);
                Put(v[idx[i + 2]], screenH, engineRows);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (c.Glyphs.Count > 0) DrawGlyphs(c, screenH);
    }

    static void Put(UiScreenVertex p, int screenH, bool engineRows)
    {
        Colour32 col = p.Colour;
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(p.Uv.X, engineRows ? p.Uv.Y : 1 - p.Uv.Y);
        Rlgl.Vertex2f(p.Position.X, screenH - p.Position.Y);
    }

    unsafe void DrawGlyphs(in UiDrawCommand c, int screenH)
    {
        var v = c.Vertices;
        for (int i = 0; i + 3 < v.Count; i += 4)
        {
            int gi = v[i].Glyph;
            if (gi < 0 || gi >= c.Glyphs.Count) continue;
            var g = c.Glyphs[gi];
            var face = g.Face;
            float asc = face.AscentAt(g.Size), desc = face.DescentAt(g.Size);
            float adv = face.Advance(g.Codepoint, g.Size);
            if (adv <= 0 || asc + desc <= 0) continue;
            // Screen pixels per local unit along the quad's edges (the quad is the glyph's advance by its line box).
            var o = v[i].Position;
            var ex = (v[i + 3].Position - o) / adv;
            var ey = (v[i + 1].Position - o) / (asc + desc);
            float emPixels = g.Size * ey.Length();
            int raster = GlyphAtlas.RasterSizeFor(face, emPixels);
            var font = m_glyphs.Get(face, raster, g.Codepoint);
            int index = RL.GetGlyphIndex(font, g.Codepoint);
            var info = font.Glyphs[index];
            var rec = font.Recs[index];
            float pad = font.GlyphPadding;
            float k = g.Size / GlyphAtlas.EmPixelsOf(face, raster);
            // Local glyph box relative to the quad's lower-left corner (pen x, baseline - descent).
            float left = (info.OffsetX - pad) * k;
            float top = desc + asc - (info.OffsetY - pad) * k;
            float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
            float shear = g.SyntheticItalic ? 0.2f : 0f;
            Vector2 Corner(float lx, float ly) => o + ex * (lx + shear * (ly - desc)) + ey * ly;
            var tl = Corner(left, top);
            var tr = Corner(left + w, top);
            var bl = Corner(left, top - h);
            var br = Corner(left + w, top - h);
            float tw = font.Texture.Width, th = font.Texture.Height;
            float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
            float t0 = (rec.Y - pad) / th, t1 = (rec.Y + rec.Height + pad) / th;
            Colour32 top32 = v[i + 1].Colour, bottom32 = v[i].Colour;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(k_quads);
            void P(Vector2 p, float u, float t, Colour32 col)
            {
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(u, t);
                Rlgl.Vertex2f(p.X, screenH - p.Y);
            }
            P(tl, u0, t0, top32); P(bl, u0, t1, bottom32); P(br, u1, t1, bottom32); P(tr, u1, t0, top32);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void Dispose()
    {
        m_glyphs.Dispose();
        foreach (var (t, _) in m_textures.Values) RL.UnloadTexture(t);
        m_textures.Clear();
        // The inner renderer belongs to the window host, which disposes it.
    }
}
