using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// The lettering on a course gate's banner, on both faces: a fixed caption ("START" on a course's start), or from the
/// gate's data variables "gate_index", "num_gates" and "is_finish" "FINISH" on the last gate and the gate's number of
/// the course ("2/5") on the others. Glowing letters, redrawn when the gate is given another place in a course.
/// </summary>
public sealed class GateSign : Component
{
    public const float LetterHeight = 0.9f;

    /// <summary>The banner's centre and depth in the gate's frame.</summary>
    public Vector3 BannerCentre { get; set; }

    public float BannerDepth { get; set; }

    /// <summary>A caption that does not depend on the gate's place (the course's start); none reads the variables.</summary>
    public string? FixedCaption { get; set; }

    public string Text { get; private set; } = "";

    private UIDataDictionary? m_dd;
    private MeshRenderer? m_renderer;

    protected override void OnCreated()
    {
        m_dd = GetComponent<UIDataDictionary>();
        var letters = new SceneObject("Gate Lettering");
        letters.Transform.SetParent(Transform, keepWorldPose: false);
        m_renderer = letters.AddComponent<MeshRenderer>();
        m_renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!) { Name = "Gate Lettering", Colour = Colour.White };
        m_renderer.ShadowCasting = ShadowCasting.Off;
    }

    /// <summary>What the banner says for a gate of a course (index from 1).</summary>
    public static string Caption(int index, int count, bool finish) => finish ? "FINISH" : index + "/" + count;

    protected override void OnFrame()
    {
        if (m_renderer == null)
        {
            return;
        }
        int count = m_dd?.GetInt("num_gates", 0) ?? 0;
        string text = FixedCaption ?? (count <= 0 ? "" : Caption(m_dd!.GetInt("gate_index", 1), count, m_dd.GetBool("is_finish", false)));
        if (text == Text)
        {
            return;
        }
        Text = text;
        var front = new CityMeshBuilder("Gate Lettering");
        // The face the cars come at (-z) and the far face (+z), each reading left to right for whoever looks at it.
        CityBuilder.BlockLetters(front, text, BannerCentre - new Vector3(0f, 0f, BannerDepth / 2f + 0.01f), LetterHeight);
        var back = new CityMeshBuilder("Gate Lettering Back");
        CityBuilder.BlockLetters(back, text, new Vector3(-BannerCentre.X, BannerCentre.Y, -BannerCentre.Z - BannerDepth / 2f - 0.01f), LetterHeight);
        var combined = new List<CombineInstance>();
        foreach (Mesh mesh in front.Build())
        {
            combined.Add(new CombineInstance(mesh, Matrix4x4.Identity));
        }
        // The far face: the same lettering turned about the vertical, so it faces +z and reads the right way round.
        foreach (Mesh mesh in back.Build())
        {
            combined.Add(new CombineInstance(mesh, Matrix4x4.CreateRotationY(MathF.PI)));
        }
        m_renderer.Enabled = combined.Count > 0;
        if (combined.Count > 0)
        {
            var lettering = new Mesh { Name = "Gate Lettering" };
            lettering.CombineMeshes(combined);
            m_renderer.Mesh = lettering;
        }
    }
}
