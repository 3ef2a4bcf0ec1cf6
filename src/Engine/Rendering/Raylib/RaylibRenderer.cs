using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kerbside.Engine;

/// <summary>
/// Draws the runtime's cameras, meshes and texts through Raylib. The engine is left-handed and
/// Raylib right-handed: every pose is mirrored across z once here, at draw time, and nowhere else.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One fixed sun so shapes read as solid; lighting proper belongs to the rendering module.
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * d), colDiffuse.a);
        }
        """;

    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private readonly Mesh[] m_meshes = new Mesh[4];
    private Material m_material;
    private Shader m_shader;
    private int m_lightLocation = -1;
    private bool m_ready;

    /// <summary>Direction the light travels, in engine (left-handed) world space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    private void EnsureResources()
    {
        if (m_ready) return;
        m_ready = true;
        m_meshes[(int)PrimitiveShape.Box] = RL.GenMeshCube(1f, 1f, 1f);
        m_meshes[(int)PrimitiveShape.Sphere] = RL.GenMeshSphere(0.5f, 16, 24);
        m_meshes[(int)PrimitiveShape.Plane] = RL.GenMeshPlane(1f, 1f, 1, 1);
        m_meshes[(int)PrimitiveShape.Cylinder] = RL.GenMeshCylinder(0.5f, 1f, 24);
        m_shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        m_material = RL.LoadMaterialDefault();
        m_material.Shader = m_shader;
        m_lightLocation = RL.GetShaderLocation(m_shader, "lightDirection");
    }

    public void Render(EngineRuntime runtime)
    {
        EnsureResources();
        RL.BeginDrawing();
        var registry = runtime.Service<RenderRegistry>();
        var cameras = registry.Cameras.Where(static c => c.IsActiveAndEnabled).ToArray();
        RL.ClearBackground(cameras.Length > 0 ? ToColor(cameras[0].ClearColour) : Color.Black);
        if (m_lightLocation >= 0) RL.SetShaderValue(m_shader, m_lightLocation, Mirror(LightDirection), ShaderUniformDataType.Vec3);

        foreach (var camera in cameras)
        {
            var cam = ToCamera(camera);
            RL.BeginMode3D(cam);
            Rlgl.SetClipPlanes(Math.Max(camera.Near, 1e-3f), Math.Max(camera.Far, camera.Near + 1f));
            foreach (var m in registry.Meshes)
            {
                if (!m.IsActiveAndEnabled) continue;
                DrawPrimitive(m);
            }
            RL.EndMode3D();
        }

        var main = Camera.Main ?? cameras.FirstOrDefault();
        if (main is not null)
        {
            foreach (var label in registry.Labels)
            {
                if (!label.IsActiveAndEnabled || string.IsNullOrEmpty(label.Text)) continue;
                var p = main.WorldToScreenPoint(label.Transform.Position);
                if (p.Z <= 0f) continue;
                int width = RL.MeasureText(label.Text, label.FontSize);
                RL.DrawText(label.Text, (int)p.X - width / 2, (int)p.Y - label.FontSize / 2, label.FontSize, ToColor(label.Colour));
            }
        }
        foreach (var text in registry.Texts)
        {
            if (!text.IsActiveAndEnabled || string.IsNullOrEmpty(text.Text)) continue;
            RL.DrawText(text.Text, (int)text.Position.X, (int)text.Position.Y, text.FontSize, ToColor(text.Colour));
        }
    }

    private void DrawPrimitive(MeshRenderer m)
    {
        var world = m.Transform.LocalToWorld;
        if (m.Shape == PrimitiveShape.Cylinder) world = Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * world; // Raylib's cylinder stands on its base
        // Mirror the whole model-to-world map (F * W * F); the meshes are symmetric, so their own
        // vertices need no mirroring. Raylib wants column vectors, hence the transpose.
        var model = Matrix4x4.Transpose(s_mirror * world * s_mirror);
        unsafe
        {
            m_material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.Colour);
        }
        RL.DrawMesh(m_meshes[(int)m.Shape], m_material, model);
    }

    private static Camera3D ToCamera(Camera c)
    {
        var t = c.Transform;
        var pos = t.Position;
        return new Camera3D
        {
            Position = Mirror(pos),
            Target = Mirror(pos + t.Forward),
            Up = Mirror(t.Up),
            FovY = Math.Clamp(c.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Color ToColor(Colour c)
    {
        Colour32 b = c;
        return new Color(b.R, b.G, b.B, b.A);
    }

    /// <summary>Reads back what was drawn this frame and writes it as a PNG.</summary>
    public void Capture(string path)
    {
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

    public void Present() => RL.EndDrawing();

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

    private static string GlString(uint name) => Marshal.PtrToStringUTF8(NativeGl.glGetString(name)) ?? string.Empty;

    public void Dispose()
    {
        if (!m_ready) return;
        m_ready = false;
        foreach (var mesh in m_meshes) RL.UnloadMesh(mesh);
        RL.UnloadShader(m_shader);
    }

    private static partial class NativeGl
    {
        [DllImport("libGL.so.1")]
        public static extern IntPtr glGetString(uint name);
    }
}
