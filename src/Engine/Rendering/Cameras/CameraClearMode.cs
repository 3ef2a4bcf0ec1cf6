namespace Kerbside.Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearMode
{
    /// <summary>Clear colour to the sky colour and depth.</summary>
    Sky,
    /// <summary>Clear colour to the camera's background colour and depth.</summary>
    SolidColour,
    /// <summary>Keep the colour (draw over what earlier cameras drew); clear depth.</summary>
    DepthOnly,
    Nothing,
}
