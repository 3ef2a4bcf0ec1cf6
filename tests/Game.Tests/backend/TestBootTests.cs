/*
 * Checks what a TestBoot component does when its object becomes active in a scene. Each test
 * registers small scenes with SceneManager, creates the component through Place, then steps the
 * headless host before looking at loads and removals. The boot scene's builder adds an entry to
 * m_bootLoads, so the list shows how often that scene was built. The world scene name is static
 * and outlives a test, which is why Dispose resets it.
 */
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class TestBootTests : IDisposable
{
    private readonly List<string> m_bootLoads = new();

    public void Dispose() => BootGame.g_worldSceneName = string.Empty;

    private static TestBoot Place(bool useSceneAsWorld)
    {
        var o = new SceneObject("TestBoot");
        // The object is off while the component is added, so the switch already has its value when
        // SetActive(true) wakes the component.
        o.SetActive(false);
        TestBoot boot = o.AddComponent<TestBoot>();
        boot.m_useCurrentSceneAsWorld = useSceneAsWorld;
        o.SetActive(true);
        return boot;
    }

    [Fact]
    public void The_first_makes_its_scene_the_world_and_loads_the_boot_in_place_of_every_scene_and_a_second_does_nothing()
    {
        using var host = new HeadlessHost();
        using var boot = SceneManager.Register(TestBoot.k_bootSceneName, _ => m_bootLoads.Add("boot"));
        using var city = SceneManager.Register("Dev.City", _ => new SceneObject("Street"));
        SceneManager.LoadNow("Dev.City");
        TestBoot first = Place(true);
        // No step has run yet, so the loading flag and the world name are both set during
        // activation itself.
        Assert.True(TestBoot.IsLoading);
        Assert.Equal("Dev.City", BootGame.g_worldSceneName);
        host.Step(2);
        Assert.False(first.IsAlive());
        Assert.Equal(["boot"], m_bootLoads);
        Assert.True(SceneManager.IsLoaded(TestBoot.k_bootSceneName));
        Assert.False(SceneManager.IsLoaded("Dev.City"));

        // The developer's scene loaded again as the world: its copy only removes itself.
        SceneManager.LoadNow("Dev.City", SceneLoadMode.Additive);
        SceneManager.SetActiveScene(SceneManager.GetScene("Dev.City")!);
        // A marker value: a second TestBoot that acted would replace it with "Dev.City", the
        // active scene.
        BootGame.g_worldSceneName = "kept";
        TestBoot second = Place(true);
        host.Step(2);
        Assert.False(second.IsAlive());
        Assert.Equal("kept", BootGame.g_worldSceneName);
        Assert.Equal(["boot"], m_bootLoads);
        Assert.True(SceneManager.IsLoaded("Dev.City"));
    }

    [Fact]
    public void With_the_boot_already_loaded_it_does_not_load_it_again_and_without_the_world_switch_it_leaves_the_world_name()
    {
        using var host = new HeadlessHost();
        using var boot = SceneManager.Register(TestBoot.k_bootSceneName, _ => m_bootLoads.Add("boot"));
        // This load accounts for the one "boot" entry expected below; a load by TestBoot would add
        // a second.
        SceneManager.LoadNow(TestBoot.k_bootSceneName);
        Place(false);
        host.Step(2);
        Assert.Equal(["boot"], m_bootLoads);
        Assert.Equal(string.Empty, BootGame.g_worldSceneName);
        Assert.True(TestBoot.IsLoading);
    }
}
