namespace KV;

/// <summary>
/// Uploads to the object store (the backend's S3 component). The callback comes after every upload
/// attempt, successful or not, with the bytes that were sent.
/// </summary>
public interface IObjectStore
{
    void PutFile(string filename, byte[] data, Action<bool, byte[]?> callback);
}
