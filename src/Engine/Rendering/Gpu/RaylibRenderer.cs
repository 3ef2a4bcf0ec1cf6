using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Rendering.Gpu;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Engine;

/// <summary>
/// Draws the runtime's frame through Raylib: the scene's cameras through the GPU backend (which
/// does the one mirror from the engine's left-handed axes to the GPU's), then labels and texts.
/// Below a render scale of 1 the cameras that would draw to the window draw into a smaller texture
/// instead, stretched over the window before the overlays, so text and UI stay at full resolution.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private RaylibRenderBackend? m_gpu;
    private readonly ScaledScreenTarget m_scaled = new();

    /// <summary>Direction the light travels, in engine (left-handed) world space.</summary>
    public Vector3 LightDirection
    {
        get => SceneLighting.LightDirection;
        set => SceneLighting.LightDirection = Vector3.Normalize(value);
    }

    /// <summary>The GPU backend, made on first use (it needs the window's GL context).</summary>
    internal RaylibRenderBackend Gpu => m_gpu ??= new RaylibRenderBackend();

    /// <summary>
    /// Sends render commands to the GPU from now on. The window calls it as soon as its GL context exists: a
    /// texture drawn into before the first frame (a bake in the first update) would otherwise land in the CPU
    /// copy, which the GPU never reads.
    /// </summary>
    internal void InstallBackend() => RenderCommands.Backend = Gpu;

    /// <summary>
    /// When true, the frames rendered from now on are culled but not drawn (<see cref="SceneRenderer.CullFrame"/>): the
    /// window keeps its last picture, and only its events are read. A screenshot asked for in such a frame is taken in
    /// the next one.
    /// </summary>
    internal bool Undrawn { get; set; }

    public void Render(EngineRuntime runtime)
    {
        if (Undrawn)
        {
            // A camera rendered on request (a picture into a texture) still draws in a frame the window skips.
            var culled = runtime.Service<SceneRenderer>();
            culled.Gpu = Gpu;
            culled.CullFrame();
            return;
        }
        var gpu = Gpu;
        gpu.Bind(null);
        RL.BeginDrawing();
        RenderCommands.Backend = gpu;
        gpu.ResetStats();
        var registry = runtime.Service<RenderRegistry>();
        var scene = runtime.Service<SceneRenderer>();
        scene.Gpu = gpu;
        var first = FirstActive(registry.Cameras);
        var background = first?.ClearColour ?? Colour.Black;
        var (screenWidth, screenHeight) = gpu.ScreenSize;
        var scaled = m_scaled.For(screenWidth, screenHeight, runtime.Service<QualityRecord>().RenderScale);
        // Below full scale the stretched picture replaces every pixel of the window: clearing it first is a
        // full-window pass for nothing (for a software rasteriser, a large share of a 1080p frame).
        if (scaled is null) RL.ClearBackground(ToColor(background));
        if (scaled is not null)
        {
            // The texture stands in for the window: it starts each frame as the window does.
            gpu.Clear(scaled, true, true, background);
            gpu.ScreenTarget = scaled;
        }
        try
        {
            scene.RenderFrame();
        }
        finally
        {
            gpu.ScreenTarget = null;
        }
        gpu.Bind(null);
        if (scaled is not null) gpu.StretchToScreen(scaled);

        var main = Camera.Main ?? first;
        if (main is not null)
        {
            // By index: the registry's lists are interfaces, whose enumerators would be garbage every frame.
            var labels = registry.Labels;
            for (var i = 0; i < labels.Count; i++)
            {
                var label = labels[i];
                if (!label.IsActiveAndEnabled || string.IsNullOrEmpty(label.Text)) continue;
                var p = main.WorldToScreenPoint(label.Transform.Position);
                if (p.Z <= 0f) continue;
                int width = RL.MeasureText(label.Text, label.FontSize);
                RL.DrawText(label.Text, (int)p.X - width / 2, (int)p.Y - label.FontSize / 2, label.FontSize, ToColor(label.Colour));
            }
        }
        var texts = registry.Texts;
        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (!text.IsActiveAndEnabled || string.IsNullOrEmpty(text.Text)) continue;
            RL.DrawText(text.Text, (int)text.Position.X, (int)text.Position.Y, text.FontSize, ToColor(text.Colour));
        }
    }

    private static Camera? FirstActive(IReadOnlyList<Camera> cameras)
    {
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled) return cameras[i];
        return null;
    }

    private static Color ToColor(Colour c)
    {
        Colour32 b = c;
        return new Color(b.R, b.G, b.B, b.A);
    }

    /// <summary>Reads back what was drawn this frame and writes it as a PNG.</summary>
    public void Capture(string path)
    {
        if (Undrawn)
        {
            EngineRuntime.Current.RequestScreenshot(path);
            return;
        }
        // Text and 2D shapes wait in Raylib's batch until flushed; draw them before reading back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            unsafe
            {
                int w = image.Width, h = image.Height;
                if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null)
                {
                    Log.Error($"Screenshot '{path}' not written: the screen could not be read back.");
                    return;
                }
                var pixels = new ReadOnlySpan<byte>(image.Data, w * h * 4).ToArray();
                // The back buffer may hold any alpha; a screenshot is opaque.
                for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
                PngWriter.Write(path, w, h, pixels);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Present()
    {
        if (Undrawn) RL.PollInputEvents();
        else RL.EndDrawing();
    }

    /// <summary>The graphics driver's (vendor, renderer, version) texts; empty without a window.</summary>
    public static (string Vendor, string Name, string Version) GraphicsDriver()
    {
        if (!RL.IsWindowReady()) return (string.Empty, string.Empty, string.Empty);
        try
        {
            return (GlString(0x1F00), GlString(0x1F01), GlString(0x1F02));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (string.Empty, string.Empty, string.Empty);
        }
    }

    /// <summary>
    /// The graphics device's dedicated memory in MB when its driver tells it (NVIDIA's memory-info query), else null:
    /// other drivers refuse the query, and nothing is guessed.
    /// </summary>
    public static int? GraphicsMemoryMB()
    {
        if (!RL.IsWindowReady()) return null;
        try
        {
            while (NativeGl.glGetError() != 0)
            {
            }
            int kilobytes = 0;
            NativeGl.glGetIntegerv(0x9047, ref kilobytes);
            return NativeGl.glGetError() == 0 && kilobytes > 0 ? kilobytes / 1024 : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static string GlString(uint name) => Marshal.PtrToStringUTF8(NativeGl.glGetString(name)) ?? string.Empty;

    public void Dispose()
    {
        // Released first, while the backend still listens for releases and frees the GPU copy.
        m_scaled.Dispose();
        if (m_gpu is null) return;
        RenderCommands.Backend = new CpuRenderBackend();
        m_gpu.Dispose();
        m_gpu = null;
    }

    private static partial class NativeGl
    {
        [DllImport("libGL.so.1")]
        public static extern IntPtr glGetString(uint name);

        [DllImport("libGL.so.1")]
        public static extern uint glGetError();

        [DllImport("libGL.so.1")]
        public static extern void glGetIntegerv(uint name, ref int value);
    }
}
