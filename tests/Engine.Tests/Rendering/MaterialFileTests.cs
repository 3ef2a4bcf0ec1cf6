/*
 * Checks that a JSON material file under the resource root becomes a material with its shader,
 * colours and floats, and that a malformed one yields null and an error naming its path. Each test
 * instance gets a temporary root of its own, which Dispose deletes after shutting the host down.
 */
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

public sealed class MaterialFileTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "kerbside-materials-" + Guid.NewGuid().ToString("N"));

    public MaterialFileTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Materials"));
        Resources.Root = m_root;
    }

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    [ExpectsLog("Materials: ")]
    [Fact]
    public void A_packaged_material_file_loads_by_path_with_its_shader_and_values_and_a_bad_one_is_logged()
    {
        TestShaders.Find(TestShaders.FinishSphereMap);
        File.WriteAllText(Path.Combine(m_root, "Materials", "CarPaint_SphereMap.json"),
            "{\"shader\": \"Tests/Finish_SphereMap\", \"colours\": {\"_Color\": [1, 0, 0, 1]}, \"floats\": {\"_ReflectStrength\": 0.8}}");
        // Valid JSON, but a number stands where the shader's name belongs, so it is the content
        // that fails and not the parsing.
        File.WriteAllText(Path.Combine(m_root, "Materials", "Broken.json"), "{\"shader\": 3}");
        var paint = Materials.Load("Materials/CarPaint_SphereMap")!;
        Assert.Equal("Finish_SphereMap", paint.Shader.ShortName);
        Assert.Equal(Colour.Red, paint.Colour);
        Assert.Equal(0.8f, paint.GetFloat("_ReflectStrength"), 3);
        // The file never sets _SphereMap, so a true answer can only come from the shader's own
        // properties.
        Assert.True(paint.HasProperty("_SphereMap"));
        var log = new LogCapture();
        using (log) Assert.Null(Materials.Load("Materials/Broken"));
        Assert.Contains(log.Errors, m => m.Contains("Materials/Broken", StringComparison.Ordinal));
    }
}
