/*
 * Toggles the minimap through the settings screen and checks which HUD objects stay active. The
 * minimap is built under a bare canvas inside a profile scene with a player set, and the settings
 * screen is a separate object. The two are not wired together here, so the switch has to reach the
 * HUD by itself.
 */
using Kerbside.Content.World;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Kerbside.Game.Tests.Game;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Content;

/// <summary>The settings' minimap switch hides the HUD's minimap and shows it again; the map key stays.</summary>
public sealed class MinimapSettingTests
{
    [Fact]
    public void The_switch_hides_and_shows_the_minimap()
    {
        using var scene = new ProfileScene();
        using IDisposable templates = NavigationTemplates.Register();
        scene.SetPlayerId(7);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        NavigationHud.BuildMinimap(canvas.Transform);
        SceneObject viewport = SceneObject.FindAll<RectTransform>().Select(r => r.SceneObject).Single(s => s.Name == "Viewport");
        // The viewport's parent is checked separately, since hiding the parent would also make the
        // viewport inactive and take the map key with it.
        SceneObject holder = viewport.Transform.Parent!.SceneObject;
        var settings = new SceneObject("Settings");
        settings.AddComponent<UIDataDictionary>();
        SettingsScreen screen = settings.AddComponent<SettingsScreen>();
        // Gives the HUD five frames to follow a change of the setting before the result is read.
        void Wait()
        {
            for (int i = 0; i < 5; i++) scene.Backend.Host.Step();
        }
        Wait();
        Assert.True(viewport.ActiveInHierarchy, "the minimap is hidden for a player who never turned it off");
        screen.SetMinimapEnabled(false);
        Wait();
        Assert.False(viewport.ActiveInHierarchy);
        Assert.True(holder.ActiveInHierarchy, "the holder, with the map key, is gone too");
        screen.SetMinimapEnabled(true);
        Wait();
        Assert.True(viewport.ActiveInHierarchy);
    }
}
