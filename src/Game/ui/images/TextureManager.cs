using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using MiniJSON;

namespace KV;

/// <summary>
/// The catalogue of named images the UI shows that are not all packaged: decal, offer and mail
/// pictures. Each name is located once, in order: the packaged resources ("Textures/name"), the disk
/// cache (the persistent folder's "Textures/", name.etc before name.png), then the image server
/// (name.etc, then name.png, status 200 required); what is found nowhere stays missing until reset.
/// A load reads the image from where it was found, keeps the one decoded image and hands it to every
/// caller. Downloads are cached; cache files expire by age per folder; images can be blocked for a time.
/// Names come from server data, so a name that could leave the cache folder is refused (logged).
/// Nothing is located before <see cref="Init"/>, which start-up calls with the image server's address.
/// </summary>
public partial class TextureManager : SingletonBehaviour<TextureManager>
{
    public const string k_blockListKey = "TM_BlockList";
    public const string k_resourceFolder = "Textures/";
    public const string k_compressedExt = ".etc";
    public const string k_uncompressedExt = ".png";
    /// <summary>Where the image server lives under the game server's URL.</summary>
    public const string k_imagesPath = "images/";

    private static readonly object g_listenerLock = new();
    private static Action<string>? g_textureUnloaded;

    /// <summary>Raised with the name when an image is unloaded or replaced; subscription is thread-safe.</summary>
    public static event Action<string>? TextureUnloaded
    {
        add { lock (g_listenerLock) g_textureUnloaded += value; }
        remove { lock (g_listenerLock) g_textureUnloaded -= value; }
    }

    public float m_defaultExpiryInDays = 7f;
    public List<FolderExpiry> m_folderExpiry = new();
    private readonly Dictionary<string, TextureCatalogEntry> m_catalog = new(StringComparer.Ordinal);
    private Dictionary<string, double> m_blockedTextures = new(StringComparer.Ordinal);
    private string? m_serverUrl;
    private string? m_cacheDir;
    private int m_totalMemory;

    /// <summary>The catalogue entry of a name, or null before its first request.</summary>
    public TextureCatalogEntry? GetEntry(string textureName) => m_catalog.GetValueOrDefault(textureName);

