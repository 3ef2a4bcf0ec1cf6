/*
 * Checks screens that load lazily: a placeholder object under the screen manager carries an
 * FEScreenProxy, and pushing or looking up a screen by name swaps it for the real screen, built
 * from a registered template. Each test starts a headless host with a rig, adds placeholders and
 * steps a frame before it asks for a lazy screen. Template registers a factory and counts its runs
 * per screen in m_builds, which is how the tests tell one load from two. Templates are registered
 * through a static class, so Dispose takes out the ones the test added.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class FEScreenProxyTests : IDisposable
{
    private readonly List<string> m_templates = new();
    /// <summary>
    /// Number of builds by screen name. A screen that was never built has no entry, so reading it
    /// with the indexer throws instead of giving 0.
    /// </summary>
    private readonly Dictionary<string, int> m_builds = new();

    public void Dispose()
    {
        foreach (string path in m_templates) Templates.Unregister(path);
    }

    /// <summary>A screen template with one canvas-less layer named after the screen.</summary>
    private void Template(string path, string screenName, Action<SceneObject>? extra = null)
    {
        m_templates.Add(path);
        // The factory runs at each load and not at registration, so the count below is a count of
        // loads.
        Templates.Register(path, () =>
        {
            m_builds[screenName] = m_builds.GetValueOrDefault(screenName) + 1;
            var root = new SceneObject(screenName);
            FEScreen screen = root.AddComponent<FEScreen>();
            // This must match the name of the layer object made below: the screen lists its layers
            // by name, so Shop needs an object called ShopLayer.
            screen.m_activeLayers.Add(screenName + "Layer");
            var layer = new SceneObject(screenName + "Layer");
            layer.Transform.SetParent(root.Transform, keepWorldPose: false);
            layer.AddComponent<TestLayer>();
            // Runs last, on a finished root, so a test can add components to the screen or note
            // when it was built.
            extra?.Invoke(root);
            return root;
        });
    }

    private static FEScreenProxy Placeholder(ScreenRig rig, string name)
    {
        // The object's name is the screen's name. It is what the manager looks up, and it ends the
        // template path: Ghost loads from Frontend/Screens/Ghost unless the test sets another
        // folder.
        var o = new SceneObject(name);
        o.Transform.SetParent(rig.Manager.Transform, keepWorldPose: false);
        return o.AddComponent<FEScreenProxy>();
    }

    private static (HeadlessHost, ScreenRig) Start()
    {
        var host = new HeadlessHost();
        ScreenRig rig = ScreenRig.Build(["game", "overlay"], ("Home", ["home"], false));
        return (host, rig);
    }

    [Fact]
    public void A_lazy_screen_pushed_and_looked_up_again_in_one_frame_is_created_once_and_replaces_its_placeholder()
    {
        var (host, rig) = Start();
        using (host)
        {
            Template("Frontend/Screens/Shop", "Shop");
            FEScreenProxy proxy = Placeholder(rig, "Shop");
            host.Step();
            Assert.False(proxy.HasLoaded());
            // The placeholder answers to FEScreen before anything has loaded, so finding an
            // FEScreen does not prove a load. The checks after the lookup therefore ask that
            // FEScreenProxy is gone.
            Assert.NotNull(proxy.GetComponent<FEScreen>());

            rig.Manager.PushScreen("Shop", "game");
            // Same frame as the push, with no step between, so this lookup has to find the screen
            // that the push has just created.
            FEScreen? again = rig.Manager.FindScreen("Shop", true);
            Assert.Equal(1, m_builds["Shop"]);
            Assert.NotNull(again);
            Assert.Null(again.GetComponent<FEScreenProxy>());
            Assert.Equal("Shop", again.Name);
            Assert.Same(rig.Manager.Transform, again.Transform.Parent);
            // The replaced placeholder no longer bears the name Shop, so a lookup by that name
            // cannot match it.
            Assert.Equal("ShopProxy", proxy.Name);
            Assert.False(proxy.IsAlive());
            // The push shows on the dirty stack at once; being at the screen is checked only after
            // frames have run.
            Assert.True(rig.Manager.IsScreenOnDirtyStack("Shop"));
            // The layers of a loaded screen are initialised at once: registered, hidden until needed.
            FELayer layer = rig.Manager.FindLayer("ShopLayer", true)!;
            Assert.False(layer.SceneObject.ActiveSelf);

            // Coming in may start two frames after the load at the earliest, so three steps are
            // enough to reach IN.
            host.Step(3);
            Assert.True(rig.Manager.IsAtScreen("Shop"));
            Assert.Equal(FELayer.eState.IN, layer.m_state);
            Assert.Equal(1, m_builds["Shop"]);
        }
    }

    [ExpectsLog("Screen Shop added to stack twice")]
    [Fact]
    public void A_lazy_screen_pushed_twice_in_one_frame_is_created_once_and_the_second_push_is_refused()
    {
        var (host, rig) = Start();
        using (host)
        using (var logs = new LogCapture())
        {
            Template("Frontend/Screens/Shop", "Shop");
            Placeholder(rig, "Shop");
            host.Step();
            rig.Manager.PushScreen("Shop", "game");
            // The screen is already on the stack, so this push only logs the error: there is still
            // one stack entry and one build.
            rig.Manager.PushScreen("Shop", "game");
            Assert.Equal(1, m_builds["Shop"]);
            Assert.Equal(["Screen Shop added to stack twice"], logs.Errors);
            Assert.Single(rig.Manager.GetScreenStack("game")!);
        }
    }

    [Fact]
    public void After_a_lazy_load_nothing_starts_coming_in_before_the_frame_after_next()
    {
        var (host, rig) = Start();
        using (host)
        {
            Template("Frontend/Screens/Shop", "Shop");
            Placeholder(rig, "Shop");
            host.Step();
            // Empties the list of heard messages, so the later calls to Take return only what
            // follows the pushes.
            rig.Take();

            // Read before the push because the load happens inside it. With a load in frame 5,
            // nothing may start coming in before frame 7.
            int loadFrame = Time.FrameCount;
            rig.Manager.PushScreen("Shop", "game");
            // Home is not lazy and goes on another stack, yet it has to wait too: the minimum
            // frame belongs to the manager and not to the loaded screen.
            rig.Manager.PushScreen("Home", "overlay");
            Assert.Equal(loadFrame + 2, rig.Manager.MinFrameForTransitionIn);

            host.Step();
            // One frame after the load the layer already has its new state, but its object is
            // still inactive.
            Assert.Equal(FELayer.eState.TRANSITIONING_IN, rig.Layer("home").m_state);
            Assert.False(rig.Layer("home").SceneObject.ActiveSelf);
            Assert.DoesNotContain("Home:OnTransitionInStarted", rig.Take());

            host.Step();
            Assert.Equal(loadFrame + 2, Time.FrameCount);
            Assert.Contains("home:OnTransitionInStarted", rig.Take());
            Assert.True(rig.Layer("home").SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_placeholder_with_no_resource_folder_loads_the_template_named_like_the_screen()
    {
        var (host, rig) = Start();
        using (host)
        {
            Template("Garage", "Garage");
            // Without a folder the path is just the screen name, Garage, with no slash before it.
            Placeholder(rig, "Garage").m_resourcePath = "";
            host.Step();
            Assert.NotNull(rig.Manager.FindScreen("Garage", true));
            Assert.Equal(1, m_builds["Garage"]);
        }
    }

    [ExpectsLog("FEScreenProxy: no screen template at resource path Frontend/Screens/Ghost for screen Ghost")]
    [Fact]
    public void A_missing_template_is_logged_and_keeps_the_placeholder_for_a_later_try()
    {
        var (host, rig) = Start();
        using (host)
        using (var logs = new LogCapture())
        {
            FEScreenProxy proxy = Placeholder(rig, "Ghost");
            host.Step();
            rig.Manager.PushScreen("Ghost", "game");
            Assert.Equal(["FEScreenProxy: no screen template at resource path Frontend/Screens/Ghost for screen Ghost"], logs.Errors);
            // A failed load must leave things as they were: the placeholder lives on under its own
            // name, the push is dropped and input stays enabled.
            Assert.True(proxy.IsAlive());
            Assert.Equal("Ghost", proxy.Name);
            Assert.False(rig.Manager.IsScreenOnDirtyStack("Ghost"));
            Assert.True(rig.Manager.IsInputEnabled);

            // Registered only after the failure. The next lookup succeeds, so a failed attempt
            // must not be remembered.
            Template("Frontend/Screens/Ghost", "Ghost");
            Assert.NotNull(rig.Manager.FindScreen("Ghost", true));
            Assert.False(proxy.IsAlive());
        }
    }

    [Fact]
    public void Dependencies_load_first_and_once()
    {
        var (host, rig) = Start();
        using (host)
        {
            // Filled by the factories as they run, so it holds the build order and would show a
            // second build as a repeated name.
            var order = new List<string>();
            Template("Frontend/Screens/Map", "Map", _ => order.Add("Map"));
            Template("Frontend/Screens/Route", "Route", _ => order.Add("Route"));
            Template("Frontend/Screens/Legend", "Legend", _ => order.Add("Legend"));
            FEScreenProxy map = Placeholder(rig, "Map");
            FEScreenProxy route = Placeholder(rig, "Route");
            FEScreenProxy legend = Placeholder(rig, "Legend");
            // The null entry must be skipped, and Legend after it must still load.
            map.m_dependencies = [route, null, legend];
            // Home names the map as a dependency too: looking Home up loads it (and what it needs) first.
            rig.Screen("Home").SceneObject.AddComponent<FEScreenProxyDependency>().m_dependencies = [map, route];
            host.Step();

            rig.Manager.PushScreen("Home", "game");
            // Home asks for Map, which first loads its own dependencies, Route and Legend. Route
            // is also in Home's list but is loaded by then, so it is not built again.
            Assert.Equal(["Route", "Legend", "Map"], order);
            Assert.NotNull(rig.Manager.FindScreen("Map", true));
            Assert.NotNull(rig.Manager.FindScreen("Route", true));
            Assert.Equal(["Route", "Legend", "Map"], order);
        }
    }

    [Fact]
    public void A_screen_returned_to_its_placeholder_loads_again_from_the_same_folder()
    {
        var (host, rig) = Start();
        using (host)
        {
            Template("Screens2/Mail", "Mail", root => root.AddComponent<FEScreenReturnToProxy>());
            Placeholder(rig, "Mail").m_resourcePath = "Screens2";
            host.Step();
            FEScreen first = rig.Manager.FindScreen("Mail", true)!;
            // Loading hands the placeholder's folder to this component. Without it the new
            // placeholder could not find the template again.
            Assert.Equal("Screens2", first.GetComponent<FEScreenReturnToProxy>()!.m_resourcePath);

            // Sends the closing message by hand, so no real transition has to run.
            first.SendMessage("OnTransitionAwayFromScreenFinished");
            Assert.False(first.IsAlive());
            host.Step(2);
            // Searches the children directly, because FindScreen would load the screen and so
            // remove the placeholder under test.
            FEScreenProxy placeholder = SceneObjectUtils.FindChildObject(rig.Manager.Transform, "Mail")!.GetComponent<FEScreenProxy>()!;
            Assert.Equal("Screens2", placeholder.m_resourcePath);

            FEScreen second = rig.Manager.FindScreen("Mail", true)!;
            Assert.NotSame(first, second);
            Assert.Equal(2, m_builds["Mail"]);
        }
    }

    [ExpectsLog("Screen not found. screen=OrphanScreen")]
    [ExpectsLog("No OrphanScreen instance")]
    [Fact]
    public void Screen_singletons_load_their_screen_on_first_access()
    {
        var (host, rig) = Start();
        using (host)
        using (var logs = new LogCapture())
        {
            // The two singleton bases look up different names. CustomiseScreen is found by its
            // full type name, which for a nested class includes the namespace and the outer class
            // joined by a plus sign, while InboxScreen is found by its short name.
            Template("Frontend/Screens/" + typeof(CustomiseScreen).FullName, typeof(CustomiseScreen).FullName!, root => root.AddComponent<CustomiseScreen>());
            Template("Frontend/Screens/" + nameof(InboxScreen), nameof(InboxScreen), root => root.AddComponent<InboxScreen>());
            Placeholder(rig, typeof(CustomiseScreen).FullName!);
            Placeholder(rig, nameof(InboxScreen));
            host.Step();

            CustomiseScreen? customise = CustomiseScreen.Instance;
            Assert.NotNull(customise);
            Assert.Same(customise, CustomiseScreen.Instance);
            Assert.NotNull(InboxScreen.Instance);
            // No placeholder or template has this name, so the access gives null and logs two
            // errors: one for the failed lookup and one for the missing instance.
            Assert.Null(OrphanScreen.Instance);
            Assert.Equal(["Screen not found. screen=OrphanScreen", "No OrphanScreen instance"], logs.Errors);
        }
    }

    public class CustomiseScreen : SingletonFEScreen<CustomiseScreen>
    {
    }

    public class InboxScreen : ScreenSingletonBehaviour<InboxScreen>
    {
    }

    public class OrphanScreen : ScreenSingletonBehaviour<OrphanScreen>
    {
    }
}
