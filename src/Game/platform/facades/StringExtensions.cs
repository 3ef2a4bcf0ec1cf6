namespace TormelPlatform.CrossPromotion;

/// <summary>URL tests of the cross-promotion extension.</summary>
public static class StringExtensions
{
    private static readonly string[] g_imageExtensions = { ".jpg", ".gif", ".png", ".tga", ".bmp" };

    public static bool IsImageURL(this string text) =>
        g_imageExtensions.Any(ext => text.EndsWith(ext, StringComparison.OrdinalIgnoreCase));

    /// <summary>Anything that is not an image link counts as a video link.</summary>
    public static bool IsYoutubeURL(this string text) => !text.IsImageURL();
}
