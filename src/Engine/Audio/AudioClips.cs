namespace Kerbside.Engine.Audio;

/// <summary>
/// Clips by resource path ("Audio/Vehicles/GearChanges/gear_change_1"): WAV or Ogg Vorbis files
/// under the resources folder, found by stem. A loaded clip is kept and shared; a missing or
/// damaged file gives null (a damaged one is logged with its path).
/// </summary>
public static class AudioClips
{
    private static readonly RunLocal<Dictionary<string, AudioClip?>> s_cache = new(() => new(StringComparer.Ordinal));

    private static Dictionary<string, AudioClip?> Cache => s_cache.Value;

    /// <summary>The clip at the path; streamed clips decode when first played.</summary>
    public static AudioClip? Load(string path, bool streamed = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Cache.TryGetValue(path, out var cached)) return cached;
        var file = Resources.Load(path);
        var clip = file is null ? null : AudioClip.Decode(file.Name, file.Bytes, streamed);
        Cache[path] = clip;
        return clip;
    }

    /// <summary>Forgets loaded clips (they decode again on the next load).</summary>
    public static void UnloadAll() => Cache.Clear();
}
