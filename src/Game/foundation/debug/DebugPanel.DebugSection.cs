public partial class DebugPanel
{
    /// <summary>One named, prioritised entry of the panel; it starts closed and stays as it was left when the panel closes.</summary>
    public class DebugSection
    {
        public int priority;
        public string sName = "";
        public RenderDebugGUI? callback;
        public bool bOpened;
    }
}
