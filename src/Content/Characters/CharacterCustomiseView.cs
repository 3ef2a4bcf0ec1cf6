/*
 * Polls the customise screen's dictionary every frame and copies its values to the widgets that
 * CharacterCustomiseContent.Build assigned. Nothing is cached, so a changed variable shows on the
 * next frame without an event. Widgets left unassigned are skipped.
 */
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Characters;

/// <summary>
/// Shows the customise screen's variables: the character type, which body parts have something to pick,
/// the right-hand list while it shows outfits or tones, and the outfit picked last. Back leaves without saving.
/// </summary>
public sealed class CharacterCustomiseView : Component
{
    public CharacterCustomiseScreen? Screen { get; set; }

    public Label? Gender { get; set; }

    public Label? HeadingLabel { get; set; }

    public Label? OutfitName { get; set; }

    public SceneObject? RightBar { get; set; }

    public SceneObject? OutfitPanel { get; set; }

    public Button? SkinButton { get; set; }

    /// <summary>
    /// Set by the click handlers in Build just before they call the screen.
    /// </summary>
    public string Heading { get; set; } = "";

    public Dictionary<string, Button> PartButtons { get; } = new(StringComparer.Ordinal);

    protected override void OnFrame()
    {
        UIDataDictionary? dd = Screen?.m_dd;
        if (dd == null)
        {
            return;
        }
        if (Gender != null)
        {
            // Tests for FEMALE because "FEMALE" also ends with "MALE", so the shorter test would
            // match both. An empty key gives "Male".
            string key = dd.GetString("gender", "");
            Gender.Text = ScreenKit.Say(key, key.EndsWith("FEMALE", StringComparison.Ordinal) ? "Female" : "Male");
        }
        foreach ((string part, Button button) in PartButtons)
        {
            // A part with no variable yet counts as having nothing to pick.
            button.Interactable = dd.GetBool("enable_" + part, false);
        }
        bool listing = dd.GetString("right_bar_state", "None") == "SelectOutfit";
        // Compares first, so SetActive runs only when the state changes.
        if (RightBar != null && RightBar.ActiveSelf != listing)
        {
            RightBar.SetActive(listing);
        }
        if (HeadingLabel != null) HeadingLabel.Text = Heading;
        string picked = dd.GetString("outfit_name", "");
        if (OutfitName != null) OutfitName.Text = picked;
        if (OutfitPanel != null && OutfitPanel.ActiveSelf != (picked.Length > 0)) OutfitPanel.SetActive(picked.Length > 0);
    }

    private void OnBackButton() => Screen?.ExitAndRevert();
}
