/*
 * Checks the debug section that a profile adds to a DebugPanel: its place in the list, what it
 * draws, and its removal with the profile. Drawing is tested without a window by running the
 * section's callback inside a DebugGui area and reading the recorded draw commands.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Game;

public class ProfileDebugSectionTests
{
    [Fact]
    public void A_profile_started_beside_a_panel_adds_its_section_first_draws_it_and_takes_it_away_when_destroyed()
    {
        using var scene = new ProfileScene(withProfile: false);
        var panel = new SceneObject("Debug").AddComponent<DebugPanel>();
        // Priority 5 is registered first, so "Profile" can lead the list only because its priority
        // of 1 sorts ahead.
        panel.RegisterSection("Later", 5, () => { });
        scene.CreateProfile();
        scene.Backend.Host.Step();

        Assert.Equal(["Profile", "Later"], panel.Sections.Select(s => s.sName));
        Assert.Equal(1, panel.Sections[0].priority);
        // The section draws with no player logged in yet.
        DebugGui.BeginArea(new UiRect(0, 0, 800, 600));
        panel.Sections[0].callback!();
        DebugGui.EndArea();
        Assert.NotEmpty(DebugGui.TakeCommands());

        // The play time and active days are the server's figures, drawn as they last arrived.
        scene.Command("setActiveTime", "{\"play_time\": 915.4, \"days_active\": 2}");
        DebugGui.BeginArea(new UiRect(0, 0, 800, 600));
        panel.Sections[0].callback!();
        DebugGui.EndArea();
        // The text is rebuilt from the glyphs' code points and its spaces removed, so layout does
        // not affect the match. The 915.4 seconds are drawn as 915.
        string drawn = string.Concat(DebugGui.TakeCommands().SelectMany(c => c.Glyphs).Select(g => char.ConvertFromUtf32(g.Codepoint))).Replace(" ", "", StringComparison.Ordinal);
        Assert.Contains("playtime915sdaysactive2", drawn, StringComparison.Ordinal);

        scene.DestroyProfile();
        scene.Backend.Host.Step();
        Assert.Equal(["Later"], panel.Sections.Select(s => s.sName));
    }
}
