namespace Kerbside.Engine.Ui;

/// <summary>What a material does with the screen's cut-out layer (a darkened overlay with holes in it).</summary>
public enum UiStencilRole
{
    /// <summary>Drawn as usual; cut-outs do not matter.</summary>
    None,
    /// <summary>Not drawn: marks its shape as a hole for the <see cref="OutsideCutOuts"/> graphics drawn after it.</summary>
    CutOut,
    /// <summary>Drawn only outside the holes cut so far this frame.</summary>
    OutsideCutOuts,
}
