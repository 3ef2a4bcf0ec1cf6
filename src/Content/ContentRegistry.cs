namespace Kerbside.Content;

/// <summary>Registers every scene, template, screen and flow the game names.</summary>
public static class ContentRegistry
{
}
