public partial class RaceController
{
    /// <summary>One row of a race's results: the ladder opponent has player id -1.</summary>
    public class FinishData
    {
        public int m_playerId;
        public string m_name = "";
        public float m_time;
        public string m_timeString = "";
        public int m_cash;

        public FinishData()
        {
        }

        public FinishData(int playerId, string name, float time)
        {
            m_playerId = playerId;
            m_name = name;
            m_time = time;
            m_timeString = TimeText(time);
        }

        /// <summary>Seconds with two decimals and digit grouping, in the player's culture.</summary>
        public static string TimeText(float time) => time.ToString("N2", System.Globalization.CultureInfo.CurrentCulture);
    }
}
