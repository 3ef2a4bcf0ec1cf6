using System.Collections;

namespace KV;

/// <summary>
/// The app's expansion file from the phone's store, and removal of outdated ones. The file is
/// treated as present: the state is READY from the start. The desktop has no store downloader, so
/// a download asked for there ends in ERROR.
/// </summary>
public class ObbManager : SingletonBehaviour<ObbManager>
{
    public enum eState
    {
        NONE = 0,
        DOWNLOADING = 1,
        READY = 2,
        ERROR = 3,
    }

    /// <summary>The store's downloader; none on the desktop.</summary>
    public static IObbDownloader? g_downloader;

    public eState m_state;
    private IObbDownloader? m_obbDownloader;

    public eState State => m_state;

    protected override void OnCreated()
    {
        m_obbDownloader = g_downloader;
        m_state = eState.READY;
        base.OnCreated();
    }

    public void DownloadObb()
    {
        if (m_state is eState.NONE or eState.ERROR) StartRoutine(Download());
    }

    private IEnumerator Download()
    {
        string? folder = m_obbDownloader is { } d && d.IsAvailable() ? d.GetExpansionFilePath() : null;
        if (m_obbDownloader is null || folder is null)
        {
            m_state = eState.ERROR;
            yield break;
        }
        string? main = m_obbDownloader.GetMainOBBPath(folder);
        if (main is null)
        {
            m_state = eState.DOWNLOADING;
            m_obbDownloader.FetchOBB();
            while ((main = m_obbDownloader.GetMainOBBPath(folder)) is null) yield return null;
        }
        DeleteOutdated(main);
        m_state = eState.READY;
    }

    /// <summary>Deletes every other "*.obb" in the main file's folder and below; any failure ends the step quietly.</summary>
    public static void DeleteOutdated(string mainPath)
    {
        try
        {
            string? folder = Path.GetDirectoryName(mainPath);
            if (string.IsNullOrEmpty(folder)) return;
            string mainName = Path.GetFileName(mainPath);
            foreach (string file in Directory.EnumerateFiles(folder, "*.obb", SearchOption.AllDirectories))
            {
                if (!string.Equals(Path.GetFileName(file), mainName, StringComparison.OrdinalIgnoreCase)) File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning("ObbManager: outdated expansion files not removed: " + e.Message);
        }
    }
}
