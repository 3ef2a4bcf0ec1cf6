using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

// Posting through the native share dialog.
public partial class TormelSocial
{
    public const float k_shareDialogWaitSeconds = 5f;

    public List<string> CurrentPostTags => m_currentPostTags;

    public bool CanPostWithoutLoggingIn() => false;

    public bool SendRequest(string message, string title, EAudienceFilter audience, ESocialProvider providers) => false;

    /// <summary>Captures the screen and shares it; the outcome comes through <see cref="PostSuccess"/> or <see cref="PostFail"/>.</summary>
    public bool PostScreenShot(string status, ESocialProvider providers)
    {
        ESocialProvider active = providers & m_eProvidersActive;
        TormelCore.TakeScreenshot(k_sScreenShotFilename, k_nTwitterMaxPostImageFileSize,
            () => Post(status, TormelCore.GetPictureStorageDirectory() + "/" + k_sScreenShotFilename, active), 2);
        return true;
    }

    public bool PostTexture(string status, Texture2D texture, ESocialProvider providers)
    {
        string path = TormelCore.GetGameStorageDirectory() + k_sScreenShotFilename;
        File.WriteAllBytes(path, texture.EncodeToPng());
        return Post(status, path, providers & m_eProvidersActive);
    }

    /// <summary>Opens the share dialog with the text and picture; false, the outcome arriving later as an event.</summary>
    public bool Post(string status, string imagePath, ESocialProvider providers)
    {
        TormelCore.Log("TormelSocial.Post...", Array.Empty<string>());
        if ((providers & ESocialProvider.k_eShare) != 0 && (m_eProvidersActive & ESocialProvider.k_eShare) != 0)
        {
            Share(status, imagePath);
        }
        TormelCore.Log("TormelSocial.Post bDialog = False", Array.Empty<string>());
        return false;
    }

    public bool PostImage(string status, byte[] image, ESocialProvider providers)
    {
        TormelCore.Log("TormelSocial.PostImage... " + (providers & m_eProvidersActive) + "/" + m_eProvidersActive, Array.Empty<string>());
        if ((providers & ESocialProvider.k_eShare) != 0)
        {
            Directory.CreateDirectory(TormelCore.GetPictureStorageDirectory());
            string path = TormelCore.GetPictureStorageDirectory() + "/" + k_sScreenShotFilename;
            File.WriteAllBytes(path, image);
            Share(status, path);
        }
        TormelCore.Log("TormelSocial.Post bDialog = False", Array.Empty<string>());
        return false;
    }

    /// <summary>
    /// The phone's share sheet takes the app to the background, which is how a shown dialog is told.
    /// The desktop's share keeps the picture in the gallery at once, and that counts as shown.
    /// </summary>
    private void Share(string status, string imagePath)
    {
        m_dialogVisible = false;
        if (NativeDialogs.ShareMedia(status, "", "", imagePath) != null) m_dialogVisible = true;
        StartRoutine(WaitForShareDialog());
    }

    protected override void OnApplicationPause(bool paused) => m_dialogVisible = !paused;

    private IEnumerator WaitForShareDialog()
    {
        DateTime deadline = Time.LocalNow.AddSeconds(k_shareDialogWaitSeconds);
        while (!m_dialogVisible)
        {
            if (Time.LocalNow > deadline)
            {
                TormelCore.Log("TormelSocial_Posting.WaitForShareDialog: Timed out waiting for share dialog to appear.", Array.Empty<string>());
                PostFail?.Invoke(ESocialProvider.k_eShare);
                yield break;
            }
            yield return null;
        }
        PostSuccess?.Invoke(ESocialProvider.k_eShare);
    }
}
