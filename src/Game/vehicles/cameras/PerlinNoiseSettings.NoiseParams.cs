namespace KV.CameraManager;

public partial class PerlinNoiseSettings
{
    /// <summary>One axis of noise: how far it swings and how fast.</summary>
    [Serializable]
    public class NoiseParams
    {
        public float Amplitude;
        public float Frequency;
    }
}
