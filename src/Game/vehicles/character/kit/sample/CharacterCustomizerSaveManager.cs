using System.Text.Json;
using Kerbside.Engine;
using static Brelwyn.CharacterCustomization.CharacterCustomizerSaveData;

namespace Brelwyn.CharacterCustomization;

/// <summary>
/// Keeps the kit's save in "characterCustomizer.txt" in the persistent data folder: the gender and, per gender, the
/// discovered, bought and worn outfits by index. The file is JSON of the save record alone, so a damaged or foreign
/// file is reported ("Could not cast data") and read as no save instead of being turned into objects.
/// </summary>
public class CharacterCustomizerSaveManager : Component
{
    public const string k_fileName = "characterCustomizer.txt";

    private static readonly JsonSerializerOptions g_json = new() { IncludeFields = true, WriteIndented = true };

    public static string FilePath => Path.Combine(PersistentData.Folder, k_fileName);

    public bool HasSave() => File.Exists(FilePath);

    /// <summary>The save, or none without the file; content that is not a save is logged and read as none.</summary>
    public CharacterCustomizerSaveData? LoadFile()
    {
        if (!HasSave())
        {
            return null;
        }
        try
        {
            CharacterCustomizerSaveData? data = JsonSerializer.Deserialize<CharacterCustomizerSaveData>(File.ReadAllText(FilePath), g_json);
            if (data is { maleSaveData: not null, femaleSaveData: not null })
            {
                return data;
            }
        }
        catch (JsonException)
        {
        }
        catch (IOException e)
        {
            Debug.LogException(e);
            return null;
        }
        Debug.LogError("CharacterCustomizerSaveManager: Could not cast data in " + k_fileName);
        return null;
    }

    /// <summary>Writes the save; with a type, that gender's record first takes what the builder's character has now.</summary>
    public void SaveFile(CharacterCustomizerSaveData data, CharacterBuilder.CharacterType? type = null, OutfitController? controller = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (type is { } t && (controller ?? CharacterCustomizationFinderManager.GetOutfitController()) is { } c)
        {
            GenderSaveData record = t == CharacterBuilder.CharacterType.FEMALE ? data.femaleSaveData : data.maleSaveData;
            record.becameVisibleOutfits = c.GetOutfitIndexListFromOutfitlist(c.becameVisibleOutfits);
            record.becameUnlockedOutfits = c.GetOutfitIndexListFromOutfitlist(c.becameUnlockedOutfits);
            record.equippedOutfits = c.GetOutfitIndexListFromOutfitDictioanry(c.equippedOutfits);
        }
        string? folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, JsonSerializer.Serialize(data, g_json));
    }

    public void SaveGender(Gender gender)
    {
        CharacterCustomizerSaveData data = LoadFile() ?? new CharacterCustomizerSaveData();
        data.gender = gender;
        SaveFile(data);
    }

    /// <summary>Stores what the builder's character has discovered and bought (and wears) under its type.</summary>
    public void SaveUnlockAndVisible(CharacterBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        SaveFile(LoadFile() ?? new CharacterCustomizerSaveData(), builder.characterType, builder.outfitController);
    }

    /// <summary>Puts the saved gender's record on the character: its discovered and bought lists, then all off and the saved outfits on.</summary>
    public void ApplyLoadedData(CharacterCustomizerSaveData? data, OutfitController? controller = null)
    {
        if (data == null)
        {
            return;
        }
        GenderSaveData? record = data.For(data.gender);
        if (record == null)
        {
            Debug.LogError("CharacterCustomizerSaveManager: ApplyLoadedData targetGender NOT_SET");
            return;
        }
        OutfitController? c = controller ?? CharacterCustomizationFinderManager.GetOutfitController();
        if (c == null)
        {
            return;
        }
        c.UpdateVisibleOutfitListFromOutfitIndexList(record.becameVisibleOutfits);
        c.UpdateUnlockedOutfitListFromOutfitIndexList(record.becameUnlockedOutfits);
        c.RemoveAllOutfits();
        c.UpdateEquippedOutfitDictioanryFromOutfitIndexList(record.equippedOutfits);
    }

    public void DeleteSave()
    {
        if (HasSave())
        {
            File.Delete(FilePath);
        }
    }

    // The sample screens' buttons.
    public void OnSaveButton()
    {
        if (CharacterCustomizationFinderManager.GetCharacterBuilder() is { } builder)
        {
            SaveUnlockAndVisible(builder);
        }
    }

    public void OnLoadButton() => ApplyLoadedData(LoadFile());

    public void OnDeleteButton() => DeleteSave();

    public void OnMaleButton() => SaveGender(Gender.MALE);

    public void OnFemaleButton() => SaveGender(Gender.FEMALE);
}
