namespace Kerbside.Content;

/// <summary>Registers every scene, template, screen and flow the game names.</summary>
public static class ContentRegistry
{
    /// <summary>Registers all content with the engine; call once per engine runtime, before the game boots.</summary>
    public static void RegisterAll()
    {
        Publisher.PublisherTemplates.Register();
        World.WorldScene.Register();
    }
}
