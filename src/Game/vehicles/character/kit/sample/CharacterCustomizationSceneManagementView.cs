using Kerbside.Engine;
using static Brelwyn.CharacterCustomization.CharacterCustomizerSaveData;

namespace Brelwyn.CharacterCustomization;

/// <summary>
/// The sample's scene switcher: loads the game scene, the gender choice, or the male or female customisation (those two
/// after saving the gender), and shows its message object when a scene cannot be loaded.
/// </summary>
public class CharacterCustomizationSceneManagementView : Component
{
    public const string k_gameScene = "CharacterCustomization01_Game";
    public const string k_genderScene = "CharacterCustomization02_Gender";
    public const string k_maleScene = "CharacterCustomization03_Male";
    public const string k_femaleScene = "CharacterCustomization04_Female";

    /// <summary>Shown when a scene is not in the build.</summary>
    public SceneObject? m_messageObject;

    public void LoadGameScene() => Load(k_gameScene);

    public void LoadGenderScene() => Load(k_genderScene);

    public void LoadMaleScene()
    {
        CharacterCustomizationFinderManager.GetSaveManager().SaveGender(Gender.MALE);
        Load(k_maleScene);
    }

    public void LoadFemaleScene()
    {
        CharacterCustomizationFinderManager.GetSaveManager().SaveGender(Gender.FEMALE);
        Load(k_femaleScene);
    }

    /// <summary>The customisation of the saved gender, or the gender choice when none is saved.</summary>
    public void CustomizeCharacterScene()
    {
        Gender gender = CharacterCustomizationFinderManager.GetSaveManager().LoadFile()?.gender ?? Gender.NOT_SET;
        Load(gender switch
        {
            Gender.MALE => k_maleScene,
            Gender.FEMALE => k_femaleScene,
            _ => k_genderScene,
        });
    }

    private void Load(string scene)
    {
        if (!SceneManager.IsRegistered(scene))
        {
            if (m_messageObject.IsAlive())
            {
                m_messageObject!.SetActive(true);
            }
            return;
        }
        SceneManager.Load(scene, SceneLoadMode.Single);
    }
}
