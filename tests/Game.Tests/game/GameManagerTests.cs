/*
 * Exercises the URL filter, the level-loading coroutine, the affordability flow and the
 * player-name branch of a state machine. Tests that need game state build a ProfileScene first,
 * because PlayerData, SceneManager and the log hooks are reached through statics, and dispose it
 * on exit. They advance coroutines and machines by pumping or stepping the backend, then read the
 * outcome from public state, the time tracker's stamps or the captured asserts and logs.
 */
using CarDovik;
using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Game;

public sealed class GameManagerTests
{
    /// <summary>
    /// Surrounding blanks and double quotes are stripped before the scheme is checked, so the
    /// quoted news address comes out bare while the quoted ftp one is still refused. An address
    /// without a scheme, an empty string and null give false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/kerbside", true, "https://store.example/kerbside")]
    [InlineData("\"http://news.example/a?b=1\"", true, "http://news.example/a?b=1")]
    [InlineData("  https://store.example/  ", true, "https://store.example/")]
    [InlineData("javascript:alert(1)", false, "")]
    [InlineData("file:///etc/passwd", false, "")]
    [InlineData("\"ftp://files.example/x\"", false, "")]
    [InlineData("store.example/kerbside", false, "")]
    [InlineData("", false, "")]
    [InlineData(null, false, "")]
    public void OpenURL_opens_only_absolute_http_and_https_addresses(string? command, bool opens, string expected)
    {
        bool ok = GameManager.TryGetOpenableUrl(command, out string url);
        Assert.Equal(opens, ok);
        // The out value is compared for accepted addresses only; the empty strings in the refusal
        // rows promise nothing about what url holds then.
        if (opens)
        {
            Assert.Equal(expected, url);
        }
    }

    [Fact]
    public void Preparing_a_level_unloads_every_scene_but_the_management_scenes_and_leaves_the_load_flag_set()
    {
        using var scene = new ProfileScene();
        using var management = SceneManager.Register("Management", _ => new SceneObject("Managers"));
        using var city = SceneManager.Register("Tests.City", _ => new SceneObject("City"));
        using var markup = SceneManager.Register("Tests.CityMarkup", _ => new SceneObject("Markup"));
        // Additive loading keeps all three scenes loaded side by side, which gives the preparation
        // two scenes to unload and one to spare.
        SceneManager.LoadNow("Management", SceneLoadMode.Additive);
        SceneManager.LoadNow("Tests.City", SceneLoadMode.Additive);
        SceneManager.LoadNow("Tests.CityMarkup", SceneLoadMode.Additive);
        GameManager game = new SceneObject("Game").AddComponent<GameManager>();

        game.StartRoutine(game.PrepareToLoadLevel(GameManager.eScene.LOGIN));
        // The pump ends as soon as both city scenes are gone. The extra half second lets the steps
        // after the unloads, down to GC.Collect, leave their stamps.
        Assert.True(scene.Backend.Pump(() => !SceneManager.IsLoaded("Tests.City") && !SceneManager.IsLoaded("Tests.CityMarkup"), 5));
        scene.Backend.PumpFor(0.5);

        Assert.True(SceneManager.IsLoaded("Management"));
        Assert.True(game.IsLoading);
        Assert.Equal(GameManager.eScene.LOGIN, game.CurrentLevel);
        string[] stamps = game.TimeTracker.TrackedTimes.Select(s => s.m_id).ToArray();
        // The order matters as much as the content: the flag and the level are set before anything
        // is unloaded, and textures and unused assets go after the scenes that could still hold
        // them. Adding, dropping or moving a tracked step in PrepareToLoadLevel fails this
        // comparison.
        Assert.Equal(["m_isLoading", "SetLevel", "FEScreenManager.IsTransitioning", "StoredSettings.Save",
            "SceneManager.UnloadScene Tests.City", "SceneManager.UnloadScene Tests.CityMarkup",
            "TextureManager.UnloadAllTextures", "Resources.UnloadUnusedAssets", "GC.Collect"], stamps);
    }

