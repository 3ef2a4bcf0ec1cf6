using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>Lights the card of the next rival among the five shown (the index of the variable); the ones before are dimmed as beaten.</summary>
public sealed class BandHighlight : UIDataDictionaryListener
{
    public Image[] Cards { get; set; } = [];

    public override void OnVariableUpdated(object? value)
    {
        int next = value is null ? -1 : UIDataValue.ToInt32(value);
        for (int k = 0; k < Cards.Length; k++)
        {
            if (!Cards[k].IsAlive())
            {
                continue;
            }
            Cards[k].Colour = k == next ? ScreenKit.Accent.WithAlpha(0.45f) : new Colour(1f, 1f, 1f, k < next ? 0.04f : 0.08f);
        }
    }
}
