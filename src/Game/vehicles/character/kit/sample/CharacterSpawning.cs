using System.Collections;
using Kerbside.Engine;
using static Brelwyn.CharacterCustomization.CharacterCustomizerSaveData;

namespace Brelwyn.CharacterCustomization;

/// <summary>
/// Places the saved character: when created and a save exists, makes the male or female builder template at its own
/// pose, by its spawn type or, data driven, by the saved gender (nothing when none is saved), and dresses it from the save.
/// </summary>
public class CharacterSpawning : Component
{
#pragma warning disable IDE1006 // the kit's own name, as the system spells it
    public enum SpawnType
#pragma warning restore IDE1006
    {
        DATA_DRIVEN = 0,
        MALE = 1,
        FEMALE = 2,
    }

    public SpawnType spawnType = SpawnType.DATA_DRIVEN;
    public string m_maleTemplate = "Characters/PlayerMALE";
    public string m_femaleTemplate = "Characters/PlayerFEMALE";

    public CharacterBuilder? Spawned { get; private set; }

    /// <summary>Whether the saved outfits are on the spawned character.</summary>
    public bool Dressed { get; private set; }

    protected override void OnCreated()
    {
        CharacterCustomizerSaveManager saves = CharacterCustomizationFinderManager.GetSaveManager();
        CharacterCustomizerSaveData? data = saves.LoadFile();
        if (data == null)
        {
            return;
        }
        string? template = spawnType switch
        {
            SpawnType.MALE => m_maleTemplate,
            SpawnType.FEMALE => m_femaleTemplate,
            _ => data.gender switch
            {
                Gender.MALE => m_maleTemplate,
                Gender.FEMALE => m_femaleTemplate,
                _ => null,
            },
        };
        if (template == null)
        {
            return;
        }
        SceneObject? made = Templates.Instantiate(template, Transform.Position, Transform.Rotation);
        Spawned = made?.GetComponent<CharacterBuilder>();
        if (Spawned != null && data.For(data.gender) != null)
        {
            StartRoutine(DressWhenStarted(saves, data, Spawned));
        }
    }

    /// <summary>The saved outfits go on once the character has started, after whatever its template dresses it in.</summary>
    private IEnumerator DressWhenStarted(CharacterCustomizerSaveManager saves, CharacterCustomizerSaveData data, CharacterBuilder builder)
    {
        while (builder.IsAlive() && builder.outfitController is not { IsReady: true })
        {
            yield return null;
        }
        yield return null;
        if (builder.IsAlive() && builder.outfitController is { } controller)
        {
            saves.ApplyLoadedData(data, controller);
            Dressed = true;
        }
    }
}
