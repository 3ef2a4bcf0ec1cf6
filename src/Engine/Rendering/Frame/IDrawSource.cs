namespace Kerbside.Engine.Rendering;

/// <summary>A component that hands the renderer what to draw for a camera.</summary>
internal interface IDrawSource
{
    /// <summary>False while the source draws nothing (disabled, hidden by its level of detail).</summary>
    bool Draws { get; }

    /// <summary>Adds this frame's draws as seen from the view.</summary>
    void Collect(in CameraView view, List<DrawItem> items);

    /// <summary>After every camera of the frame: whether any of them saw this source.</summary>
    void SetVisible(bool visible);

    /// <summary>The renderer's number for the last frame a camera saw this source in (0: none yet); the renderer's own.</summary>
    int SeenFrame { get; set; }
}
