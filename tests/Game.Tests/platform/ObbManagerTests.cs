/*
 * Walks ObbManager through its states: READY from the start, ERROR without a usable downloader or
 * folder, and DOWNLOADING until the main file's path is reported. A new manager is already READY
 * and DownloadObb then does nothing, so tests of the other paths first force m_state to another
 * value. The downloader is a static hook, which a test sets before calling DownloadObb and Dispose
 * clears, so that one test's fake does not serve the next.
 */
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using static KV.ObbManager;

namespace Kerbside.Game.Tests.Platform;

public class ObbManagerTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly string m_folder;

    public ObbManagerTests()
    {
        m_folder = Path.Combine(PersistentData.Folder, "obb");
        // The nested "old" folder lets the clean-up test show that subfolders are searched too.
        Directory.CreateDirectory(Path.Combine(m_folder, "old"));
    }

    public void Dispose()
    {
        g_downloader = null;
        m_host.Dispose();
    }

    /// <summary>
    /// The fields stay writable after the fake is installed, so a test can make the main file
    /// appear midway; Fetches counts the download requests.
    /// </summary>
    private sealed class FakeDownloader : IObbDownloader
    {
        public bool Available = true;
        public string? Folder;
        public string? Main;
        public int Fetches;

        public bool IsAvailable() => Available;

        public string? GetExpansionFilePath() => Folder;

        public string? GetMainOBBPath(string? expansionFilePath) => Main;

        public void FetchOBB() => Fetches++;
    }

    [Fact]
    public void Ready_from_the_start_so_a_download_starts_nothing()
    {
        var obb = new SceneObject("Obb").AddComponent<ObbManager>();
        Assert.Same(obb, ObbManager.Instance);
        Assert.Equal(eState.READY, obb.State);
        obb.DownloadObb();
        Assert.Equal(eState.READY, obb.State);
    }

    [Theory]
    [InlineData(false, false)] // the desktop: no downloader
    [InlineData(true, false)] // not available
    [InlineData(true, true)] // no folder
    public void No_downloader_or_no_folder_is_an_error(bool withDownloader, bool available)
    {
        if (withDownloader) g_downloader = new FakeDownloader { Available = available, Folder = null };
        var obb = new SceneObject("Obb").AddComponent<ObbManager>();
        // Leaves READY, from which DownloadObb would return without looking at the downloader.
        obb.m_state = eState.NONE;
        obb.DownloadObb();
        Assert.Equal(eState.ERROR, obb.State);
    }

    /// <summary>
    /// Five files go in and three stay: the main file, its upper-case variant and notes.txt. The
    /// version 11 file and the version 9 file in "old" are deleted.
    /// </summary>
    [Fact]
    public void A_present_main_file_removes_older_ones_but_not_a_case_variant()
    {
        string main = Path.Combine(m_folder, "main.12.com.kerbside.obb");
        foreach (string f in new[] { main, Path.Combine(m_folder, "MAIN.12.com.kerbside.OBB"), Path.Combine(m_folder, "main.11.com.kerbside.obb"), Path.Combine(m_folder, "old", "main.9.com.kerbside.obb"), Path.Combine(m_folder, "notes.txt") })
            File.WriteAllText(f, "x");
        g_downloader = new FakeDownloader { Folder = m_folder, Main = main };
        var obb = new SceneObject("Obb").AddComponent<ObbManager>();
        // Starting from ERROR also shows that a failed attempt can be retried.
        obb.m_state = eState.ERROR;
        obb.DownloadObb();
        Assert.Equal(eState.READY, obb.State);
        // Ordinal order puts the upper-case "MAIN" before "main", which fixes the expected
        // sequence.
        Assert.Equal(["MAIN.12.com.kerbside.OBB", "main.12.com.kerbside.obb", "notes.txt"],
            Directory.EnumerateFiles(m_folder, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_missing_main_file_is_fetched_and_waited_for()
    {
        string main = Path.Combine(m_folder, "main.12.com.kerbside.obb");
        // Main is left null, which is how the fake says that the file is not there yet.
        var downloader = new FakeDownloader { Folder = m_folder };
        g_downloader = downloader;
        var obb = new SceneObject("Obb").AddComponent<ObbManager>();
        obb.m_state = eState.NONE;
        obb.DownloadObb();
        Assert.Equal(eState.DOWNLOADING, obb.State);
        Assert.Equal(1, downloader.Fetches);
        // Further steps keep waiting while no path is reported; time alone does not end the
        // download.
        m_host.Step(3);
        Assert.Equal(eState.DOWNLOADING, obb.State);
        // No file is written here: the reported path alone moves the state to READY on the next
        // step.
        downloader.Main = main;
        m_host.Step();
        Assert.Equal(eState.READY, obb.State);
    }

    /// <summary>
    /// The folder does not exist, and the test passes simply because no exception escapes; clean-up
    /// is optional work that must not stop start-up.
    /// </summary>
    [Fact]
    public void Removing_outdated_files_never_fails_outwardly() =>
        ObbManager.DeleteOutdated(Path.Combine(m_folder, "missing", "main.obb"));
}
