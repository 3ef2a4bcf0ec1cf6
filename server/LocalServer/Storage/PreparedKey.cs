namespace Kerbside.LocalServer.Storage;

/// <summary>A new account's secret key before its row exists: the random part, with the salt and hash to store.</summary>
internal sealed record PreparedKey(string Random, byte[] Salt, byte[] Hash);
