using Kerbside.Engine;

namespace KV;

/// <summary>
/// The texture compression the graphics driver supports, from its extension list, reported to BI
/// once per installation. The probe reads the phone's driver; the desktop has none to ask and
/// keeps DXT, which desktop drivers decode.
/// </summary>
public class GLExtManager : Component
{
    public enum eTexCompression
    {
        DXT = 0,
        ATC = 1,
        PVR = 2,
        ATI_3DC = 3,
    }

    private static GLExtManager? g_instance;

    private static readonly (string Extension, eTexCompression Compression)[] g_rules =
    [
        ("GL_IMG_texture_compression_pvrtc", eTexCompression.PVR),
        ("GL_AMD_compressed_ATC_texture", eTexCompression.ATC),
        ("GL_ATI_texture_compression_atitc", eTexCompression.ATC),
        ("GL_AMD_compressed_3DC_texture", eTexCompression.ATI_3DC),
        ("GL_OES_texture_compression_S3TC", eTexCompression.DXT),
        ("GL_EXT_texture_compression_s3tc", eTexCompression.DXT),
        ("GL_EXT_texture_compression_dxt1", eTexCompression.DXT),
        ("GL_EXT_texture_compression_dxt3", eTexCompression.DXT),
        ("GL_EXT_texture_compression_dxt5", eTexCompression.DXT),
    ];

    public eTexCompression m_texCompression = eTexCompression.DXT;
    public string m_extensions = string.Empty;
    public bool m_supportsETC1;

    public static GLExtManager? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated() => g_instance = this;

    protected override void OnDestroyed()
    {
        if (g_instance == this) g_instance = null;
    }

    /// <summary>The family in use; 3DC is reported as DXT.</summary>
    public eTexCompression GetTextureCompression() => m_texCompression == eTexCompression.ATI_3DC ? eTexCompression.DXT : m_texCompression;

    public bool SupportsETC1() => m_supportsETC1;

    /// <summary>Takes a driver's extension list (blank-separated) and the family it decides.</summary>
    public void SetExtensions(string? extensions, bool supportsETC1)
    {
        m_extensions = extensions ?? string.Empty;
        m_texCompression = TextureCompressionFor(m_extensions);
        m_supportsETC1 = supportsETC1;
    }

    /// <summary>The first family in the order of preference whose extension the list holds; DXT when none.</summary>
    public static eTexCompression TextureCompressionFor(string? extensions)
    {
        if (string.IsNullOrEmpty(extensions)) return eTexCompression.DXT;
        foreach (var (extension, compression) in g_rules)
        {
            if (extensions.Contains(extension, StringComparison.Ordinal)) return compression;
        }
        return eTexCompression.DXT;
    }

    /// <summary>The "gl_extensions" event: the graphics version, the family, ETC1 and one key per extension.</summary>
    public void LogToBI()
    {
        if (string.IsNullOrEmpty(m_extensions)) return;
        string[] pieces = m_extensions.Split(' ');
        AnalyticsTracker? tracker = AnalyticsTracker.Instance;
        if (pieces.Length == 0 || tracker is null) return;
        Dictionary<string, object?> parameters = tracker.GetParamsDictionary();
        parameters["gles_ver"] = Device.Instance.GetGlesVersion();
        parameters["tex_comp"] = GetTextureCompression().ToString();
        parameters["supports_etc1"] = m_supportsETC1;
        foreach (string piece in pieces) parameters[piece] = "true";
        tracker.LogEvent("gl_extensions", parameters);
    }
}
