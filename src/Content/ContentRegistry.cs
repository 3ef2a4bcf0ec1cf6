using Kerbside.Engine;

namespace Kerbside.Content;

/// <summary>Registers every scene, template, screen and flow the game names, and the game's physics layers.</summary>
public static class ContentRegistry
{
    /// <summary>Registers all content with the engine; call once per engine runtime, before the game boots.</summary>
    public static void RegisterAll()
    {
        Rendering.CarShaders.Register();
        Physics.PhysicsLayers.Register();
        Publisher.PublisherTemplates.Register();
        Boot.GameTemplates.Register();
        Publisher.TestApp.TestAppTemplates.Register();
        KV.FEStateMachineActions.Register();
        Vehicles.VehicleTemplates.Register();
        Characters.CharacterTemplates.Register();
        Hud.PlayerLabel.Register();
        Audio.EngineSoundTemplates.Register();
        // Content's scenes are the methods marked with [SceneBuilder] (the demo among them).
        SceneManager.RegisterMarked(typeof(ContentRegistry).Assembly);
        World.WorldScene.Register();
        World.ActivityTemplates.Register();
        World.NavigationTemplates.Register();
        Screens.SeasonPassScreenTemplate.Register();
        Screens.TutorialOverlayScreen.Register();
    }
}