    protected override void OnCreated()
    {
        base.OnCreated();
        string stored = StoredSettings.GetString(k_blockListKey, "");
        if (stored.Length == 0) return;
        // A damaged setting is dropped quietly: the list only ever holds time-limited blocks.
        if (Json.Deserialize(stored) is Dictionary<string, object?> blocks)
        {
            foreach (var (name, value) in blocks)
            {
                if (value is double or float or long or int) m_blockedTextures[name] = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>
    /// Starts the manager: the image server's base address ("" or null: no server), the cache folder,
    /// the folder rules, the expiry of old cache files, and the critical images whose location the
    /// callback reports (false at the first missing one). Until this runs every lookup waits.
    /// </summary>
    public void Init(string? serverUrl, string[]? criticalTextures = null, OnTexturesFound? callback = null)
    {
        m_serverUrl = serverUrl;
        m_cacheDir = Path.Combine(PersistentData.Folder, k_resourceFolder);
        foreach (var rule in m_folderExpiry) rule.m_folder = "/" + rule.m_folder.Trim('/', '\\') + "/";
        ExpireCachedFiles();
        if (criticalTextures != null) StartRoutine(FindCriticalTextures(criticalTextures, callback));
    }

    /// <summary>The image server of a game server URL: its "images/" path; "" (no image server) for no URL.</summary>
    public static string ImageServerUrl(string? serverUrl)
        => string.IsNullOrEmpty(serverUrl) ? "" : (serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/") + k_imagesPath;

    /// <summary>
    /// The start-up call: <see cref="Init"/> with the image server of the server settings in force
    /// (<see cref="ServerSettings.GetServerURL"/> + "images/"), or none when no settings exist.
    /// </summary>
    public void InitFromServerSettings(string[]? criticalTextures = null, OnTexturesFound? callback = null)
        => Init(ImageServerUrl(ServerSettings.Instance != null ? ServerSettings.GetServerURL() : null), criticalTextures, callback);

    /// <summary>The image server's base address and the cache folder; null before <see cref="Init"/>.</summary>
    public string? ServerUrl => m_serverUrl;

    public string? CacheDir => m_cacheDir;

    private IEnumerator FindCriticalTextures(string[] names, OnTexturesFound? callback)
    {
        var entries = new List<TextureCatalogEntry?>();
        foreach (string name in names) entries.Add(GetOrCreateEntry(name));
        foreach (var entry in entries)
        {
            if (entry == null)
            {
                callback?.Invoke(false);
                yield break;
            }
            while (entry.m_location == eLocation.UNKNOWN) yield return null;
            if (entry.m_location == eLocation.MISSING)
            {
                callback?.Invoke(false);
                yield break;
            }
        }
        callback?.Invoke(true);
    }

    private void ExpireCachedFiles()
    {
        if (m_cacheDir == null) return;
        var files = new List<string>();
        files.AddRange(FileUtils.GetFiles(m_cacheDir, "*" + k_uncompressedExt, SearchOption.AllDirectories) ?? []);
        files.AddRange(FileUtils.GetFiles(m_cacheDir, "*" + k_compressedExt, SearchOption.AllDirectories) ?? []);
        DateTime now = Time.UtcNow;
        foreach (string file in files)
        {
            string path = file.Replace('\\', '/');
            float days = m_defaultExpiryInDays;
            foreach (var rule in m_folderExpiry)
            {
                if (path.Contains(rule.m_folder, StringComparison.Ordinal))
                {
                    days = rule.m_expiryInDays;
                    break;
                }
            }
            try
            {
                if ((now - File.GetLastWriteTimeUtc(file)).TotalDays > days) File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be aged or deleted now is tried again at the next start.
            }
        }
    }

    /// <summary>
    /// Whether an image name stays inside the image folders: a relative path of plain folder and file names,
    /// without "." or ".." parts, a drive, a scheme or control characters. Server data and other players name
    /// images, so a name is never trusted to stay where it should on its own.
    /// </summary>
    public static bool IsValidImageName(string? name) => ImageNameProblem(name) == null;

    private static string? ImageNameProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the name is empty";
        string path = name.Replace('\\', '/');
        if (path.StartsWith('/') || Path.IsPathRooted(name)) return "it is an absolute path";
        if (path.Contains(':')) return "it names a drive or a scheme";
        if (path.Any(char.IsControl)) return "it contains control characters";
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return "it has an empty, \".\" or \"..\" part";
        }
        if (name.Contains("..", StringComparison.Ordinal)) return "it contains \"..\"";
        return null;
    }

    /// <summary>
    /// Whether a name from outside may be used: <see cref="IsValidImageName"/>, and its cache file inside the
    /// cache's "Textures" folder.
    /// </summary>
    public static bool IsSafeTextureName(string? textureName, string cacheDir, out string reason)
    {
        reason = ImageNameProblem(textureName) ?? "";
        if (reason.Length == 0)
        {
            string root = Path.GetFullPath(cacheDir);
            if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(Path.Combine(root, textureName + k_uncompressedExt));
            if (!full.StartsWith(root, StringComparison.Ordinal)) reason = "it resolves outside the cache folder";
        }
        return reason.Length == 0;
    }

    private bool CheckName(string? textureName)
    {
        string cacheDir = m_cacheDir ?? Path.Combine(PersistentData.Folder, k_resourceFolder);
        if (IsSafeTextureName(textureName, cacheDir, out string reason)) return true;
        Debug.LogError($"TextureManager: refused the image name {textureName} ({reason})");
        return false;
    }

    private TextureCatalogEntry? GetOrCreateEntry(string textureName)
    {
        if (m_catalog.TryGetValue(textureName, out var entry)) return entry;
        if (!CheckName(textureName)) return null;
        entry = new TextureCatalogEntry { m_textureName = textureName };
        m_catalog[textureName] = entry;
        StartRoutine(Lookup(entry));
        return entry;
    }

    private IEnumerator Lookup(TextureCatalogEntry entry)
    {
        while (m_cacheDir == null) yield return null;
        string name = entry.m_textureName;
        if (m_blockedTextures.TryGetValue(name, out double until))
        {
            if (until > NowUnixSeconds())
            {
                entry.m_location = eLocation.BLOCKED;
                yield break;
            }
            m_blockedTextures.Remove(name);
            SaveBlockList();
        }
        if (Resources.Exists(ResourcePath(name)))
        {
            entry.m_location = eLocation.RESOURCES;
            yield break;
        }
        if (IsUsableContainerFile(CachePath(name, true)))
        {
            entry.m_compressed = true;
            entry.m_location = eLocation.CACHE;
            yield break;
        }
        if (File.Exists(CachePath(name, false)))
        {
            entry.m_compressed = false;
            entry.m_location = eLocation.CACHE;
            yield break;
        }
        if (string.IsNullOrEmpty(m_serverUrl))
        {
            if (entry.m_location == eLocation.UNKNOWN) entry.m_location = eLocation.MISSING;
            yield break;
        }
        var request = new HttpRequest(GetUrl(name, true));
        request.Send();
        while (!request.isDone) yield return null;
        bool compressed = Succeeded(request) && IsUsableContainer(request.Bytes!);
        if (!compressed)
        {
            request = new HttpRequest(GetUrl(name, false));
            request.Send();
            while (!request.isDone) yield return null;
            if (!Succeeded(request))
            {
                if (entry.m_location == eLocation.UNKNOWN) entry.m_location = eLocation.MISSING;
                yield break;
            }
        }
        // Blocked or added while the download ran: that decision stands, and a blocked image is not cached.
        if (entry.m_location != eLocation.UNKNOWN) yield break;
        entry.m_compressed = compressed;
        entry.m_location = WriteToCache(name, GetFileExt(compressed), request.Bytes!) ? eLocation.CACHE : eLocation.WEB;
    }

    private static bool Succeeded(HttpRequest request) => request.error == null && request.status == 200 && request.Bytes != null;

    /// <summary>
    /// Whether a container holds a format this desktop can draw. ETC, EAC and PVRTC containers are made
    /// for phones, and desktop drivers take none of them: such a container is passed over for the PNG.
    /// </summary>
    private static bool IsUsableContainer(ReadOnlySpan<byte> header)
    {
        if (header.Length < TextureUtils.k_pvrHeaderBytes) return false;
        uint format = BitConverter.ToUInt32(header.Slice((int)ePvrV3Header.PIXEL_FORMAT * 4, 4));
        if (!BitConverter.IsLittleEndian) format = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(format);
        return TextureUtils.IsDesktopFormat(TextureUtils.PvrTextureFormat(format));
    }

    private static bool IsUsableContainerFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            using var stream = File.OpenRead(path);
            Span<byte> header = stackalloc byte[TextureUtils.k_pvrHeaderBytes];
            return stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && IsUsableContainer(header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Asks for a named image: a loaded one reaches the callback at once, inside this call; otherwise a load runs.</summary>
    public void Load(string textureName, OnTextureLoaded? callback)
    {
        var entry = GetOrCreateEntry(textureName);
        if (entry == null)
        {
            callback?.Invoke(textureName, null);
            return;
        }
        if (entry.m_loadState == eLoadState.LOADED)
        {
            callback?.Invoke(textureName, entry.m_texture);
            return;
        }
        StartRoutine(LoadTexture(entry, callback));
    }

    /// <summary>Creates the entry and starts its lookup without loading.</summary>
    public void PrefetchTexture(string textureName) => GetOrCreateEntry(textureName);

    public bool IsLoaded(string textureName) => m_catalog.TryGetValue(textureName, out var e) && e.m_loadState == eLoadState.LOADED;

    public bool IsTextureAvailableLocally(string textureName)
        => m_catalog.TryGetValue(textureName, out var e) && e.m_location is eLocation.RESOURCES or eLocation.CACHE;

    /// <summary>Some image is loading or not located yet.</summary>
    public bool IsBusy()
    {
        foreach (var entry in m_catalog.Values)
        {
            if (entry.m_loadState == eLoadState.LOADING || entry.m_location == eLocation.UNKNOWN) return true;
        }
        return false;
    }

    private IEnumerator LoadTexture(TextureCatalogEntry entry, OnTextureLoaded? callback)
    {
        string name = entry.m_textureName;
        while (entry.m_location == eLocation.UNKNOWN) yield return null;
        if (entry.m_location is eLocation.MISSING or eLocation.BLOCKED)
        {
            callback?.Invoke(name, null);
            yield break;
        }
        while (entry.m_loadState == eLoadState.LOADING) yield return null;
        if (entry.m_loadState == eLoadState.LOADED)
        {
            callback?.Invoke(name, entry.m_texture);
            yield break;
        }
        entry.m_loadState = eLoadState.LOADING;
        Texture2D? texture = null;
        switch (entry.m_location)
        {
            case eLocation.CACHE:
                texture = ReadCachedTexture(entry);
                break;
            case eLocation.RESOURCES:
                texture = Textures.Load(ResourcePath(name));
                break;
            case eLocation.WEB when !string.IsNullOrEmpty(m_serverUrl):
                var request = new HttpRequest(GetUrl(name, entry.m_compressed));
                request.Send();
                while (!request.isDone) yield return null;
                if (Succeeded(request)) texture = Decode(name, request.Bytes!, entry.m_compressed);
                break;
        }
        FinishLoad(entry, texture);
        callback?.Invoke(name, texture);
    }

    private void FinishLoad(TextureCatalogEntry entry, Texture2D? texture)
    {
        entry.m_loadState = texture != null ? eLoadState.LOADED : eLoadState.UNLOADED;
        entry.m_texture = texture;
        entry.m_estMemSize = TextureUtils.EstimateMemorySize(texture);
        if (texture != null && Debug.isDebugBuild)
        {
            entry.m_realMemSize = RuntimeMemorySize(texture);
            m_totalMemory += entry.m_realMemSize;
        }
    }

    private Texture2D? ReadCachedTexture(TextureCatalogEntry entry)
    {
        string path = CachePath(entry.m_textureName, entry.m_compressed);
        try
        {
            if (!File.Exists(path)) return null;
            return Decode(entry.m_textureName, File.ReadAllBytes(path), entry.m_compressed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"TextureManager: cached image '{entry.m_textureName}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A container or a PNG/JPEG file as an image; null (logged) when it does not decode.</summary>
    private static Texture2D? Decode(string textureName, byte[] bytes, bool compressed)
    {
        Texture2D? texture;
        string? error = null;
        if (compressed) texture = TextureUtils.CreateTextureFromPvrData(bytes, out error);
        else
        {
            // Named pictures are opaque UI art: 16-bit colour keeps them at half the memory.
            texture = new Texture2D(4, 4, TextureFormat.RGB565, false) { Name = textureName, WrapMode = TextureWrapMode.Clamp };
            if (!texture.LoadImage(bytes))
            {
                ImageCodec.Decode(bytes, out error);
                texture = null;
            }
        }
        if (texture == null)
        {
            Debug.LogError($"TextureManager: image '{textureName}' does not decode ({error}); it stays unloaded");
            return null;
        }
        texture.Name = textureName;
        return texture;
    }

    private static int RuntimeMemorySize(Texture2D texture)
        => texture.IsCompressed ? TextureUtils.EstimateMemorySize(texture) : texture.Width * texture.Height * 4 * (texture.HasMipmaps ? 4 : 3) / 3;

    /// <summary>Drops a loaded image (a later load reads it again).</summary>
    public void UnloadTexture(string textureName)
    {
        if (!m_catalog.TryGetValue(textureName, out var entry) || entry.m_loadState != eLoadState.LOADED) return;
        if (entry.m_texture != null)
        {
            if (entry.m_location == eLocation.RESOURCES) Textures.Unload(ResourcePath(textureName));
            else entry.m_texture.Release();
        }
        entry.m_texture = null;
        entry.m_loadState = eLoadState.UNLOADED;
        m_totalMemory -= entry.m_realMemSize;
        entry.m_realMemSize = 0;
        entry.m_estMemSize = 0;
        RaiseTextureUnloaded(textureName);
    }

    public void UnloadAllTextures()
    {
        foreach (string name in m_catalog.Keys.ToList()) UnloadTexture(name);
    }

    /// <summary>Blocks the image for a number of days: its cached PNG goes, loads get none until the block ends.</summary>
    public void BlockTexture(string textureName, float days)
    {
        if (!CheckName(textureName)) return;
        string png = CachePath(textureName, false);
        try
        {
            if (File.Exists(png)) File.Delete(png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"TextureManager: blocked image '{textureName}' kept its cache file: {e.Message}");
        }
        m_blockedTextures[textureName] = NowUnixSeconds() + days * 86400.0;
        if (m_catalog.TryGetValue(textureName, out var entry)) entry.m_location = eLocation.BLOCKED;
        SaveBlockList();
        UnloadTexture(textureName);
    }

    /// <summary>A missing image is looked for again.</summary>
    public void ResetMissingTexture(string textureName)
    {
        if (!m_catalog.TryGetValue(textureName, out var entry) || entry.m_location != eLocation.MISSING) return;
        entry.m_location = eLocation.UNKNOWN;
        entry.m_loadState = eLoadState.UNLOADED;
        entry.m_texture = null;
        StartRoutine(Lookup(entry));
    }

    /// <summary>Stores PNG bytes as the named image (unless a packaged image of that name wins).</summary>
    public void AddTexture(string textureName, byte[] bytes)
    {
        if (!CheckName(textureName)) return;
        if (!WriteToCache(textureName, k_uncompressedExt, bytes)) return;
        var entry = GetOrCreateEntry(textureName)!;
        if (entry.m_location == eLocation.RESOURCES) return;
        entry.m_location = eLocation.CACHE;
        entry.m_compressed = false;
        var texture = Decode(textureName, bytes, false);
        if (entry.m_loadState == eLoadState.LOADED) m_totalMemory -= entry.m_realMemSize;
        entry.m_realMemSize = 0;
        FinishLoad(entry, texture);
    }

    /// <summary>Stores an image as the named image: written to the cache as PNG, a copy kept; holders are told it changed.</summary>
    public void AddTexture(string textureName, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!CheckName(textureName)) return;
        WriteToCache(textureName, k_uncompressedExt, texture.EncodeToPng());
        var entry = GetOrCreateEntry(textureName)!;
        entry.m_location = eLocation.CACHE;
        entry.m_compressed = false;
        var copy = new Texture2D(texture.Width, texture.Height, texture.Format, texture.HasMipmaps) { Name = textureName, WrapMode = texture.WrapMode };
        copy.SetPixels32(texture.GetPixels32());
        copy.Apply();
        if (entry.m_loadState == eLoadState.LOADED) m_totalMemory -= entry.m_realMemSize;
        entry.m_realMemSize = 0;
        FinishLoad(entry, copy);
        RaiseTextureUnloaded(textureName);
    }

    public int GetManagedTexMemory() => m_totalMemory;

    public int GetTotalTexMemory()
    {
        if (!Debug.isDebugBuild) return 0;
        int total = 0;
        foreach (var entry in m_catalog.Values)
        {
            if (entry.m_texture != null) total += RuntimeMemorySize(entry.m_texture);
        }
        return total;
    }

    /// <summary>The cache file of the image's PNG.</summary>
    public string GetCacheFilename(string textureName) => CachePath(textureName, false);

    /// <summary>The image server's address of the file: each folder part of the name URL-escaped.</summary>
    public string GetUrl(string textureName, bool compressed)
        => m_serverUrl + string.Join('/', textureName.Split('/').Select(Uri.EscapeDataString)) + GetFileExt(compressed);

    public static string GetFileExt(bool compressed) => compressed ? k_compressedExt : k_uncompressedExt;

    /// <summary>Writes "TM_BlockList", or removes it once the list is empty.</summary>
    public void SaveBlockList()
    {
        if (m_blockedTextures.Count == 0)
        {
            if (StoredSettings.Has(k_blockListKey)) StoredSettings.Delete(k_blockListKey);
            return;
        }
        var json = new Dictionary<string, object?>();
        foreach (var (name, until) in m_blockedTextures) json[name] = until;
        StoredSettings.SetString(k_blockListKey, Json.Serialize(json));
    }

    private string CachePath(string textureName, bool compressed)
        => Path.Combine(m_cacheDir ?? Path.Combine(PersistentData.Folder, k_resourceFolder), textureName + GetFileExt(compressed));

    private static string ResourcePath(string textureName) => k_resourceFolder + textureName;

    private bool WriteToCache(string textureName, string ext, byte[] bytes)
    {
        try
        {
            string path = CachePath(textureName, ext == k_compressedExt);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static double NowUnixSeconds() => (Time.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    private static void RaiseTextureUnloaded(string textureName)
    {
        Action<string>? listeners;
        lock (g_listenerLock) listeners = g_textureUnloaded;
        listeners?.Invoke(textureName);
    }
}
