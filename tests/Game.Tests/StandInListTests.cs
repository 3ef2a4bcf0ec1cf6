using System.Reflection;
using System.Text.RegularExpressions;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests;

/// <summary>The stand-ins marked in the code and the list in docs/decisions.md name the same classes and subsystems.</summary>
public class StandInListTests
{
    private static string DecisionsPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "docs", "decisions.md");
    }

    /// <summary>"- subsystem: `A`, `B` (note)" lines of the "Not yet built subsystems" section, class to subsystem.</summary>
    private static Dictionary<string, string> Listed()
    {
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        bool inSection = false;
        foreach (string line in File.ReadLines(DecisionsPath()))
        {
            if (line.StartsWith("## ", StringComparison.Ordinal))
            {
                inSection = line == "## Not yet built subsystems";
                continue;
            }
            Match entry = Regex.Match(line, @"^- ([a-z ]+): (.*)$");
            if (!inSection || !entry.Success) continue;
            foreach (Match name in Regex.Matches(entry.Groups[2].Value, "`([A-Za-z0-9_]+)`"))
            {
                Assert.True(listed.TryAdd(name.Groups[1].Value, entry.Groups[1].Value), "listed twice: " + name.Groups[1].Value);
            }
        }
        return listed;
    }

    private static Dictionary<string, string> Marked() =>
        typeof(StandInAttribute).Assembly.GetTypes()
            .Select(t => (type: t, mark: t.GetCustomAttribute<StandInAttribute>()))
            .Where(x => x.mark != null)
            .ToDictionary(x => x.type.Name, x => x.mark!.Subsystem, StringComparer.Ordinal);

    [Fact]
    public void Every_marked_stand_in_is_listed_under_its_subsystem_and_every_listed_class_is_marked()
    {
        Dictionary<string, string> listed = Listed();
        Dictionary<string, string> marked = Marked();
        // The list may be empty once every subsystem is built, but the section the list lives in must be there.
        Assert.Contains("## Not yet built subsystems", File.ReadLines(DecisionsPath()));
        Assert.Equal(listed.OrderBy(p => p.Key, StringComparer.Ordinal), marked.OrderBy(p => p.Key, StringComparer.Ordinal));
    }
}
