using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;

/// <summary>
/// Shows the six faces of a cube map in a row at the top-left of the screen, each copied after the frame's
/// updates and shown mirrored on both axes, with its name beneath.
/// </summary>
public class DebugCubemap : Component
{
    private static readonly CubeFace[] g_faces =
    [
        CubeFace.PositiveX, CubeFace.NegativeX, CubeFace.PositiveY, CubeFace.NegativeY, CubeFace.PositiveZ, CubeFace.NegativeZ,
    ];

    private UiTexture[] m_faceTextures = [];
    private CubeMap? m_cubemap;

    /// <summary>The texture-coordinate rectangle each face is drawn with: (0, 0, −1, −1) mirrors both axes, as the faces are stored.</summary>
    public UiRect m_flippedUVs = new(0f, 0f, -1f, -1f);

    public IReadOnlyList<UiTexture> FaceTextures => m_faceTextures;

    public void Init(CubeMap cubemap)
    {
        ArgumentNullException.ThrowIfNull(cubemap);
        m_cubemap = cubemap;
        m_faceTextures = new UiTexture[g_faces.Length];
        for (int i = 0; i < g_faces.Length; i++)
        {
            m_faceTextures[i] = new UiTexture("DebugCubemap " + GetFaceName(i), cubemap.Width, cubemap.Height);
        }
    }

    public static string GetFaceName(int face) => face switch
    {
        0 => "Right (+X)",
        1 => "Left (-X)",
        2 => "Top (+Y)",
        3 => "Bottom (-Y)",
        4 => "Front (+Z)",
        5 => "Back (-Z)",
        _ => "Unknown",
    };

    protected override void OnAfterFrame()
    {
        if (m_cubemap == null)
        {
            return;
        }
        int w = m_cubemap.Width, h = m_cubemap.Height;
        for (int i = 0; i < g_faces.Length; i++)
        {
            Colour[] pixels = m_cubemap.GetPixels(g_faces[i]);
            UiTexture texture = m_faceTextures[i];
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    Colour c = pixels[y * w + x];
                    texture.SetPixel(x, y, new Colour(c.R, c.G, c.B, 1f));
                }
            }
            texture.Apply();
        }
    }

    protected override void OnFrame()
    {
        if (m_cubemap == null)
        {
            return;
        }
        for (int i = 0; i < m_faceTextures.Length; i++)
        {
            DebugGui.DrawTexture(new UiRect(10 + 110 * i, 10, 100, 100), m_faceTextures[i], m_flippedUVs);
            DebugGui.Label(new UiRect(10 + 110 * i, 110, 100, 100), GetFaceName(i));
        }
    }
}
