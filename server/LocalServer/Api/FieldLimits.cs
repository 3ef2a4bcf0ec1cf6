namespace Kerbside.LocalServer.Api;

/// <summary>
/// The longest text, in UTF-16 code units, that each request field may hold; longer is a 400. Fields not
/// listed take <see cref="Default"/>. The wire contract (README) lists the same values.
/// </summary>
internal static class FieldLimits
{
    public const int Default = 256;

    /// <summary>A replay text: about half an hour of key frames, packed.</summary>
    public const int LadderReplaysLimit = 256 * 1024;

    /// <summary>Entries of a list of text ("tags").</summary>
    public const int MaxListItems = 256;

    private static readonly Dictionary<string, int> Limits = new(StringComparer.Ordinal)
    {
        ["device_id"] = 128,
        ["platform"] = 32,
        ["lang"] = 16,
        ["device_country"] = 8,
        ["gv"] = 32,
        ["secretkey"] = 128,
        ["authtoken"] = 128,
        ["install_referrer"] = 1024,
        ["tags"] = 64,
        ["player_name"] = 64,
        ["customisations"] = 16 * 1024,
        ["replay"] = LadderReplaysLimit,
    };

    public static int For(string field) => Limits.GetValueOrDefault(field, Default);
}
