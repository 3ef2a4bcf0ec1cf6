/*
 * Checks that SceneManager.RegisterMarked scans an assembly for SceneBuilder methods, registers
 * the usable ones under their given names and logs the others.
 */
namespace Kerbside.Engine.Tests.Scenes;

public sealed class SceneBuilderTests
{
    private static class Marked
    {
        /// <summary>
        /// Private, inside a private class, and still expected to register: the scan has to reach
        /// non-public methods.
        /// </summary>
        [SceneBuilder("SceneBuilderTests.Yard")]
        private static void Yard(Scene scene) => new SceneObject("Yard crane");

        /// <summary>
        /// Returns int where Yard returns void, which is the wrong shape under test.
        /// </summary>
        [SceneBuilder("SceneBuilderTests.Wrong")]
        public static int Wrong(Scene scene) => 0;
    }

    [ExpectsLog("Scene 'SceneBuilderTests.Wrong': ")]
    [Fact]
    public void Marked_builders_of_an_assembly_are_registered_and_one_of_the_wrong_shape_is_logged_and_left_out()
    {
        using var host = new HeadlessHost();
        var names = SceneManager.RegisterMarked(typeof(SceneBuilderTests).Assembly);

        Assert.Contains("SceneBuilderTests.Yard", names);
        Assert.DoesNotContain("SceneBuilderTests.Wrong", names);
        Assert.False(SceneManager.IsRegistered("SceneBuilderTests.Wrong"));
        SceneManager.LoadNow("SceneBuilderTests.Yard");
        Assert.NotNull(SceneObject.Find("Yard crane"));
    }
}
