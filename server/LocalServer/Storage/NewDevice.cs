namespace Kerbside.LocalServer.Storage;

/// <summary>What an account-creation request says about the device.</summary>
internal sealed record NewDevice(string DeviceId, string? Platform, string? Language, string? Country, string? GameVersion);
