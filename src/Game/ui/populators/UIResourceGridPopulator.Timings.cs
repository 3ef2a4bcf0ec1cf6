public partial class UIResourceGridPopulator
{
    /// <summary>The reveal's timings, in seconds.</summary>
    public sealed class Timings
    {
        public float m_initialDelay = 0.6f;
        /// <summary>
        /// Zero or less means no wait between items, so they appear in one go.
        /// </summary>
        public float m_commonItemDelay = 0.6f;
        public float m_scrollTimePerItem = 0.5f;
    }
}
