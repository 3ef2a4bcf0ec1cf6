using Kerbside.Engine;

/// <summary>
/// The desktop stand-in for the phone's native dialogs plug-in: one alert at a time, shown in the game
/// window by <see cref="NativeDialogView"/>, answered with the plug-in's button-clicked and cancelled
/// events; the web view opens the system browser; the photo gallery is a pictures folder under the
/// data folder.
/// </summary>
public static class NativeDialogs
{
    public sealed record Alert(string Title, string Message, string PositiveButton, string? NegativeButton);

    // The alert and its listeners belong to one run: a new engine runtime starts with none.
    private static readonly RunLocal<Alert?> g_current = new(() => null);
    private static readonly RunLocal<Action<string>?> g_alertButtonClicked = new(() => null);
    private static readonly RunLocal<Action?> g_alertCancelled = new(() => null);

    public static event Action<string>? AlertButtonClicked
    {
        add => g_alertButtonClicked.Value += value;
        remove => g_alertButtonClicked.Value -= value;
    }

    public static event Action? AlertCancelled
    {
        add => g_alertCancelled.Value += value;
        remove => g_alertCancelled.Value -= value;
    }

    /// <summary>The alert on screen, or none.</summary>
    public static Alert? Current
    {
        get => g_current.Value;
        private set => g_current.Value = value;
    }

    public static string GalleryFolder => Path.Combine(PersistentData.Folder, "Pictures");

    public static void ShowAlert(string title, string message, string positiveButton) => Current = new Alert(title, message, positiveButton, null);

    public static void ShowAlert(string title, string message, string positiveButton, string negativeButton) =>
        Current = new Alert(title, message, positiveButton, negativeButton);

    /// <summary>The player pressed the button with this label.</summary>
    public static void Press(string label)
    {
        if (Current == null) return;
        Current = null;
        g_alertButtonClicked.Value?.Invoke(label);
    }

    /// <summary>The player dismissed the alert without choosing.</summary>
    public static void Cancel()
    {
        if (Current == null) return;
        Current = null;
        g_alertCancelled.Value?.Invoke();
    }

    /// <summary>Opens a page in the system browser; only http and https addresses are opened.</summary>
    public static bool ShowWebView(string url) => UrlOpener.Open(url);

    /// <summary>Copies a picture into the gallery folder under a name that does not overwrite an earlier one.</summary>
    public static string? SaveImageToGallery(string path, string title)
    {
        try
        {
            Directory.CreateDirectory(GalleryFolder);
            string stem = Path.GetFileNameWithoutExtension(title);
            string ext = Path.GetExtension(title);
            if (stem.Length == 0) stem = "image";
            string target = Path.Combine(GalleryFolder, stem + ext);
            for (int n = 1; File.Exists(target); n++) target = Path.Combine(GalleryFolder, stem + "-" + n + ext);
            File.Copy(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("NativeDialogs: could not save " + path + " to the gallery: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The share dialog of the desktop: there is no share sheet, so the picture is kept in the gallery
    /// folder (the text goes beside it, same name with ".txt", when there is one). The kept picture's path,
    /// or null when there was nothing to keep or it could not be written.
    /// </summary>
    public static string? ShareMedia(string text, string subject, string chooserTitle, string? imagePath)
    {
        if (string.IsNullOrEmpty(imagePath) || !File.Exists(imagePath))
        {
            Debug.LogWarning("NativeDialogs: nothing to share at " + (imagePath ?? "(no path)"));
            return null;
        }
        string? kept = SaveImageToGallery(imagePath, "share.png");
        if (kept != null && !string.IsNullOrEmpty(text))
        {
            try
            {
                File.WriteAllText(Path.ChangeExtension(kept, ".txt"), text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("NativeDialogs: could not keep the shared text beside " + kept + ": " + e.Message);
            }
        }
        return kept;
    }

    public static string OutboxFolder => Path.Combine(PersistentData.Folder, "Outbox");

    /// <summary>
    /// The e-mail composer: the desktop has no mail client hand-off it can trust, so the message is
    /// written as a draft into the outbox folder for the player to send.
    /// </summary>
    public static string? ComposeEmail(string address, string subject, string body, bool isHtml, string? attachmentPath)
    {
        try
        {
            Directory.CreateDirectory(OutboxFolder);
            var text = new System.Text.StringBuilder()
                .Append("To: ").Append(address).Append('\n')
                .Append("Subject: ").Append(subject).Append('\n')
                .Append("Content-Type: ").Append(isHtml ? "text/html" : "text/plain").Append('\n');
            if (attachmentPath != null) text.Append("Attachment: ").Append(attachmentPath).Append('\n');
            text.Append('\n').Append(body).Append('\n');
            string path = WriteNewDraft(text.ToString());
            Log.Info("NativeDialogs: e-mail draft written to " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("NativeDialogs: could not write the e-mail draft: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes the draft under a new name stamped with the engine's clock: two drafts in the same
    /// millisecond get "-2", "-3", ... and an earlier draft is never overwritten.
    /// </summary>
    private static string WriteNewDraft(string text)
    {
        string stem = Path.Combine(OutboxFolder, "mail-" + Time.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture));
        for (int n = 1; ; n++)
        {
            string path = n == 1 ? stem + ".txt" : stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt";
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                using var writer = new StreamWriter(file);
                writer.Write(text);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 1000)
            {
                // Taken: try the next name.
            }
        }
    }
}
