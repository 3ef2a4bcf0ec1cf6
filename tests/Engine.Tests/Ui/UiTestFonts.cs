using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

/// <summary>The shipped font, found from the test's output folder up to the repository.</summary>
static class UiTestFonts
{
    static Font? s_font;

    public static string RegularPath
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string p = Path.Combine(dir.FullName, "src", "Content", "Resources", "Fonts", "DejaVuSans.ttf");
                if (File.Exists(p)) return p;
            }
            throw new FileNotFoundException("DejaVuSans.ttf not found above " + AppContext.BaseDirectory);
        }
    }

    public static Font DejaVu => s_font ??= Font.FromFiles(RegularPath);
}
