using Kerbside.Engine;

namespace Brelwyn.CharacterCustomization;

/// <summary>The sample layer's finders: each searches the scenes once and keeps what it found while it lives.</summary>
public static class CharacterCustomizationFinderManager
{
    public const string k_saveManagerName = "CharacterCustomizerSaveManager";

    private static readonly RunLocal<Found> g_found = new(() => new Found());

    private sealed class Found
    {
        public CharacterCustomizerSaveManager? SaveManager;
        public CharacterBuilder? Builder;
        public OutfitController? Controller;
    }

    /// <summary>The save manager; one is made on an object of its own when the scenes hold none.</summary>
    public static CharacterCustomizerSaveManager GetSaveManager()
    {
        Found found = g_found.Value;
        if (!found.SaveManager.IsAlive())
        {
            found.SaveManager = SceneObject.FindFirst<CharacterCustomizerSaveManager>(true)
                ?? new SceneObject(k_saveManagerName).AddComponent<CharacterCustomizerSaveManager>();
        }
        return found.SaveManager!;
    }

    public static CharacterBuilder? GetCharacterBuilder()
    {
        Found found = g_found.Value;
        if (!found.Builder.IsAlive())
        {
            found.Builder = SceneObject.FindFirst<CharacterBuilder>(true);
        }
        return found.Builder.IsAlive() ? found.Builder : null;
    }

    public static OutfitController? GetOutfitController()
    {
        Found found = g_found.Value;
        if (!found.Controller.IsAlive())
        {
            found.Controller = GetCharacterBuilder()?.outfitController ?? SceneObject.FindFirst<OutfitController>(true);
        }
        return found.Controller.IsAlive() ? found.Controller : null;
    }
}
