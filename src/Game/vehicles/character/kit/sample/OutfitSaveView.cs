/*
 * At start, binds whichever of the three buttons are set to the save manager's handlers; an unset
 * button is skipped, while the manager is still looked up, and made if the scenes hold none.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Brelwyn.CharacterCustomization;

/// <summary>The sample's save, load and delete buttons, handed to the save manager.</summary>
public class OutfitSaveView : Component
{
    public Button? m_saveButton;
    public Button? m_loadButton;
    public Button? m_deleteButton;

    protected override void OnStart()
    {
        CharacterCustomizerSaveManager saves = CharacterCustomizationFinderManager.GetSaveManager();
        m_saveButton?.OnClick.AddListener(saves.OnSaveButton);
        m_loadButton?.OnClick.AddListener(saves.OnLoadButton);
        m_deleteButton?.OnClick.AddListener(saves.OnDeleteButton);
    }
}
