using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>A rectangle of a texture with optional nine-slice borders.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public UiTexture Texture { get; }
    /// <summary>Area of the texture in pixels, origin at the texture's lower-left corner.</summary>
    public UiRect Rect { get; }
    /// <summary>Borders in pixels: left, bottom, right, top (x, y, z, w).</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    public Sprite(string name, UiTexture texture, UiRect? rect = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new UiRect(0, 0, texture.Width, texture.Height);
        if (Rect.XMin < 0 || Rect.YMin < 0 || Rect.XMax > texture.Width || Rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite '{name}' rectangle {Rect} lies outside its {texture.Width}x{texture.Height} texture");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > Rect.Width || border.Y + border.W > Rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"Sprite '{name}' borders {border} do not fit its rectangle {Rect}");
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Texture coordinates of the sprite: (u0, v0) lower-left to (u1, v1) upper-right, v up.</summary>
    public Vector4 OuterUv => new(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Texture coordinates of the area inside the borders.</summary>
    public Vector4 InnerUv => new((Rect.XMin + Border.X) / Texture.Width, (Rect.YMin + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);
}
