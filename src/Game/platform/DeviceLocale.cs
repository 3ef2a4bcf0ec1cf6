/// <summary>What a device says about its locale: the language ("zh") and the full tag ("zh-Hans-CN").</summary>
public readonly record struct DeviceLocale(string Language, string Tag);
