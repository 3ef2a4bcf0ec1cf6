using System.Globalization;
using Kerbside.Engine;

namespace TormelPlatform.Testing;

/// <summary>
/// The test screens packaged with the platform layer: every template under "TestApp/Screens/" that carries a
/// <see cref="TestAppScreen"/>, sorted by object name (culture-aware), whatever their button labels.
/// </summary>
public class TestAppScreenRegister : Component
{
    public const string k_templateFolder = "TestApp/Screens/";

    private static readonly RunLocal<List<string>> g_templates = new(() => new List<string>());

    /// <summary>The screen templates' paths, in menu order.</summary>
    public static List<string> TestScreenTemplates => g_templates.Value;

    protected override void OnCreated()
    {
        List<string> found = Templates.Under(k_templateFolder).ToList();
        CompareInfo compare = CultureInfo.CurrentCulture.CompareInfo;
        found.Sort((a, b) => compare.Compare(ObjectName(a), ObjectName(b), CompareOptions.None));
        g_templates.Value = found;
    }

    public static string ObjectName(string path) => path[(path.LastIndexOf('/') + 1)..];
}
