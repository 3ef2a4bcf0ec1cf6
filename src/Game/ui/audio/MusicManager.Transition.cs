using Kerbside.Engine.Animation;

public partial class MusicManager
{
    /// <summary>
    /// How one album gives way to the next: volume factors (0..1) over seconds since the change began, out for
    /// the old music and in for the new, on one time base. A curve lasts until its last key.
    /// </summary>
    [Serializable]
    public class Transition
    {
        public string m_id = string.Empty;
        public KeyframeCurve m_out = KeyframeCurve.Linear(0f, 1f, 2f, 0f);
        public KeyframeCurve m_in = KeyframeCurve.Linear(2f, 0f, 2.5f, 1f);

        public static float Length(KeyframeCurve curve)
        {
            CurveKey[] keys = curve.Keys;
            return keys.Length == 0 ? 0f : keys[^1].Time;
        }
    }
}
