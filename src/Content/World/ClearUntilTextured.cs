using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.World;

/// <summary>A picture drawn only once it has its texture: an empty one would draw a white square (a map with no city yet).</summary>
public sealed class ClearUntilTextured : Component
{
    public RawImage? Picture;

    protected override void OnFrame()
    {
        if (Picture == null) return;
        float alpha = Picture.Texture == null ? 0f : 1f;
        if (Picture.Colour.A != alpha) Picture.Colour = Picture.Colour.WithAlpha(alpha);
    }
}
