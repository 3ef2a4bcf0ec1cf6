/*
 * Gives the image tests a private world: a temporary folder, a fake image server, a headless host
 * and a texture manager on top of them. A test first places files with Serve, Cache or Resource,
 * then calls Init, and drives the frames with Pump, RunFor or Locate until the manager has
 * finished. Png, Pvr and Dxt1 make the file contents in memory. Dispose takes the parts down and
 * deletes the folder.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui.Images;

/// <summary>
/// A headless run with a texture manager, a temporary persistent folder and resource root, and a fake
/// image server answering the files in <see cref="Served"/> (path without the leading "/") and 404 otherwise.
/// </summary>
internal sealed class ImageFixture : IDisposable
{
    /// <summary>
    /// The GUID gives each fixture its own folder, so caches from different tests cannot mix.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "kerbside-images-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Concurrent because the server's threads look files up while the test may still be adding
    /// some.
    /// </summary>
    public readonly ConcurrentDictionary<string, byte[]> Served = new(StringComparer.Ordinal);
    public readonly FakeHttpServer Server;
    public readonly HeadlessHost Host;
    public readonly TextureManager Manager;

    public ImageFixture(string? blockList = null)
    {
        Directory.CreateDirectory(Path.Combine(Folder, "res", "Textures"));
        // The path is unescaped before the lookup, so keys are plain names such as "img/mail/a
        // b.png".
        Server = new FakeHttpServer(r => Served.TryGetValue(Uri.UnescapeDataString(r.Path.TrimStart('/')), out var body)
            ? FakeResponse.Bytes(body, 200, ("Content-Type", "image/png"))
            : FakeResponse.Bytes([], 404));
        Host = new HeadlessHost(new HeadlessOptions { DataFolder = Path.Combine(Folder, "data"), FrameTime = 0.02f });
        // A static setting, so the fixture built last decides it for the whole process.
        Resources.Root = Path.Combine(Folder, "res");
        // Read only for its effect: the task manager is brought up before the texture manager is
        // added.
        _ = TaskManager.Instance;
        // Has to be stored before the manager exists and Init runs, so that the manager finds it
        // when it reads the setting.
        if (blockList != null) StoredSettings.SetString(TextureManager.k_blockListKey, blockList);
        Manager = new SceneObject("Textures").AddComponent<TextureManager>();
    }

    public string Url => Server.BaseUrl + "img/";

    /// <summary>
    /// Must match the place where the manager keeps its downloads, since tests both plant files
    /// here and look for them.
    /// </summary>
    public string CacheDir => Path.Combine(Folder, "data", "Textures");

    /// <summary>
    /// An empty address means no image server, which leaves only the resources and the cache to
    /// search.
    /// </summary>
    public void Init(bool withServer = true) => Manager.Init(withServer ? Url : "");

    /// <summary>The requested paths, in order, without the leading "/img/".</summary>
    public List<string> Requested => Server.Requests.Select(r => Uri.UnescapeDataString(r.Path).TrimStart('/')["img/".Length..]).ToList();

    public void Serve(string name, byte[] bytes) => Served["img/" + name] = bytes;

    public void Cache(string name, byte[] bytes)
    {
        string path = Path.Combine(CacheDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Resource(string name, byte[] bytes)
    {
        string path = Path.Combine(Folder, "res", "Textures", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Returns false if the condition is still unmet after 20 seconds, so callers have to assert
    /// the result.
    /// </summary>
    public bool Pump(Func<bool> condition) => FramePump.Until(Host, condition, 20);

    /// <summary>Steps frames for this much wall-clock time, giving the network threads time between them.</summary>
    public void RunFor(double wallSeconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The limit is five seconds longer than the wait, so the elapsed time ends the loop and
        // not the limit.
        FramePump.Until(Host, () => watch.Elapsed.TotalSeconds >= wallSeconds, wallSeconds + 5);
    }

    /// <summary>
    /// Needs Init to have run, because lookups wait until then, and a name that the manager
    /// accepts, because a refused one has no entry.
    /// </summary>
    public TextureManager.TextureCatalogEntry Locate(string name)
    {
        Manager.PrefetchTexture(name);
        var entry = Manager.GetEntry(name)!;
        Assert.True(Pump(() => entry.m_location != TextureManager.eLocation.UNKNOWN), "the lookup of " + name + " did not finish");
        return entry;
    }

    /// <summary>A PNG of a size, in one colour.</summary>
    public static byte[] Png(int width, int height, Colour32 colour)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Colour32[width * height];
        Array.Fill(pixels, colour);
        texture.SetPixels32(pixels);
        return texture.EncodeToPng();
    }

    /// <summary>A PVR version 3 container: header, metadata of the given size, then the data.</summary>
    public static byte[] Pvr(uint pixelFormat, int width, int height, int mips, byte[] data, int metaSize = 0)
    {
        var bytes = new byte[TextureUtils.k_pvrHeaderBytes + metaSize + data.Length];
        // The header is a row of 32-bit little-endian words, and the enum value is the index of
        // the word, so index 3 is written at byte 12.
        void Word(ePvrV3Header w, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan((int)w * 4), v);
        Word(ePvrV3Header.VERSION, 0x03525650);
        Word(ePvrV3Header.PIXEL_FORMAT, pixelFormat);
        Word(ePvrV3Header.HEIGHT, (uint)height);
        Word(ePvrV3Header.WIDTH, (uint)width);
        Word(ePvrV3Header.DEPTH, 1);
        Word(ePvrV3Header.NUM_SURFACES, 1);
        Word(ePvrV3Header.NUM_FACES, 1);
        Word(ePvrV3Header.NUM_MIPMAPS, (uint)mips);
        Word(ePvrV3Header.META_DATA_SIZE, (uint)metaSize);
        data.CopyTo(bytes, TextureUtils.k_pvrHeaderBytes + metaSize);
        return bytes;
    }

    /// <summary>A 4 × 4 DXT1 container (one block).</summary>
    public static byte[] Dxt1(int mips = 1) => Pvr(7, 4, 4, mips, [0x00, 0xF8, 0x1F, 0x00, 0, 0, 0, 0]);

    public void Dispose()
    {
        // The folder goes last, after the host and the server have let go of their work. A file
        // that is still held only leaves the folder behind and does not fail the test.
        Host.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
