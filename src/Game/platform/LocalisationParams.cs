/*
 * Carries the language lists and string tables between the server's game data and the running
 * game. Reading hands the lists to Locale, asks it which language now applies, and merges only
 * that language's section into Localization. Writing goes the other way: it packs each table found
 * under "Localisation" into a section named by its language code, the name that reading later
 * looks up.
 */
using Kerbside.Engine;

namespace KV;

/// <summary>
/// The game-data table "localisation": the server's supported languages and their names, and texts
/// that it adds or corrects, merged into the string table of the language in use when read.
/// </summary>
public class LocalisationParams : ServerGameParamsTable<LocalisationParams>
{
    public interface ICheckLocalisation
    {
        void CheckLocalisation(string language, Dictionary<string, string> strings);
    }

    public const string k_id = "localisation";

    public List<string>? m_supportedLanguages = new();
    public List<string>? m_languageNames = new();

    public static LocalisationParams? Instance() => Current;

    public override string GetGameDataId() => k_id;

    public void AddAllLanguages()
    {
        // The two lists pair by index, so they must change together: "zs" at index 10 is
        // "Simplified Chinese".
        m_supportedLanguages = ["en", "it", "de", "es", "fr", "ja", "ko", "zh", "ru", "pt", "zs"];
        m_languageNames = ["English", "Italian", "German", "Spanish", "French", "Japanese", "Korean", "Chinese", "Russian", "Portuguese", "Simplified Chinese"];
    }

    public override void ReadGameData(Dictionary<string, object?>? data)
    {
        var reader = new DictReader(data);
        reader.Serialise("supported_languages", ref m_supportedLanguages);
        reader.Serialise("language_names", ref m_languageNames);
        // Must come before GetLanguage, which tests its answer against this list: with a stored
        // choice of "it" and a list of "en" and "de", the code becomes "en" and the "en" section
        // is read. A null list counts as empty.
        Locale.SetSupportedLanguages(m_supportedLanguages ?? new List<string>(), m_languageNames ?? new List<string>());
        string code = Locale.GetLanguage();
        reader.Push(code);
        var strings = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, object?> pair in reader.GetHashtable())
        {
            // A value that is not text becomes null and, once merged, replaces any text the id
            // had.
            strings[pair.Key] = pair.Value as string;
        }
        // Additive, so ids that the server does not send keep the texts already loaded.
        Localization.Set(code, strings, true);
        reader.Pop();
    }

    public override Dictionary<string, object?> WriteGameData()
    {
        ResourceFile[] tables = Resources.LoadAll("Localisation");
        var writer = new DictWriter();
        writer.Serialise("supported_languages", ref m_supportedLanguages);
        writer.Serialise("language_names", ref m_languageNames);
        Assert.Throw((m_supportedLanguages?.Count ?? 0) == (m_languageNames?.Count ?? 0), "supported languages and names need to match");
        ICheckLocalisation[] checkers = SceneObject.FindAll<ServerGameParamsEntry>().OfType<ICheckLocalisation>().ToArray();
        foreach (ResourceFile table in tables)
        {
            string id = Path.GetFileName(table.Path);
            if (id.EndsWith(".txt", StringComparison.Ordinal))
            {
                // Reading pushes the bare language code, so "de.txt" has to be written as "de"; a
                // name that is only ".txt" leaves nothing and is skipped below.
                id = id[..^4];
            }
            if (id.Length == 0)
            {
                continue;
            }
            Dictionary<string, string> strings = new ByteReader(table.Bytes).ReadDictionary();
            writer.Push(id);
            foreach (KeyValuePair<string, string> pair in strings)
            {
                // Serialise takes its value by ref, and a pair's Value is a read-only property, so
                // a local copy is passed.
                string? text = pair.Value;
                writer.Serialise(pair.Key, ref text);
            }
            writer.Pop();
            foreach (ICheckLocalisation checker in checkers)
            {
                checker.CheckLocalisation(id, strings);
            }
        }
        return writer.GetHashtable();
    }
}
