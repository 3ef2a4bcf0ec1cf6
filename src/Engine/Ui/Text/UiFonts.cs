namespace Kerbside.Engine.Ui;

/// <summary>The fonts shipped with the game, loaded once from the packaged resources.</summary>
public static class UiFonts
{
    public const string DefaultPath = "Fonts/DejaVuSans";
    static Font? s_default;
    static readonly Dictionary<string, Font?> s_loaded = new(StringComparer.Ordinal);

    /// <summary>The font labels use unless told otherwise: DejaVu Sans with its bold and oblique faces.</summary>
    public static Font Default
    {
        get => s_default ??= Load(DefaultPath)
            ?? throw new InvalidOperationException($"The default UI font '{DefaultPath}.ttf' is missing from the resources; set UiFonts.Default before creating labels");
        set => s_default = value;
    }

    /// <summary>Loads a family from "Path/Name" (regular file "Name.ttf", others "Name-Bold.ttf" ...); null and logged when missing or damaged.</summary>
    public static Font? Load(string path)
    {
        if (s_loaded.TryGetValue(path, out var cached)) return cached;
        Font? font = null;
        try
        {
            var regular = LoadFace(path);
            if (regular is null)
                Log.Error($"UI font '{path}.ttf' not found in the resources");
            else
                font = new Font(Path.GetFileName(path), regular, LoadFace(path + "-Bold"),
                    LoadFace(path + "-Oblique") ?? LoadFace(path + "-Italic"),
                    LoadFace(path + "-BoldOblique") ?? LoadFace(path + "-BoldItalic"));
        }
        catch (InvalidDataException e)
        {
            Log.Error($"UI font '{path}' is damaged: {e.Message}");
        }
        s_loaded[path] = font;
        return font;
    }

    static FontFace? LoadFace(string path)
    {
        string file = path + ".ttf";
        if (!Resources.Exists(file)) return null;
        var bytes = Resources.LoadBytes(file);
        return bytes is null ? null : FontFace.Parse(bytes, Path.GetFileName(path));
    }
}
