namespace Kerbside.Engine.Ui;

/// <summary>The tints a control's target graphic takes in each state.</summary>
public readonly record struct ColourBlock(Colour Normal, Colour Highlighted, Colour Pressed, Colour Selected, Colour Disabled, float ColourMultiplier, float FadeDuration)
{
    public static ColourBlock Default => new(
        Colour.White,
        new Colour(0.96f, 0.96f, 0.96f),
        new Colour(0.78f, 0.78f, 0.78f),
        new Colour(0.96f, 0.96f, 0.96f),
        new Colour(0.78f, 0.78f, 0.78f, 0.5f),
        1f,
        0.1f);
}
