using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// The price on a trade meet's board: follows its space's "cash" variable and draws it in the city's block font,
/// one mesh for the whole text, on the board's face.
/// </summary>
public sealed class PriceBoardLabel : UIDataDictionaryListener
{
    public const float TextHeight = 0.3f;
    public const float BoardWidth = 1.1f;

    private MeshRenderer? m_renderer;
    private string m_shown = "";

    protected override void OnCreated()
    {
        m_variableName = "cash";
        base.OnCreated();
        m_renderer = SceneObject.AddComponent<MeshRenderer>();
        m_renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!) { Name = "PriceDigits", Colour = new Colour(0.1f, 0.1f, 0.12f) };
    }

    public override void OnVariableUpdated(object? value)
    {
        string text = "$" + Convert.ToInt64(value ?? 0, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        if (text == m_shown || m_renderer == null)
        {
            return;
        }
        m_shown = text;
        var mesh = new CityMeshBuilder("PriceDigits");
        // Letters shrink to fit the board; the face is the local -z side, read from behind the space.
        float height = MathF.Min(TextHeight, BoardWidth / (text.Length * 4f - 1f) * 5f);
        float pixel = height / 5f, x = (text.Length * pixel * 4f - pixel) / 2f;
        foreach (char ch in text)
        {
            string[] rows = BlockFont.Glyph(ch);
            for (int r = 0; r < 5; r++)
            {
                for (int c = 0; c < 3; c++)
                {
                    if (rows[r][c] != '#')
                    {
                        continue;
                    }
                    float px = x - c * pixel, py = height / 2f - (r + 1) * pixel;
                    mesh.Quad(new Vector3(px, py, 0f), new Vector3(px, py + pixel, 0f), new Vector3(px - pixel, py + pixel, 0f), new Vector3(px - pixel, py, 0f), new Colour32(255, 255, 255));
                }
            }
            x -= pixel * 4f;
        }
        List<Mesh> built = mesh.Build();
        m_renderer.Mesh = built.Count > 0 ? built[0] : null;
    }
}
