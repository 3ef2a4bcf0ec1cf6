/*
 * Tests loading and unloading of scenes by name, in additive and single mode, at once and over
 * several frames. The static constructor registers the Menu and Town builders that the tests
 * share, and each test runs them in a fresh HeadlessHost. Counter and Loader are small components
 * that record when creation calls and a waiting routine run.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Tests.Support;

namespace Kerbside.Engine.Tests.Scenes;

public class SceneLoadTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Static, so it adds up over all instances and tests; Menu raises it too, and a test that
        /// reads it must reset it first.
        /// </summary>
        public static int Created;
        protected override void OnCreated() => Created++;
    }

    private sealed class Loader : Component
    {
        public List<string> Seen { get; } = new();

        /// <summary>
        /// The code after the yield runs only once the load operation is done, so the second entry
        /// records the state and frame number at which the routine resumed.
        /// </summary>
        public IEnumerator LoadBoth()
        {
            var op = SceneManager.Load("SceneTests.Town", SceneLoadMode.Additive);
            Seen.Add($"town done at once: {op.IsDone}");
            yield return op;
            Seen.Add($"town loaded: {SceneManager.IsLoaded("SceneTests.Town")} at frame {Time.FrameCount}");
        }
    }

    /// <summary>
    /// Runs once, before the first test of the class, and the registrations are not tied to any one
    /// host.
    /// </summary>
    static SceneLoadTests()
    {
        SceneManager.Register("SceneTests.Menu", _ => new SceneObject("menu").AddComponent<Counter>());
        SceneManager.Register("SceneTests.Town", _ =>
        {
            var street = new SceneObject("street");
            new SceneObject("lamp").Transform.SetParent(street.Transform);
        });
    }

    [Fact]
    public void Additive_loads_keep_what_is_loaded_and_single_loads_keep_only_the_survivors()
    {
        using var host = new HeadlessHost();
        var survivor = new SceneObject("boot");
        survivor.MarkSurvivesSceneLoads();
        var child = new SceneObject("boot child");
        // The child is not marked itself; it must survive because its parent does.
        child.Transform.SetParent(survivor.Transform);
        var doomed = new SceneObject("leftover");

        SceneManager.LoadNow("SceneTests.Menu", SceneLoadMode.Additive);
        SceneManager.LoadNow("SceneTests.Town", SceneLoadMode.Additive);
        Assert.True(SceneManager.IsLoaded("SceneTests.Menu"));
        Assert.NotNull(SceneObject.Find("street/lamp"));
        Assert.True(doomed.IsAlive());

        // Town is already loaded additively here, so this load has to replace that copy as well as
        // remove Menu and the leftover object.
        var town = SceneManager.LoadNow("SceneTests.Town", SceneLoadMode.Single);

        Assert.Same(town, SceneManager.ActiveScene);
        Assert.False(SceneManager.IsLoaded("SceneTests.Menu"));
        Assert.False(doomed.IsAlive());
        Assert.Null(SceneObject.Find("menu"));
        Assert.True(survivor.IsAlive() && child.IsAlive());
        Assert.True(survivor.SurvivesSceneLoads);
        // Exactly one street may remain: the one from the earlier additive load must be gone.
        Assert.Single(SceneObject.FindAllWithTag("Untagged"), o => o.Name == "street");
    }

    [Fact]
    public void An_object_moved_under_a_survivor_survives_and_stays_in_that_scene_when_unparented()
    {
        using var host = new HeadlessHost();
        var boot = new SceneObject("boot");
        boot.MarkSurvivesSceneLoads();
        SceneManager.LoadNow("SceneTests.Town", SceneLoadMode.Single);
        var street = SceneObject.Find("street")!;

        // Parenting moves street into the scene that holds boot, and unparenting makes it a root
        // there instead of sending it back to Town. That is why the single load of Menu spares it.
        street.Transform.SetParent(boot.Transform);
        street.Transform.SetParent(null);
        SceneManager.LoadNow("SceneTests.Menu", SceneLoadMode.Single);

        Assert.True(street.IsAlive());
        Assert.Same(boot.Scene, street.Scene);
        Assert.Contains(street, boot.Scene.GetRootObjects());
    }

    [Fact]
    public void An_asynchronous_load_is_done_on_a_later_frame_and_a_routine_can_wait_for_it()
    {
        using var host = new HeadlessHost();
        var loader = new SceneObject("loader").AddComponent<Loader>();
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (scene, mode) => loaded.Add($"{scene.Name} {mode}");

        loader.StartRoutine(loader.LoadBoth());
        Assert.False(SceneManager.IsLoaded("SceneTests.Town"));
        // Two frames suffice for the load to finish and the routine to go on; the expected text
        // pins the resumption to frame 1.
        host.Step(2);

        Assert.Equal(new[] { "town done at once: False", "town loaded: True at frame 1" }, loader.Seen);
        Assert.Equal(new[] { "SceneTests.Town Additive" }, loaded);
    }

    [ExpectsLog("no scene of that name is registered")]
    [Fact]
    public void Unloading_destroys_the_scene_objects_and_unknown_scenes_are_logged_not_thrown()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        SceneManager.LoadNow("SceneTests.Town", SceneLoadMode.Additive);
        // Taken before the unload, as the test needs a reference to the object to ask afterwards
        // whether it is alive.
        var street = SceneObject.Find("street");

        var unload = SceneManager.Unload("SceneTests.Town");
        host.Step();
        // An unknown name still returns an operation, which ends as done and failed, so a caller
        // waiting on it is not left hanging.
        var missing = SceneManager.Load("SceneTests.Nowhere");
        host.Step();

        Assert.True(unload.IsDone && !unload.Failed);
        Assert.False(street.IsAlive());
        Assert.True(missing.IsDone && missing.Failed);
        Assert.Contains(log.Failures, e => e.Message.Contains("SceneTests.Nowhere", StringComparison.Ordinal));
        // A lower bound only, since other tests can add scenes to the same registry; Menu and Town
        // account for the two.
        Assert.True(SceneManager.BuildCount >= 2);
        Assert.Contains("SceneTests.Menu", Enumerable.Range(0, SceneManager.BuildCount).Select(SceneManager.NameAt));
    }

    [Fact]
    public void Creation_calls_of_a_scene_run_after_its_builder_has_made_every_object()
    {
        using var host = new HeadlessHost();
        // Starts at -1 so that a builder that never ran is not mistaken for one that saw zero
        // creation calls.
        int seenDuringBuild = -1;
        using var registered = SceneManager.Register("SceneTests.Ordered", _ =>
        {
            Counter.Created = 0;
            new SceneObject("a").AddComponent<Counter>();
            new SceneObject("b").AddComponent<Counter>();
            seenDuringBuild = Counter.Created;
        });

        SceneManager.LoadNow("SceneTests.Ordered", SceneLoadMode.Additive);

        Assert.Equal(0, seenDuringBuild);
        Assert.Equal(2, Counter.Created);
    }
}
