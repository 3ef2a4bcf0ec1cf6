public partial class DD_SampleTweenersByState
{
    [Serializable]
    public class StateTweens
    {
        /// <summary>
        /// The first entry that matches is used, so order decides between duplicates.
        /// </summary>
        public string m_state = string.Empty;
        public List<TweenPoint> m_tweens = new();
    }
}
