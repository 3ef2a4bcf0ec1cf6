/*
 * Serves both kinds of row in the customise list and tells them apart by whether the object
 * carries an OutfitItem. Each frame it refreshes the caption or swatch, and a click is passed to
 * the CharacterCustomiseScreen found among its parents.
 */
using Kerbside.Content.Characters.Outfits;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Characters;

/// <summary>
/// One entry of the customise screen's list: shows the outfit's name (or the skin tone's swatch) from the
/// entry's variables and, clicked, picks it on the screen.
/// </summary>
public sealed class CustomiseEntry : Component, IPointerClickHandler
{
    public Label? Caption { get; set; }

    public Image? Swatch { get; set; }

    protected override void OnFrame()
    {
        UIDataDictionary? dd = GetComponent<UIDataDictionary>();
        if (dd == null)
        {
            return;
        }
        // Matches only once the item has an outfit, so the name is never read from null.
        if (GetComponent<OutfitItem>() is { Outfit: { } outfit })
        {
            if (Caption != null) Caption.Text = outfit.outfitName;
            return;
        }
        // Tones count from 0 but are shown from 1: tone 0 uses "TEXT_SkinTone_1" and "Tone 1".
        int tone = dd.GetInt("skin_type", 0);
        if (Caption != null) Caption.Text = Boot.ScreenKit.Say("TEXT_SkinTone_" + (tone + 1), "Tone " + (tone + 1));
        // An index outside the table leaves the swatch's colour as it was.
        if (Swatch != null && tone >= 0 && tone < OutfitCatalogue.SkinTones.Length)
        {
            Swatch.Colour = OutfitCatalogue.SkinTones[tone].Tone;
        }
    }

    public void OnPointerClick(PointerData eventData)
    {
        CharacterCustomiseScreen? screen = GetComponentInParent<CharacterCustomiseScreen>(includeInactive: true);
        if (screen == null)
        {
            return;
        }
        if (GetComponent<OutfitItem>() is { } item)
        {
            screen.OnSelectOutfit(item);
        }
        else
        {
            screen.OnSelectSkinType(GetComponent<UIDataDictionary>());
        }
    }
}
