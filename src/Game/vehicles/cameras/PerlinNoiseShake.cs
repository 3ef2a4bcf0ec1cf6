/*
 * Shakes a camera by adding noise to its per-step offsets. Each layer index has a clock: a normal
 * step advances the clocks by dt, scrubbing sets them from an absolute time, and both then sample
 * the noise and apply it. The offsets are added to, so they must be reset before each step, as
 * VirtualCamera does, or the shake would pile up.
 */
using System.Numerics;
using Kerbside.Engine;

namespace KV.CameraManager;

/// <summary>A hand-held wobble: adds layered Perlin noise to the camera's position and rotation offsets every step.</summary>
public class PerlinNoiseShake : Component, ICameraBehaviour, IEditorCameraBehaviour
{
    public PerlinNoiseSettings? m_settings;
    public float m_amplitude = 1f;
    public float m_frequency = 1f;
    public List<float>? m_perParamAmplitudeScale;
    public List<float>? m_perParamFrequencyScale;
    /// <summary>
    /// Noise time by layer index; position layer i and orientation layer i share entry i.
    /// </summary>
    public List<float>? m_perParamTime;
    public Vector3 m_noiseOffsets;

    public void SetScale(int index, float amplitudeScale, float frequencyScale)
    {
        // Sizing first lets a scale be set before activation; an index outside the lists is
        // ignored.
        SizeLists();
        if (index >= 0 && index < m_perParamTime!.Count)
        {
            m_perParamAmplitudeScale![index] = amplitudeScale;
            m_perParamFrequencyScale![index] = frequencyScale;
        }
    }

    public void CameraActivated(VirtualCamera camera)
    {
        // Each axis starts at its own random place in the noise, so axes with equal settings do
        // not move in step.
        m_noiseOffsets = new Vector3(EngineRandom.Range(-10000f, 10000f), EngineRandom.Range(-10000f, 10000f), EngineRandom.Range(-10000f, 10000f));
        SizeLists();
    }

    public void UpdateCameraBehaviour(VirtualCamera camera, float dt)
    {
        Advance(dt);
        Apply(camera);
    }

    public void EditorActivateCameraBehaviour(VirtualCamera camera) => CameraActivated(camera);

    public void EditorUpdateCameraBehaviour(VirtualCamera camera, float dt) => UpdateCameraBehaviour(camera, dt);

    public void EditorScrubTime(VirtualCamera camera, float time, float duration)
    {
        SizeLists();
        for (int i = 0; i < m_perParamTime!.Count; i++)
        {
            // Set rather than accumulated, so scrubbing back to a time gives the same clocks
            // again.
            m_perParamTime[i] = m_perParamFrequencyScale![i] * time * m_frequency;
        }
        Apply(camera);
    }

    private void Advance(float dt)
    {
        SizeLists();
        for (int i = 0; i < m_perParamTime!.Count; i++)
        {
            // Accumulating means a frequency changed midway alters the pace from here on without
            // making the noise jump.
            m_perParamTime[i] += m_perParamFrequencyScale![i] * dt * m_frequency;
        }
    }

    private void Apply(VirtualCamera camera)
    {
        if (m_settings == null)
        {
            return;
        }
        var position = NoiseSum(m_settings.PositionNoise);
        // The camera's rotation includes the offset so far, so position is applied before this
        // shake changes that offset.
        camera.PositionOffset += Vector3.Transform(position, camera.Rotation) * m_amplitude;
        var orientation = NoiseSum(m_settings.OrientationNoise);
        camera.RotationOffset = camera.RotationOffset * Rotations.FromEuler(orientation * m_amplitude);
    }

    private Vector3 NoiseSum(PerlinNoiseSettings.TransformNoiseParams[] layers)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < layers.Length && i < m_perParamTime!.Count; i++)
        {
            var layer = layers[i];
            float time = m_perParamTime[i];
            // Subtracting 0.5 lets the noise push both ways: amplitude 2 and a sample of 0.75 add
            // 0.5, a sample of 0.25 takes 0.5 away.
            sum.X += layer.X.Amplitude * (PerlinNoise.Sample(m_noiseOffsets.X + layer.X.Frequency * time, 0f) - 0.5f);
            sum.Y += layer.Y.Amplitude * (PerlinNoise.Sample(m_noiseOffsets.Y + layer.Y.Frequency * time, 0f) - 0.5f);
            sum.Z += layer.Z.Amplitude * (PerlinNoise.Sample(m_noiseOffsets.Z + layer.Z.Frequency * time, 0f) - 0.5f);
        }
        return sum;
    }

    private void SizeLists()
    {
        // The longer array sets the size. The lists only grow, so existing clocks and scales
        // survive a change of settings.
        int n = m_settings == null ? 0 : Math.Max(m_settings.PositionNoise.Length, m_settings.OrientationNoise.Length);
        m_perParamAmplitudeScale ??= [];
        m_perParamFrequencyScale ??= [];
        m_perParamTime ??= [];
        while (m_perParamTime.Count < n) m_perParamTime.Add(0f);
        while (m_perParamAmplitudeScale.Count < n) m_perParamAmplitudeScale.Add(1f);
        while (m_perParamFrequencyScale.Count < n) m_perParamFrequencyScale.Add(1f);
    }
}
