using System.Text.RegularExpressions;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests;

/// <summary>src/Game/README.md names every class file under its own folder, so a newcomer can find any class there.</summary>
public class GameReadmeTests
{
    private static string GameFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Game");
    }

    /// <summary>Folder ("" for the project folder) to the names in backticks in its "### `folder/`" section.</summary>
    private static Dictionary<string, HashSet<string>> Sections(string readme)
    {
        var sections = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal) { [""] = new(StringComparer.Ordinal) };
        HashSet<string> current = sections[""];
        foreach (string line in readme.Split('\n'))
        {
            Match heading = Regex.Match(line, @"^### `([a-z0-9/]+)/`");
            if (heading.Success) sections[heading.Groups[1].Value] = current = new(StringComparer.Ordinal);
            else if (line.StartsWith("## ", StringComparison.Ordinal)) current = sections[""];
            foreach (Match name in Regex.Matches(line, "`([A-Za-z_][A-Za-z0-9_]*)`")) current.Add(name.Groups[1].Value);
        }
        return sections;
    }

    [Fact]
    public void Every_class_file_is_named_under_its_folder()
    {
        string game = GameFolder();
        Dictionary<string, HashSet<string>> sections = Sections(File.ReadAllText(Path.Combine(game, "README.md")));
        var missing = new List<string>();
        foreach (string file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            string folder = Path.GetRelativePath(game, Path.GetDirectoryName(file)!).Replace('\\', '/');
            if (folder == ".") folder = "";
            if (folder.Split('/')[0] is "obj" or "bin") continue;
            string type = Path.GetFileName(file).Split('.')[0];
            if (!sections.TryGetValue(folder, out HashSet<string>? names) || !names.Contains(type))
                missing.Add($"`{type}` under ### `{folder}/`");
        }
        Assert.True(missing.Count == 0, "src/Game/README.md does not name: " + string.Join(", ", missing));
    }
}
