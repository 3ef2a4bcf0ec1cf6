/*
 * Checks resource lookup against real files on disk. The constructor runs before each test case
 * and fills a folder whose name carries a fresh Guid. Each test then starts its own host, points
 * the static Resources.Root at that folder, and Dispose deletes the tree afterwards.
 */
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Scenes;

public sealed class ResourceTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "kerbside-res-" + Guid.NewGuid().ToString("N"));

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Tables"));
        File.WriteAllText(Path.Combine(m_root, "Tables", "cars.json"), "{\"cars\":[]}");
        File.WriteAllText(Path.Combine(m_root, "Tables", "b.txt"), "b");
        File.WriteAllText(Path.Combine(m_root, "Tables", "a.txt"), "a");
        // Sits beside m_root rather than in it, so the relative paths that must be refused lead to
        // a file that exists; a null result cannot be put down to a missing file.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "kerbside-outside.txt"), "secret");
    }

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public void Resources_load_by_path_or_stem_and_list_a_folder_in_stable_order()
    {
        using var host = new HeadlessHost();
        Resources.Root = m_root;

        var cars = Resources.Load("Tables/cars");
        Assert.NotNull(cars);
        Assert.Equal("Tables/cars.json", cars.Path);
        Assert.Equal("{\"cars\":[]}", cars.Text);
        Assert.Equal(11, cars.Size);
        Assert.Equal("a", Resources.LoadText("Tables/a.txt"));
        // The constructor writes cars, b and a in that order, so this sorted result cannot come
        // from creation order.
        Assert.Equal(new[] { "Tables/a.txt", "Tables/b.txt", "Tables/cars.json" }, Resources.List("Tables"));
        Assert.Null(Resources.Load("Tables/none"));
        Assert.Null(Resources.Load("")); // the root itself is no file
    }

    [ExpectsLog("is outside the resource root; refused")]
    [Theory]
    [InlineData("../kerbside-outside.txt")]
    [InlineData("Tables/../../kerbside-outside")]
    [InlineData("/etc/passwd")]
    public void A_path_that_leaves_the_resource_root_is_refused_and_logged(string path)
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        Resources.Root = m_root;

        Assert.Null(Resources.LoadText(path));
        Assert.Single(log.Failures);
    }
}
