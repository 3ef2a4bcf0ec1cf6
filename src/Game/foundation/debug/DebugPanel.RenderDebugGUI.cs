public partial class DebugPanel
{
    /// <summary>Draws a section's contents with the engine's debug GUI.</summary>
    public delegate void RenderDebugGUI();
}
