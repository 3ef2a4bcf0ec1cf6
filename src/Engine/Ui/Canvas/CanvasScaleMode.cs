namespace Kerbside.Engine.Ui;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the proportions of a reference resolution and grows with the screen.</summary>
    ScaleWithScreenSize,
    /// <summary>Canvas units are a physical length (1/96 inch), scaled by the screen's dpi.</summary>
    ConstantPhysicalSize,
}
