namespace Kerbside.Engine.Audio;

/// <summary>
/// Clips by resource path ("Audio/Vehicles/GearChanges/gear_change_1"): WAV or Ogg Vorbis files
/// under the resources folder, found by stem. A loaded clip is kept and shared; a missing or
/// damaged file gives null (a damaged one is logged with its path).
/// </summary>
public static class AudioClips
{
    private static readonly Dictionary<string, AudioClip?> s_cache = new(StringComparer.Ordinal);

    static AudioClips()
    {
        EngineRuntime.Installed += _ => s_cache.Clear();
    }

    /// <summary>The clip at the path; streamed clips decode when first played.</summary>
    public static AudioClip? Load(string path, bool streamed = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (s_cache.TryGetValue(path, out var cached)) return cached;
        var file = Resources.Load(path);
        var clip = file is null ? null : AudioClip.Decode(file.Name, file.Bytes, streamed);
        s_cache[path] = clip;
        return clip;
    }

    /// <summary>Forgets loaded clips (they decode again on the next load).</summary>
    public static void UnloadAll() => s_cache.Clear();
}
