using System.Collections;
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;

/// <summary>Dresses a character at random once its outfit controller is ready, over what it already wears; the skin stays.</summary>
public class RandomOutfit : Component
{
    protected override void OnStart() => StartRoutine(Dress());

    private IEnumerator Dress()
    {
        CharacterBuilder? builder = GetComponent<CharacterBuilder>();
        if (builder == null)
        {
            yield break;
        }
        while (builder.IsAlive() && builder.outfitController is not { IsReady: true })
        {
            yield return null;
        }
        if (builder.IsAlive() && builder.outfitController is { } controller)
        {
            CustomOutfit.PutOnRandomOutfits(controller);
        }
    }
}
