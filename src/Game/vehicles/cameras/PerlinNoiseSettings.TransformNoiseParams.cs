namespace KV.CameraManager;

public partial class PerlinNoiseSettings
{
    /// <summary>One layer of noise on the three axes.</summary>
    [Serializable]
    public class TransformNoiseParams
    {
        public NoiseParams X = new();
        public NoiseParams Y = new();
        public NoiseParams Z = new();
    }
}
