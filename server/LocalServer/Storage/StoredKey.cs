namespace Kerbside.LocalServer.Storage;

/// <summary>An account's stored key hash; <see cref="CoversId"/> for keys made when the hash covered the id prefix too.</summary>
internal sealed record StoredKey(byte[] Salt, byte[] Hash, int Iterations, bool CoversId);
