/*
 * Saves screenshots under numbered names, shows system dialogs and web pages, broadcasts messages,
 * and answers language and font lookups. A screenshot runs as a routine on the core object: it
 * captures to a temporary file, waits for that file to appear, moves it to its final name, limits
 * its size and then calls back. Dialogs share one slot of run state, filled when a dialog is shown
 * and emptied by its answer, so they are handled one at a time. The language helpers work without
 * translations: keys come back as their own text, while fonts are looked up in a packaged map that
 * is kept once parsed.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Kerbside.Engine;

// Storage folders, screenshots, dialogs, web pages, broadcasts and the language helpers.
public partial class TormelCore
{
    /// <summary>
    /// Five attempts of five seconds each mean a capture that never arrives is reported after about
    /// 25 seconds.
    /// </summary>
    public const int k_nScreenshotAttempts = 5;
    public const float k_fScreenshotAttemptSeconds = 5f;

    // The screen capture the screenshot routine asks for; tests replace it to simulate a capture that never arrives.
    internal static Action<string> g_captureScreen = Screenshot.Capture;

    /// <summary>
    /// A handler here marks a dialog as open; ShowSystemDialog refuses another until
    /// AlertButtonClicked clears it.
    /// </summary>
    private static readonly RunLocal<Action<bool>?> g_dialogCompletionHandler = new(() => default);
    private static readonly RunLocal<string?> g_sDialogTrueButtonName = new(() => default);
    private static readonly RunLocal<Dictionary<string, object?>?> g_fontMap = new(() => default);

    // ---- storage ----

    public static string GetGameStorageDirectory() => PersistentData.Folder + "/";

    /// <summary>
    /// Has no trailing slash, unlike GetGameStorageDirectory, so callers add their own separator.
    /// </summary>
    public static string GetPictureStorageDirectory() => PersistentData.Folder;

    /// <summary>
    /// A numbered variant of a picture name ("shot.png" gives "shot0001.png", then "shot0002.png", ...).
    /// The counter is read from the last matching picture's own name only, and a name that is taken
    /// is never handed out, so an existing picture is never overwritten.
    /// </summary>
    public static string CreateNumberedFilenameInPhotoStorage(string fileName)
    {
        string stem = Path.GetFileNameWithoutExtension(fileName);
        string ext = Path.GetExtension(fileName);
        string folder = GetPictureStorageDirectory();
        int next = 1;
        if (Directory.Exists(folder))
        {
            // The wildcard search below is wider than wanted: "shot*.png" also finds
            // "shot_old.png". This pattern keeps names with digits alone between stem and
            // extension, and escaping stops dots or brackets in the name from acting as regex
            // syntax.
            var pattern = new Regex("^" + Regex.Escape(stem) + "(\\d+)" + Regex.Escape(ext) + "$", RegexOptions.CultureInvariant);
            string? last = Directory.GetFiles(folder, stem + "*" + ext)
                .Select(Path.GetFileName)
                .Where(n => n != null && pattern.IsMatch(n))
                .OrderBy(n => n, StringComparer.Ordinal)
                .LastOrDefault();
            // Gaps are not filled: with 0001 and 0007 present, counting goes on at 8. Digits too
            // large for an int fail to parse and leave the start at 1.
            if (last != null && int.TryParse(pattern.Match(last).Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                next = n + 1;
            }
        }
        string name;
        while (true)
        {
            name = string.Format(CultureInfo.InvariantCulture, "{0}{1:0000}{2}", stem, next, ext);
            // Names are sorted as text, so the last one need not hold the highest number.
            // "shot9999.png" sorts after "shot10000.png", which gives 10000; that name is taken,
            // and this check moves on to 10001.
            if (!File.Exists(Path.Combine(folder, name))) break;
            next++;
        }
        return name;
    }

    // ---- screenshots ----

    public static void TakeScreenshot(string fileName, int maxFileSize, Action? completion, int superSize)
    {
        Log("TormelCore.TakeScreenshot", new[] { k_sSystemChannel });
        // Without a core object no routine starts, and the completion is not called.
        Get()?.StartRoutine(ScreenshotRoutine(fileName, maxFileSize, completion, superSize));
    }

    public static void TakeScreenshotBytes(Action<byte[]> completion, int maxByteLength)
    {
        Log("TormelCore.TakeScreenshotBytes", new[] { k_sSystemChannel });
        Get()?.StartRoutine(ScreenshotBytesRoutine(completion, maxByteLength));
    }

    public static void SaveScreenshotToPhotoAlbum(string fileName, int maxFileSize, Action? completion)
    {
        // The name is chosen before the capture starts, because the capture and the gallery
        // callback must use the same one.
        string numbered = CreateNumberedFilenameInPhotoStorage(fileName);
        TakeScreenshot(numbered, maxFileSize, () =>
        {
            Log("... Saving screenshot to photo album", new[] { k_sSystemChannel });
            NativeDialogs.SaveImageToGallery(GetPictureStorageDirectory() + "/" + numbered, "image.png");
            completion?.Invoke();
        }, 2);
    }

    /// <summary>
    /// The completion has no success flag: it runs after a failed capture as well as after a good
    /// one.
    /// </summary>
    private static IEnumerator ScreenshotRoutine(string fileName, int maxFileSize, Action? completion, int superSize)
    {
        string finalPath = GetPictureStorageDirectory() + "/" + fileName;
        string tempName;
        string tempPath;
        // The name must be unused, because the file's appearance is the only sign that the capture
        // has arrived. A leftover file would count as success at once.
        do
        {
            tempName = Path.GetFileNameWithoutExtension(Path.GetRandomFileName()) + ".png";
            tempPath = Path.Combine(PersistentData.Folder, tempName);
        }
        while (File.Exists(tempPath));

        bool success = false;
        for (int attempt = 0; attempt < k_nScreenshotAttempts && !success; attempt++)
        {
            // Each retry asks for the same path, so a late file from an earlier attempt also ends
            // the wait.
            g_captureScreen(tempPath);
            double started = Time.RealTimeSinceStartup;
            while (Time.RealTimeSinceStartup - started < k_fScreenshotAttemptSeconds)
            {
                if (File.Exists(tempPath)) { success = true; break; }
                // Yields between checks, so the file is looked for once per frame and the game
                // keeps running.
                yield return null;
            }
        }

        if (!success)
        {
            Log("TormelCore.TakeScreenshot: Failed to take screenshot after " + k_nScreenshotAttempts + " attempts.", Array.Empty<string>());
            completion?.Invoke();
            yield break;
        }

        try
        {
            Directory.CreateDirectory(GetPictureStorageDirectory());
            // File.Move throws when the target exists, so an older picture of that name is removed
            // first.
            if (File.Exists(finalPath)) File.Delete(finalPath);
            File.Move(tempPath, finalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogException(e, new[] { k_sSystemChannel });
        }
        try
        {
            // After a successful move the temporary file is gone; this cleans up when the move
            // failed.
            if (File.Exists(tempPath)) TormelSystem.FileDelete(tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogException(e, new[] { k_sSystemChannel });
        }
        yield return null;

        Log("TormelCore.TakeScreenshot: Screenshot taken " + finalPath, new[] { k_sSystemChannel });
        // A limit of zero or less leaves the picture as captured.
        if (maxFileSize > 0)
        {
            Log("TormelCore.TakeScreenshot: Resizing ... maxImageSize = " + maxFileSize + " " + finalPath, new[] { k_sSystemChannel });
            RestrictImageFileSize(finalPath, maxFileSize);
        }
        Log("*** About to do screenshot callback ***", new[] { k_sSystemChannel });
        completion?.Invoke();
    }

    // ---- dialogs, web and messages ----

    public static void ShowSystemDialog(string title, string message, string trueButton, string? falseButton, Action<bool> completion)
    {
        // A request made while a dialog is open is dropped, and its completion is not called.
        if (g_dialogCompletionHandler.Value != null) return;
        g_dialogCompletionHandler.Value = completion;
        g_sDialogTrueButtonName.Value = trueButton;
        // State and event handlers are in place before the alert is shown, so an immediate answer
        // is not lost.
        NativeDialogs.AlertButtonClicked += AlertButtonClicked;
        NativeDialogs.AlertCancelled += AlertCancelled;
        // The plug-in puts its positive button first; a two-button dialog shows the "false" choice there.
        NativeDialogView.Ensure();
        // For true "Yes" and false "No" the alert receives "No" first, then "Yes". The answer is
        // judged by label, so this order does not affect the result.
        if (falseButton != null) NativeDialogs.ShowAlert(title, message, falseButton, trueButton);
        else NativeDialogs.ShowAlert(title, message, trueButton);
    }

    public static void AlertButtonClicked(string? pressed)
    {
        NativeDialogs.AlertButtonClicked -= AlertButtonClicked;
        NativeDialogs.AlertCancelled -= AlertCancelled;
        // The callback is copied and the slot emptied before the call, so the callback can itself
        // open the next dialog. Clearing afterwards would make that request be dropped.
        var callback = g_dialogCompletionHandler.Value;
        string? trueLabel = g_sDialogTrueButtonName.Value;
        g_dialogCompletionHandler.Value = null;
        g_sDialogTrueButtonName.Value = null;
        // The label must match exactly, including case. A missing label on either side counts as
        // the true choice.
        bool result = pressed == null || trueLabel == null || string.Equals(pressed, trueLabel, StringComparison.Ordinal);
        callback?.Invoke(result);
    }

    /// <summary>
    /// Cancelling takes the same path as a button press, so it also unsubscribes, frees the slot
    /// and calls back.
    /// </summary>
    public static void AlertCancelled() => AlertButtonClicked(string.Empty);

    public static void ShowWebPage(string url, string? offlineUrl)
    {
        // Being offline blocks the page only when an offline page was named; without one the
        // address is opened whatever the connection.
        if (offlineUrl != null && !IsInternetAvailable())
        {
            // Offline pages are packaged files; the browser opener takes web addresses only.
            string local = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", offlineUrl);
            Log("TormelCore: offline page " + local + " cannot be shown without a connection.", new[] { k_sSystemChannel });
            return;
        }
        NativeDialogs.ShowWebView(url);
    }

    public static void GlobalBroadcastMessage(string methodName, object? parameter)
    {
        foreach (var root in SceneManager.LoadedScenes.SelectMany(static s => s.GetRootObjects()))
        {
            // Inactive roots are skipped, and objects without a matching method are accepted.
            if (root.ActiveInHierarchy) root.BroadcastMessage(methodName, parameter, MessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>
    /// A failed condition is logged with a stack trace but does not throw, so the caller carries
    /// on.
    /// </summary>
    public static void Assert(bool condition, string message)
    {
        if (condition) return;
        LogError("ASSERT failed: " + message, Array.Empty<string>());
        LogWarning(GetStackTrace("Stack Trace:", true), Array.Empty<string>());
    }

    // ---- language and localisation helpers (answered with defaults here) ----

    public static bool HasLanguageOverride() => false;

    public static int GetLanguageOverride() => 10;

    public static void SetLanguageOverride(int language)
    {
    }

    public static void ClearLanguageOverride()
    {
    }

    /// <summary>
    /// Ignores case: "zh" with "Hans" gives "CN" and with "Hant" gives "TW". Other pairs, and empty
    /// or null input, give null.
    /// </summary>
    public static string? LanguageScriptToCountry(string? language, string? script)
    {
        if (string.IsNullOrEmpty(language) || string.IsNullOrEmpty(script)) return null;
        string l = language.ToUpperInvariant();
        string s = script.ToUpperInvariant();
        if (l == "ZH" && s == "HANS") return "CN";
        if (l == "ZH" && s == "HANT") return "TW";
        return null;
    }

    /// <summary>
    /// Compares the two letters on each side of position 2, so "en-GB" equals "en_GB" and text
    /// after the fifth character is ignored. If either string is shorter than five characters, the
    /// whole strings must match.
    /// </summary>
    public static bool LanguageStringCompare(string a, string b)
    {
        if (a.Length < 5 || b.Length < 5) return a == b;
        return a[0] == b[0] && a[1] == b[1] && a[3] == b[3] && a[4] == b[4];
    }

    public static bool LocaliseKeyExists(string key) => false;

    public static string Localise(string key, string? sheet) => key;

    public static string LocaliseFormat(string key, params object?[] args)
    {
        try
        {
            // The key itself is the format string: "{0} coins" with 5 gives "5 coins". A malformed
            // key is logged and returned unformatted.
            return string.Format(CultureInfo.CurrentCulture, key, args);
        }
        catch (FormatException e)
        {
            LogException(e, Array.Empty<string>());
            return key;
        }
    }

    public static string LocaliseFormatFromSheet(string key, string? sheet, params object?[] args) => LocaliseFormat(key, args);

    public static string LocaliseAsset(string name) => "Languages/Assets/EN/" + name;

    /// <summary>
    /// Falls back to the key when the map is missing or lacks it, so a null key gives null. A
    /// failed load leaves the cache empty and is tried again on the next call.
    /// </summary>
    public static string? LocaliseFontName(string? key)
    {
        if (g_fontMap.Value == null)
        {
            string? text = Resources.LoadText("Languages/Assets/EN/FontMap");
            if (text == null) return key;
            g_fontMap.Value = MiniJSON.Json.Deserialize(text) as Dictionary<string, object?>;
        }
        if (string.IsNullOrEmpty(key) || g_fontMap.Value == null) return key;
        if (g_fontMap.Value.TryGetValue(key, out object? value)) return value?.ToString() ?? string.Empty;
        LogError("FontKey: " + key + " is missing from the FontMap", new[] { k_sSystemChannel });
        return key;
    }

    /// <summary>The packaged font the font map names for a key ("Fonts/&lt;name&gt;"), else the default font.</summary>
    public static Kerbside.Engine.Ui.Font? LocaliseFont(string? key, Kerbside.Engine.Ui.Font? defaultFont)
    {
        string? name = LocaliseFontName(key);
        if (name == null) return defaultFont;
        string path = "Fonts/" + name;
        // The existence check needs the file extension, while the loader takes the path without
        // it.
        Kerbside.Engine.Ui.Font? font = Resources.Exists(path + ".ttf") ? Kerbside.Engine.Ui.UiFonts.Load(path) : null;
        if (font != null) return font;
        LogError("Font: " + name + " doesn't exist", new[] { k_sSystemChannel });
        return defaultFont;
    }

    public static string[]? LocaliseSheetNames() => null;

    public static string[]? LocaliseSheetEntries() => null;

    // ---- phone-only features that do nothing here ----

    public static bool TormelStartAirplay(int textureId, float aspectRatio, string title) => false;

    public static void TormelStopAirplay()
    {
    }

    public static void SetKeychainObject(string key, string value)
    {
    }

    /// <summary>
    /// SetKeychainObject keeps nothing, so every key reads as absent.
    /// </summary>
    public static string? GetKeychainObject(string key) => null;

    public static void ShareImage(string imagePath, string subject)
    {
    }
}
