using System.Collections;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// Takes one screenshot at a time, at the end of a frame, and uploads it to the object store or
/// writes it to the persistent folder as a PNG. The busy flag clears in every outcome, a failed
/// capture, write or upload included, so one failure never blocks later screenshots.
/// </summary>
public class ScreenshotManager : SingletonBehaviour<ScreenshotManager>
{
    public enum eLocation
    {
        S3 = 0,
        LOCAL_CACHE = 1,
    }

    private bool m_busy;
    private IObjectStore? m_s3;
    private int m_capture;

    public bool IsBusy => m_busy;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_s3 = GetComponent<IObjectStore>();
    }

    // A stopped capture would otherwise leave the flag set for good.
    protected override void OnDisabled() => m_busy = false;

    /// <summary>Captures the screen as name + ".png"; ignored while a capture is in progress.</summary>
    public void TakeScreenshot(string name, eLocation location)
    {
        if (m_busy) return;
        m_busy = true;
        m_capture++;
        StartRoutine(Capture(name, location));
    }

    private IEnumerator Capture(string name, eLocation location)
    {
        yield return Wait.EndOfFrame;
        string? path = location switch
        {
            eLocation.LOCAL_CACHE => LocalPath(name),
            eLocation.S3 => Path.Combine(Path.GetTempPath(), "kerbside-screenshot-" + Guid.NewGuid().ToString("N") + ".png"),
            _ => null,
        };
        if (path is null || !Request(path))
        {
            m_busy = false;
            yield break;
        }
        // The engine writes the picture once the frame is drawn; it is there by the next frame.
        yield return null;
        if (!File.Exists(path))
        {
            Debug.LogError($"ScreenshotManager: screenshot '{name}' was not written");
            m_busy = false;
            yield break;
        }
        if (location == eLocation.LOCAL_CACHE)
        {
            m_busy = false;
            yield break;
        }
        Upload(name, path);
    }

    /// <summary>Asks the engine for this frame's picture at a path; false (logged) when the path cannot be written.</summary>
    private static bool Request(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            Screenshot.Capture(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"ScreenshotManager: screenshot '{path}' cannot be written: {e.Message}");
            return false;
        }
    }

    private void Upload(string name, string path)
    {
        byte[] png;
        try
        {
            png = File.ReadAllBytes(path);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"ScreenshotManager: screenshot '{name}' could not be read back: {e.Message}");
            m_busy = false;
            return;
        }
        if (m_s3 is null)
        {
            Debug.LogError($"ScreenshotManager: no object store to upload '{name}' to; dropped");
            m_busy = false;
            return;
        }
        try
        {
            // The store answers after each of its attempts; a late answer for an older capture
            // must not free a capture that started since.
            int capture = m_capture;
            m_s3.PutFile(name + ".png", png, (_, _) =>
            {
                if (capture == m_capture) m_busy = false;
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"ScreenshotManager: upload of '{name}' failed to start: {e.Message}");
            m_busy = false;
        }
    }

    /// <summary>
    /// The file for a screenshot kept on the device: name + ".png" under the persistent folder. A
    /// name that would leave the folder is refused.
    /// </summary>
    internal static string? LocalPath(string name)
    {
        string folder = Path.GetFullPath(PersistentData.Folder);
        string root = folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string? full = null;
        if (!string.IsNullOrWhiteSpace(name) && !Path.IsPathRooted(name) && !name.Contains('\0', StringComparison.Ordinal))
            full = Path.GetFullPath(Path.Combine(folder, name + ".png"));
        if (full is null || !full.StartsWith(root, StringComparison.Ordinal))
        {
            Debug.LogError($"ScreenshotManager: screenshot name '{name}' leaves the data folder; refused");
            return null;
        }
        return full;
    }
}
