using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// The price on a trade meet's board: follows its space's "cash" variable and draws it as every price is shown (the
/// cash icon, a banknote, over "12,500"), in the city's block font, one mesh for the whole text, on the board's face.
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

    /// <summary>The line that stands for the cash icon.</summary>
    private const string k_note = "\u0001note";

    /// <summary>The cash icon in block pixels, as tall as a letter: a banknote with a round medallion and corner marks.</summary>
    private static readonly string[] s_note = ["###########", "#...###...#", "#.#.#.#.#.#", "#...###...#", "###########"];

    private static int Width(string line) => line == k_note ? s_note[0].Length : BlockFont.Width(line);

    private static IEnumerable<(int X, int Y)> NotePixels()
    {
        for (int y = 0; y < s_note.Length; y++)
            for (int x = 0; x < s_note[y].Length; x++)
                if (s_note[y][x] == '#') yield return (x, y);
    }

    public override void OnVariableUpdated(object? value)
    {
        // The game's one way of showing money, on two lines: the currency's icon over the amount.
        long amount = Convert.ToInt64(value ?? 0, CultureInfo.InvariantCulture);
        string[] lines = [k_note, Boot.CurrencyText.Number(amount)];
        string text = string.Join("\n", lines);
        if (text == m_shown || m_renderer == null)
        {
            return;
        }
        m_shown = text;
        var mesh = new CityMeshBuilder("PriceDigits");
        // Letters shrink to fit the board (both lines alike); the face is the local -z side, read from behind the space.
        float pixel = MathF.Min(TextHeight / 5f, BoardWidth / lines.Max(Width));
        float top = (5f * lines.Length + 2f * (lines.Length - 1)) * pixel / 2f;
        foreach (string line in lines)
        {
            // Read from behind the space: the line runs towards -x.
            float right = Width(line) * pixel / 2f;
            foreach (var (cx, cy) in line == k_note ? NotePixels() : BlockFont.Pixels(line))
            {
                float px = right - cx * pixel, py = top - (cy + 1) * pixel;
                mesh.Quad(new Vector3(px, py, 0f), new Vector3(px, py + pixel, 0f), new Vector3(px - pixel, py + pixel, 0f), new Vector3(px - pixel, py, 0f), new Colour32(255, 255, 255));
            }
            top -= pixel * 7f;
        }
        List<Mesh> built = mesh.Build();
        m_renderer.Mesh = built.Count > 0 ? built[0] : null;
    }
}
