namespace Kerbside.Engine.Ui;

/// <summary>
/// A font family: a regular face and optional bold, italic and bold-italic faces. A missing style
/// falls back to the nearest face that exists (bold-italic to bold, then italic, then regular).
/// </summary>
public sealed class Font
{
    public string Name { get; }
    public FontFace Regular { get; }
    public FontFace? BoldFace { get; }
    public FontFace? ItalicFace { get; }
    public FontFace? BoldItalicFace { get; }

    public Font(string name, FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Name = name;
        Regular = regular ?? throw new ArgumentNullException(nameof(regular));
        BoldFace = bold;
        ItalicFace = italic;
        BoldItalicFace = boldItalic;
    }

    public FontFace Face(bool bold, bool italic) => (bold, italic) switch
    {
        (true, true) => BoldItalicFace ?? BoldFace ?? ItalicFace ?? Regular,
        (true, false) => BoldFace ?? Regular,
        (false, true) => ItalicFace ?? Regular,
        _ => Regular,
    };

    /// <summary>Whether drawing this style needs a synthetic slant because the family lacks an italic face.</summary>
    public bool NeedsSyntheticItalic(bool bold, bool italic) =>
        italic && Face(bold, italic) == Face(bold, false);

    /// <summary>
    /// Loads a family from a folder of files named like "DejaVuSans.ttf", "DejaVuSans-Bold.ttf",
    /// "DejaVuSans-Oblique.ttf" / "-Italic", "DejaVuSans-BoldOblique.ttf" / "-BoldItalic".
    /// </summary>
    public static Font FromFiles(string regularPath)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(regularPath))!;
        string stem = Path.GetFileNameWithoutExtension(regularPath);
        string ext = Path.GetExtension(regularPath);
        FontFace? Try(params string[] suffixes)
        {
            foreach (var s in suffixes)
            {
                string p = Path.Combine(dir, stem + s + ext);
                if (File.Exists(p)) return FontFace.FromFile(p);
            }
            return null;
        }
        return new Font(stem, FontFace.FromFile(regularPath), Try("-Bold"), Try("-Oblique", "-Italic"), Try("-BoldOblique", "-BoldItalic"));
    }
}
