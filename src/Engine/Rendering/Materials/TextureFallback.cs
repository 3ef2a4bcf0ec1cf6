namespace Kerbside.Engine.Rendering;

/// <summary>What a program samples for a texture property a material leaves empty.</summary>
public enum TextureFallback
{
    /// <summary>Opaque white: the texture changes nothing.</summary>
    White,

    /// <summary>Transparent black: an overlay (decals) that shows nothing.</summary>
    Clear,

    /// <summary>The scene's reflection: its custom cube map, else the sky's colour (cube maps only).</summary>
    SceneReflection,
}
