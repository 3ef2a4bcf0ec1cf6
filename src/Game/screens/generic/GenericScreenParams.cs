/*
 * Flattens the palette and the screen definitions into one dictionary for export. WriteGameData
 * indexes the palette by ID first, because each screen's colour references are looked up in it,
 * then builds one key-value map per definition and stores it as JSON text under the definition's
 * ID. References leave as plain RGBA numbers, so an exported screen can be read without the
 * palette.
 */
using Kerbside.Engine;
using KV;
using MiniJSON;

/// <summary>
/// The authoring table "generic_screens": a colour palette and screen definitions that the studio's tools export
/// for the server to put into mails. The client only writes it; a copy that reaches the client is ignored.
/// </summary>
public class GenericScreenParams : ServerGameParamsEntry
{
    private static GenericScreenParams? g_instance;

    public List<KV.ColorItem> m_colors = new();
    public List<GenericScreenDefinition> m_screens = new();

    /// <summary>
    /// Gives null once the held instance is no longer alive, since nothing here clears the field.
    /// </summary>
    public static GenericScreenParams? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated() => g_instance = this;

    public override string GetGameDataId() => "generic_screens";

    public override void ReadGameData(Dictionary<string, object?>? data) =>
        Debug.LogError("GenericScreenParams: reading generic_screens is not supported; the table is ignored");

    public override Dictionary<string, object?> WriteGameData()
    {
        var palette = new Dictionary<string, Colour>(StringComparer.Ordinal);
        var colours = new Dictionary<string, object?>();
        foreach (KV.ColorItem item in m_colors)
        {
            palette[item.ID] = item.m_color;
            colours[item.ID] = ColourArray(item.m_color);
        }
        var screens = new Dictionary<string, object?>();
        foreach (GenericScreenDefinition definition in m_screens)
        {
            var screen = new Dictionary<string, object?>
            {
                ["_ID"] = definition.ID,
                ["_screen"] = definition.m_screenName,
                ["_buckets"] = definition.m_requiredDataBuckets.Cast<object?>().ToList(),
                ["_mtb"] = definition.m_missingTextureBehaviour.ToString(),
            };
            // Texts, references and own colours share one key space with the fixed fields, and the
            // later write wins: a text with ID "_screen" replaces the template name, while
            // "_required" and "_images" are written last and override any such ID.
            foreach (StringItem text in definition.m_strings) screen[text.ID] = text.m_val;
            foreach (StringItem reference in definition.m_colorRefs)
            {
                // A name missing from the palette exports as white instead of failing.
                screen[reference.ID] = ColourArray(palette.TryGetValue(reference.m_val, out Colour named) ? named : Colour.White);
            }
            foreach (KV.ColorItem colour in definition.m_colors) screen[colour.ID] = ColourArray(colour.m_color);
            screen["_required"] = definition.m_requiredVariables.Cast<object?>().ToList();
            screen["_images"] = definition.m_requiredImages.Cast<object?>().ToList();
            screens[definition.ID] = Json.Serialize(screen);
        }
        return new Dictionary<string, object?> { ["colors"] = colours, ["screens"] = screens };
    }

    private static List<object?> ColourArray(Colour c) => [(double)c.R, (double)c.G, (double)c.B, (double)c.A];
}