    [Fact]
    public void A_second_preparation_is_reported_and_waits_for_the_first_load_to_finish()
    {
        using var scene = new ProfileScene();
        GameManager game = new SceneObject("Game").AddComponent<GameManager>();
        game.StartRoutine(game.PrepareToLoadLevel(GameManager.eScene.LOGIN));
        // GC.Collect is the last stamp of a preparation. Nothing here completes the load
        // afterwards, so it still counts as running when the second call comes.
        Assert.True(scene.Backend.Pump(() => game.TimeTracker.TrackedTimes.Any(s => s.m_id == "GC.Collect"), 5));
        int stamps = game.TimeTracker.TrackedTimes.Count;

        game.StartRoutine(game.PrepareToLoadLevel(GameManager.eScene.WORLD));
        scene.Backend.PumpFor(1);
        // The second call reports its own level, WORLD, and then holds back: a further second of
        // pumping adds no stamp and the current level stays LOGIN.
        Assert.Equal(["PrepareToLoadLevel called twice? WORLD"], scene.Asserts);
        Assert.Equal(stamps, game.TimeTracker.TrackedTimes.Count);
        Assert.Equal(GameManager.eScene.LOGIN, game.CurrentLevel);
    }

    /// <summary>
    /// The balances are 100 gems and 3000 cash, so 50 and 2500 are covered and 5000 gems are not.
    /// With no dialog in the scene, the uncovered cost is answered false with a logged warning, so
    /// the caller is not left waiting.
    /// </summary>
    [Theory]
    [InlineData(50, 2500, true, "")]
    [InlineData(5000, 0, false, "GameManager: no cannot-afford dialog; the purchase is refused")]
    public void CanAffordFlow_answers_at_once_when_the_balances_cover_the_cost(int gems, int cash, bool expected, string warning)
    {
        using var scene = new ProfileScene();
        PlayerData.GetResources()!._SetResource(eResourceType.gems, 100, false);
        PlayerData.GetResources()!._SetResource(eResourceType.cash, 3000, false);
        var cost = new ResourceCollection();
        cost.SetResource(eResourceType.gems, gems);
        cost.SetResource(eResourceType.cash, cash);
        var answers = new List<bool>();
        GameManager.CanAffordFlow(GameManager.eCantAffordReasons.BUY_CAR, cost, answers.Add, false);
        // Comparing the whole list right after the call proves that the callback ran synchronously
        // and exactly once.
        Assert.Equal([expected], answers);
        if (warning.Length > 0)
        {
            Assert.Contains(scene.Logs.Entries, e => e.Message.Contains(warning, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void CanAffordFlow_hands_a_cost_the_player_cannot_cover_to_the_dialog()
    {
        using var scene = new ProfileScene();
        PlayerData.GetResources()!._SetResource(eResourceType.cash, 10, false);
        // The dialog has to exist before the call, since its presence decides between a pending
        // answer and an immediate refusal.
        CannotAffordDialog dialog = new SceneObject("Dialog").AddComponent<CannotAffordDialog>();
        var cost = new ResourceCollection();
        cost.SetResource(eResourceType.cash, 900);
        var answers = new List<bool>();

        GameManager.CanAffordFlow(GameManager.eCantAffordReasons.UPGRADE_CAR, cost, answers.Add, true);
        // The answer is now up to the dialog, which holds the same cost object, not a copy, and
        // receives the last argument as m_waitForBusyDialog.
        Assert.Empty(answers);
        Assert.Same(cost, dialog.m_resources);
        Assert.True(dialog.m_waitForBusyDialog);
        dialog.OnNoClicked();
        // The second click must add no second answer, because the caller's callback may run once
        // per question.
        dialog.OnNoClicked();
        Assert.Equal([false], answers);
    }

    [Theory]
    [InlineData(false, "PICK_NAME")]
    [InlineData(true, "WORLD")]
    public void CheckIfNameSet_takes_the_branch_of_the_profile_name(bool named, string expected)
    {
        using var scene = new ProfileScene();
        scene.Profile._SetName(named ? "Kerb Crawler" : "");
        Assert.Equal(named, PlayerData.Instance!.HasSetPlayerName());
        // The action's two fields hold event names, and the transitions map those events to
        // states. An empty name gives ON_NOT_SET and so PICK_NAME. Both target states are empty,
        // so the machine rests where it lands.
        StateMachineDefinition flow = new StateMachineBuilder("NameFlow")
            .State("CHECK", s => s
                .Action<CheckIfNameSet>(a => a.Set(nameof(CheckIfNameSet.m_onSet), "ON_SET").Set(nameof(CheckIfNameSet.m_onNotSet), "ON_NOT_SET"))
                .Transition("ON_SET", "WORLD")
                .Transition("ON_NOT_SET", "PICK_NAME"))
            .State("WORLD")
            .State("PICK_NAME")
            .Build();
        StateMachine machine = StateMachineTemplate.Create("NameFlow", flow).GetComponent<StateMachine>()!;
        scene.Backend.Host.Step();
        scene.Backend.Host.Step();
        Assert.Equal(expected, machine.ActiveStateName);
    }
}
