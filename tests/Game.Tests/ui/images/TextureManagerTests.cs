/*
 * Checks how the texture manager finds an image, loads it, keeps it in the cache and blocks it.
 * Every lookup follows one order: block list, packaged resources, cache, then the web, trying the
 * ".etc" container before the ".png". Most tests place files through ImageFixture, call Init, ask
 * for a name and pump frames until the callback or the location arrives. They then compare the
 * entry, the files in the cache folder and the requests the server received. The block list lives
 * in stored settings, so it has to be in place before the manager starts.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;
using static KV.TextureManager;

namespace Kerbside.Game.Tests.Ui.Images;

public sealed class TextureManagerTests
{
    private static readonly Colour32 g_red = new(200, 30, 30);
    private static readonly byte[] g_png = ImageFixture.Png(16, 8, g_red);
    /// <summary>
    /// A container that the manager does not accept as usable, so the tests with it expect a fall
    /// back to the PNG.
    /// </summary>
    private static readonly byte[] g_etc1 = ImageFixture.Pvr(6, 4, 4, 1, new byte[8]);

    public static TheoryData<string, eLocation, bool, string> Locations => new()
    {
        // case, location, compressed, requests made
        { "resource wins", eLocation.RESOURCES, false, "" },
        { "cached container before png", eLocation.CACHE, true, "" },
        { "cached png", eLocation.CACHE, false, "" },
        { "cached ETC1 container falls back to the png", eLocation.CACHE, false, "" },
        { "web container", eLocation.CACHE, true, "pic.etc" },
        { "web png after the container", eLocation.CACHE, false, "pic.etc pic.png" },
        { "web ETC1 container falls back to the png", eLocation.CACHE, false, "pic.etc pic.png" },
        { "missing", eLocation.MISSING, false, "pic.etc pic.png" },
        { "blocked", eLocation.BLOCKED, false, "" },
        { "expired block", eLocation.CACHE, false, "" },
    };

    [Theory]
    [MemberData(nameof(Locations))]
    public void Each_name_is_located_once_in_order(string @case, eLocation expected, bool compressed, string requests)
    {
        // Block times are seconds since 1970 in UTC. The cases hold only while the manager's clock
        // lies between one second before this moment and one hour after it.
        double now = (new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;
        string? blocks = @case switch
        {
            "blocked" => $"{{\"pic\": {now + 3600}}}",
            "expired block" => $"{{\"pic\": {now - 1}, \"other\": {now + 3600}}}",
            _ => null,
        };
        using var f = new ImageFixture(blocks);
        switch (@case)
        {
            // The image is in all three places, so the location shows which one wins, and the
            // empty request list shows that the search stopped there.
            case "resource wins":
                f.Resource("pic.png", g_png);
                f.Cache("pic.png", g_png);
                f.Serve("pic.png", g_png);
                break;
            case "cached container before png":
                f.Cache("pic.etc", ImageFixture.Dxt1());
                f.Cache("pic.png", g_png);
                break;
            // These three cases have the same file on disk and differ only in the block list. The
            // "missing" case has no branch here, since it needs every place to be empty.
            case "cached png":
            case "blocked":
            case "expired block":
                f.Cache("pic.png", g_png);
                break;
            case "cached ETC1 container falls back to the png":
                f.Cache("pic.etc", g_etc1);
                f.Cache("pic.png", g_png);
                break;
            case "web container":
                f.Serve("pic.etc", ImageFixture.Dxt1());
                f.Serve("pic.png", g_png);
                break;
            case "web png after the container":
                f.Serve("pic.png", g_png);
                break;
            case "web ETC1 container falls back to the png":
                f.Serve("pic.etc", g_etc1);
                f.Serve("pic.png", g_png);
                break;
        }
        f.Init();
        var entry = f.Locate("pic");
        Assert.Equal((expected, compressed), (entry.m_location, entry.m_compressed));
        Assert.Equal(requests, string.Join(' ', f.Requested));
        if (requests.Length > 0 && expected == eLocation.CACHE)
        {
            // The download is in the cache under its own extension; an unusable container is not kept.
            Assert.True(File.Exists(Path.Combine(f.CacheDir, "pic" + GetFileExt(compressed))));
            Assert.Equal(compressed, File.Exists(Path.Combine(f.CacheDir, "pic.etc")));
        }
        // Reading the list drops the expired name and stores what is left, so only "other"
        // remains.
        if (@case == "expired block")
            Assert.Equal(["other"], ((Dictionary<string, object?>)MiniJSON.Json.Deserialize(StoredSettings.GetString(k_blockListKey))!).Keys);
        // Located once: asking again changes nothing and sends nothing.
        f.Manager.PrefetchTexture("pic");
        f.Host.Step(3);
        Assert.Equal(requests, string.Join(' ', f.Requested));
    }

    [Fact]
    public void Two_loads_share_one_decode_and_a_loaded_image_calls_back_inside_Load()
    {
        using var f = new ImageFixture();
        f.Serve("mail/welcome.png", g_png);
        f.Init();
        var got = new List<Texture2D?>();
        f.Manager.Load("mail/welcome", (_, t) => got.Add(t));
        // Asked before any frame has run, so this request joins the one already waiting and does
        // not start its own.
        f.Manager.Load("mail/welcome", (_, t) => got.Add(t));
        Assert.True(f.Manager.IsBusy());
        Assert.True(f.Pump(() => got.Count == 2));
        Assert.NotNull(got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Equal((16, 8), (got[0]!.Width, got[0]!.Height));
        // The source has 200 in red. The range allows 8 either way, so the check does not depend
        // on the colour being stored exactly.
        Assert.InRange(((Colour32)got[0]!.GetPixel(3, 3)).R, 192, 208);
        Assert.False(f.Manager.IsBusy());
        Assert.True(f.Manager.IsTextureAvailableLocally("mail/welcome"));
        Assert.True(File.Exists(Path.Combine(f.CacheDir, "mail", "welcome.png")));
        Texture2D? now = null;
        // No frame is stepped before the next check, so it passes only if the callback runs inside
        // Load.
        f.Manager.Load("mail/welcome", (_, t) => now = t);
        Assert.Same(got[0], now);
        // The two requests are the container, which is not found, and then the PNG. Both early
        // loads shared them and the third load needed none.
        Assert.Equal(2, f.Server.Requests.Count);
        Assert.True(f.Manager.GetManagedTexMemory() > 0);
        f.Manager.UnloadAllTextures();
        Assert.Equal((false, 0), (f.Manager.IsLoaded("mail/welcome"), f.Manager.GetManagedTexMemory()));
    }

    [Fact]
    public void An_image_of_exactly_eight_by_eight_pixels_is_a_real_image()
    {
        using var f = new ImageFixture();
        // The size alone must not be taken as a sign that decoding failed.
        f.Cache("tiny.png", ImageFixture.Png(8, 8, g_red));
        f.Init(withServer: false);
        Texture2D? got = null;
        // A separate flag, because a null texture is also a valid answer and could not end the
        // wait.
        bool called = false;
        f.Manager.Load("tiny", (_, t) => (got, called) = (t, true));
        Assert.True(f.Pump(() => called));
        Assert.Equal((8, 8), (got!.Width, got.Height));
        Assert.True(f.Manager.IsLoaded("tiny"));
    }

    [Fact]
    [ExpectsLog("does not decode")]
    public void A_damaged_cache_file_loads_none_and_stays_unloaded()
    {
        using var f = new ImageFixture();
        // The lookup only finds that a file exists, so the location becomes CACHE. Decoding fails
        // later, which gives the callback null and leaves the load state at UNLOADED.
        f.Cache("bad.png", [1, 2, 3, 4, 5]);
        f.Init(withServer: false);
        var calls = new List<Texture2D?>();
        f.Manager.Load("bad", (_, t) => calls.Add(t));
        Assert.True(f.Pump(() => calls.Count == 1));
        Assert.Null(calls[0]);
        Assert.Equal((eLocation.CACHE, eLoadState.UNLOADED), (f.Manager.GetEntry("bad")!.m_location, f.Manager.GetEntry("bad")!.m_loadState));
    }

    [Fact]
    public void Missing_and_blocked_images_call_back_once_with_none_until_reset()
    {
        using var f = new ImageFixture();
        f.Cache("gone.png", g_png);
        f.Init();
        var calls = new List<(string, Texture2D?)>();
        f.Manager.Load("nowhere", (n, t) => calls.Add((n, t)));
        // Blocking comes before the load and also removes the cached file, so the load has to
        // answer with null although the image was on disk.
        f.Manager.BlockTexture("gone", 2f);
        f.Manager.Load("gone", (n, t) => calls.Add((n, t)));
        Assert.True(f.Pump(() => calls.Count == 2));
        // Extra frames give a wrongly repeated callback the chance to show up in the count.
        f.Host.Step(5);
        Assert.Equal(2, calls.Count);
        Assert.All(calls, c => Assert.Null(c.Item2));
        Assert.False(File.Exists(Path.Combine(f.CacheDir, "gone.png")));
        Assert.Contains("gone", StoredSettings.GetString(k_blockListKey), StringComparison.Ordinal);
        Assert.Equal(eLocation.BLOCKED, f.Manager.GetEntry("gone")!.m_location);

        f.Serve("nowhere.png", g_png);
        // A name once found missing stays so, even though the server now has the file. The reset
        // makes the next load search again.
        f.Manager.ResetMissingTexture("nowhere");
        Texture2D? found = null;
        f.Manager.Load("nowhere", (_, t) => found = t);
        Assert.True(f.Pump(() => found != null));
    }

    [Fact]
    public void An_image_blocked_while_it_downloads_stays_blocked_and_uncached()
    {
        using var f = new ImageFixture();
        f.Serve("slow.png", g_png);
        // Kept in a local first, because a lambda that read the property would end up calling
        // itself.
        var handler = f.Server.Handler;
        f.Server.Handler = r => handler(r) with { Delay = TimeSpan.FromMilliseconds(300) };
        f.Init();
        f.Manager.PrefetchTexture("slow");
        f.Host.Step(2);
        // The block arrives while the server is still holding its answer back for 300 ms.
        f.Manager.BlockTexture("slow", 1f);
        // The second request is the PNG, sent after the container was not found. Its answer is the
        // one that could wrongly fill the cache.
        Assert.True(f.Pump(() => f.Server.Requests.Count == 2));
        // Waits in real time because the server's delay is real time too. One second leaves ample
        // room after the 300 ms.
        f.RunFor(1.0); // the slow answer arrives and is handled
        Assert.Equal(eLocation.BLOCKED, f.Manager.GetEntry("slow")!.m_location);
        Assert.False(File.Exists(Path.Combine(f.CacheDir, "slow.png")));
    }

    [Fact]
    public void Before_Init_every_lookup_waits()
    {
        using var f = new ImageFixture();
        f.Cache("pic.png", g_png);
        f.Manager.PrefetchTexture("pic");
        // The file is already in the cache, so only the missing Init keeps the lookup open.
        f.Host.Step(10);
        Assert.True(f.Manager.IsBusy());
        Assert.Equal(eLocation.UNKNOWN, f.Manager.GetEntry("pic")!.m_location);
        // The waiting lookup carries on by itself, with no second request for the name.
        f.Init();
        Assert.True(f.Pump(() => !f.Manager.IsBusy()));
        Assert.Equal(eLocation.CACHE, f.Manager.GetEntry("pic")!.m_location);
    }

    [Fact]
    public void Init_expires_cache_files_by_folder_and_reports_critical_images()
    {
        using var f = new ImageFixture();
        // File ages are counted from the engine's clock, not the system's, so that they agree with
        // the time the manager uses.
        DateTime now = Time.UtcNow;
        void Aged(string name, double days)
        {
            f.Cache(name, g_png);
            File.SetLastWriteTimeUtc(Path.Combine(f.CacheDir, name), now.AddDays(-days));
        }
        // Outside the listed folders a file may be up to seven days old. Exactly 7 is kept and
        // 7.01 is deleted.
        Aged("keep_exact.png", 7);
        Aged("old.png", 7.01);
        Aged("mail/young.etc", 1.5);
        Aged("mail/old.etc", 2.5);
        // Written with a backslash on purpose, as Init has to turn it into "/mail/" before it can
        // match. The limit of two days keeps the file aged 1.5 and deletes the one aged 2.5,
        // although both are well below seven.
        f.Manager.m_folderExpiry.Add(new FolderExpiry { m_folder = "\\mail/", m_expiryInDays = 2 });
        bool? found = null;
        // One absent name is enough to make the result false, even though the other two are in the
        // cache.
        f.Manager.Init("", ["keep_exact", "absent", "mail/young"], ok => found = ok);
        Assert.Equal("/mail/", f.Manager.m_folderExpiry[0].m_folder);
        // No frame has run since Init, so the old files must already be gone when it returns.
        Assert.True(File.Exists(Path.Combine(f.CacheDir, "keep_exact.png")));
        Assert.False(File.Exists(Path.Combine(f.CacheDir, "old.png")));
        Assert.True(File.Exists(Path.Combine(f.CacheDir, "mail", "young.etc")));
        Assert.False(File.Exists(Path.Combine(f.CacheDir, "mail", "old.etc")));
        Assert.True(f.Pump(() => found != null));
        Assert.False(found);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("mail/../../escape")]
    [InlineData("/tmp/escape")]
    [InlineData("C:\\escape")]
    [InlineData("mail\\..\\..\\escape")]
    [InlineData("")]
    [ExpectsLog("refused")]
    public void Names_that_could_leave_the_cache_folder_are_refused(string name)
    {
        using var f = new ImageFixture();
        // Lies one level above the cache folder, which is where "../escape" would lead. The server
        // offers the same name, so a request would also be noticed.
        string outside = Path.Combine(f.Folder, "data", "escape.png");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllBytes(outside, g_png);
        f.Serve("escape.png", g_png);
        f.Init();
        var calls = new List<Texture2D?>();
        f.Manager.Load(name, (_, t) => calls.Add(t));
        // Blocking deletes a cached file and adding writes one, so both are tried on the refused
        // name as well as loading.
        f.Manager.BlockTexture(name, 1f);
        f.Manager.AddTexture(name, g_png);
        f.Host.Step(5);
        // The refused load still calls back once with null, so a caller is not left waiting.
        Assert.Equal([null], calls);
        Assert.Null(f.Manager.GetEntry(name));
        Assert.True(File.Exists(outside), "a refused name deleted a file outside the cache");
        Assert.Equal(g_png, File.ReadAllBytes(outside));
        Assert.Empty(f.Server.Requests);
        Assert.False(f.Manager.IsBusy());
    }

    /// <summary>
    /// A slash is added only if the address lacks one. Null and empty both give the empty address,
    /// which means no image server.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:7777/", "http://127.0.0.1:7777/images/")]
    [InlineData("https://game.example/v2", "https://game.example/v2/images/")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_image_server_is_the_server_URL_s_images_path(string? server, string images)
        => Assert.Equal(images, TextureManager.ImageServerUrl(server));

    [Fact]
    public void Start_up_takes_the_image_server_from_the_server_settings()
    {
        using var f = new ImageFixture();
        var settings = new SceneObject("Settings").AddComponent<ServerSettings>();
        // The base address already ends in a slash, so "images/" follows it directly. Init is not
        // called here, because InitFromServerSettings does its work.
        settings.m_host = f.Server.BaseUrl;
        f.Manager.InitFromServerSettings();
        Assert.Equal(f.Server.BaseUrl + "images/", f.Manager.ServerUrl);
    }

    [Fact]
    public void Names_are_url_escaped_part_by_part()
    {
        using var f = new ImageFixture();
        f.Init();
        // The slash stays as the separator between parts, and the rest is escaped. A bare "?" or
        // "#" would otherwise start the query or the fragment and cut the name short.
        Assert.Equal(f.Url + "mail/hello%20world%3F%23.png", f.Manager.GetUrl("mail/hello world?#", false));
        f.Locate("mail/hello world?#");
        // Reads the raw paths, since the fixture's Requested list unescapes them and would hide
        // the difference.
        Assert.Equal(["img/mail/hello%20world%3F%23.etc", "img/mail/hello%20world%3F%23.png"], f.Server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Added_images_go_to_the_cache_but_packaged_ones_win()
    {
        using var f = new ImageFixture();
        f.Resource("packaged.png", g_png);
        f.Init(withServer: false);
        // Located first, so that AddTexture meets an entry already known to be packaged and has to
        // leave it alone.
        f.Locate("packaged");
        var blue = ImageFixture.Png(4, 4, new Colour32(20, 40, 220));
        f.Manager.AddTexture("packaged", blue);
        Assert.Equal(eLocation.RESOURCES, f.Manager.GetEntry("packaged")!.m_location);
        var changed = new List<string>();
        // The delegate is kept in a variable so that the same one can be removed again. The event
        // is static and would otherwise hold on to this listener after the test.
        Action<string> listener = changed.Add;
        TextureManager.TextureUnloaded += listener;
        try
        {
            f.Manager.AddTexture("decals/mine", blue);
            var source = new Texture2D(2, 2);
            f.Manager.AddTexture("decals/other", source);
            // Of the two additions, only the one given a ready texture raises the event. The one
            // given PNG bytes stays silent.
            Assert.Equal(["decals/other"], changed);
        }
        finally
        {
            TextureManager.TextureUnloaded -= listener;
        }
        Assert.True(f.Manager.IsLoaded("decals/mine"));
        Assert.True(File.Exists(Path.Combine(f.CacheDir, "decals", "mine.png")));
        Assert.True(File.Exists(Path.Combine(f.CacheDir, "decals", "other.png")));
    }

    [Fact]
    public void A_screen_preloads_its_required_images_and_knows_when_they_are_all_loaded()
    {
        using var f = new ImageFixture();
        f.Serve("mail/a.png", g_png);
        f.Cache("mail/b.png", g_png);
        f.Init();
        // One image comes from the server and one from the cache, and the empty name between them
        // must be skipped, or the screen would never be ready.
        var screen = new GenericScreenData { m_screenName = "welcome_mail", m_requiredImages = ["mail/a", "", "mail/b"] };
        Assert.False(screen.HasRequiredImages());
        screen.PreLoadImages();
        Assert.True(f.Pump(screen.HasRequiredImages));
        // A screen that requires no images is ready at once, without a preload.
        Assert.True(new GenericScreenData { m_requiredImages = [] }.HasRequiredImages());
    }
}
