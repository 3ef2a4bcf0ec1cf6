/*
 * Checks how TormelSingleton comes by its one component, using a small probe type and the real
 * TormelCore. Get takes a component already in the scene first, then a registered template, and
 * last a bare object named after the type. Each case runs on its own headless host, while
 * templates are process-wide and are handed back in Dispose. The last cases cover loss: once the
 * instance is gone, Get gives null until Create is called.
 */
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Platform;

public sealed class ProbeManager : TormelSingleton<ProbeManager>
{
    /// <summary>
    /// Shows which route made the instance: a template overwrites it, a bare object keeps "new".
    /// </summary>
    public string Origin = "new";
}

public sealed class TormelSingletonTests : IDisposable
{
    private readonly HeadlessHost m_host = new(new HeadlessOptions { DataFolder = Directory.CreateTempSubdirectory("kerbside-single-").FullName });

    /// <summary>
    /// Must equal the full type name of ProbeManager, since a template is looked up under that
    /// path.
    /// </summary>
    private const string k_template = "Kerbside.Game.Tests.Platform.ProbeManager";

    private readonly List<Registration> m_templates = new();

    // Templates are registered for the whole process: leave none behind for the next case.
    public void Dispose()
    {
        foreach (Registration template in m_templates) template.Dispose();
        m_host.Dispose();
    }

    private void RegisterTemplate(string path, string origin) => m_templates.Add(Templates.Register(path, () =>
    {
        var o = new SceneObject(path);
        o.AddComponent<ProbeManager>().Origin = origin;
        return o;
    }));

    [Fact]
    public void With_nothing_in_the_scene_a_new_named_object_is_made_and_kept()
    {
        var first = ProbeManager.Get();
        Assert.NotNull(first);
        Assert.Equal("Kerbside.Game.Tests.Platform.ProbeManager", first.SceneObject.Name);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        Assert.Same(first, ProbeManager.Get());
    }

    [Fact]
    public void A_component_in_the_scene_is_found_first()
    {
        var placed = new SceneObject("placed").AddComponent<ProbeManager>();
        RegisterTemplate(k_template, "template");
        Assert.Same(placed, ProbeManager.Get());
        Assert.Equal("Kerbside.Game.Tests.Platform.ProbeManager", placed.SceneObject.Name);
        Assert.False(ProbeManager.LazyCreate);
    }

    [Fact]
    public void The_phone_template_is_preferred_over_the_plain_one()
    {
        RegisterTemplate(k_template, "plain");
        // Registered second, so "phone" cannot win merely by coming first.
        RegisterTemplate(k_template + "Android", "phone");
        Assert.Equal("phone", ProbeManager.Get()!.Origin);
    }

    [Fact]
    public void A_template_without_the_component_leaves_it_and_adds_a_bare_object()
    {
        m_templates.Add(Templates.Register(k_template, () => new SceneObject("empty template")));
        var made = ProbeManager.Get()!;
        Assert.Equal("new", made.Origin);
        // The "(Clone)" object proves the template was tried and stayed in the scene, although the
        // probe came from elsewhere.
        Assert.NotNull(SceneObject.Find("empty template(Clone)"));
    }

    [Fact]
    public void The_content_template_gives_the_core_its_channels()
    {
        Kerbside.Content.ContentRegistry.RegisterAll();
        try
        {
            var core = TormelCore.Get()!;
            Assert.Equal("TormelCore", core.SceneObject.Name);
            Assert.Contains(core.m_logChannels, c => c.m_sName == "PlayerPrefs" && c.m_bActive);
            Assert.True(TormelCore.IsAnyLogChannelActive(new[] { "System" }));
        }
        finally
        {
            // RegisterAll does not go through m_templates, so Dispose would miss this one.
            Templates.Unregister("TormelCore");
        }
    }

    [Fact]
    public void After_destroy_get_is_none_until_create()
    {
        ProbeManager.Get();
        ProbeManager.Destroy();
        Assert.Null(ProbeManager.Get());
        Assert.False(ProbeManager.Exists());
        Assert.NotNull(ProbeManager.Create());
        Assert.True(ProbeManager.Exists());
    }

    [Fact]
    public void An_instance_lost_by_other_means_stays_gone_until_create()
    {
        var made = ProbeManager.Get()!;
        // Destroys the scene object directly, bypassing ProbeManager.Destroy, yet Get must not
        // quietly make a replacement.
        SceneObject.Destroy(made.SceneObject);
        Assert.Null(ProbeManager.Get());
        Assert.NotNull(ProbeManager.Create());
    }
}
