namespace Kerbside.EndToEnd.Tests.Support;

/// <summary>What the window checks share.</summary>
internal static class WindowCheck
{
    /// <summary>
    /// A window check steps through many frames to look at a few screenshots: its window draws one frame in this many
    /// (about one a second at its fixed 30 frames a second) and every frame a screenshot is taken of. The frames between
    /// run and cull as usual; drawing them was most of a check's time.
    /// </summary>
    public const int DrawEvery = 30;
}
