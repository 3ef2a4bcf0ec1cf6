namespace KV;

/// <summary>The store's expansion-file downloader, as far as the expansion-file manager uses it.</summary>
public interface IObbDownloader
{
    bool IsAvailable();

    /// <summary>The folder expansion files live in; none when the device has no storage for them.</summary>
    string? GetExpansionFilePath();

    /// <summary>The main expansion file; none while it is not present.</summary>
    string? GetMainOBBPath(string? expansionFilePath);

    void FetchOBB();
}
