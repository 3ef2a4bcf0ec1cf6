public partial class RaceController
{
    /// <summary>One row of a race's results: the player (-1 for the ladder opponent), name, time, time text and cash.</summary>
    public class FinishData
    {
        public int m_playerId;
        public string m_name = string.Empty;
        public float m_time;
        public string m_timeString = string.Empty;
        public int m_cash;
    }
}
