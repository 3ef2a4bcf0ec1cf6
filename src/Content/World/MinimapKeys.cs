using Kerbside.Engine;

namespace Kerbside.Content.World;

/// <summary>The keyboard's way to the full map: M does what a click on the minimap does.</summary>
public sealed class MinimapKeys : Component
{
    public MapLayer? Layer { get; set; }

    protected override void OnFrame()
    {
        if (Input.KeyDown(Key.M)) Layer?.OnToggleMode();
    }
}
