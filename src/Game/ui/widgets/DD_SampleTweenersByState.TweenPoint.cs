/*
 * Pairs a tween with its sample point; entries without a live tween are skipped.
 */
using KV;

public partial class DD_SampleTweenersByState
{
    [Serializable]
    public class TweenPoint
    {
        public UITweener? m_tweener;
        public float m_normalisedT;
    }
}
