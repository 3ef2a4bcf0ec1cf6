namespace Kerbside.Engine;

/// <summary>The per-user folder where the game keeps files between runs.</summary>
public static class PersistentData
{
    /// <summary>The folder used when nobody set one: the user's local application data, under "Kerbside".</summary>
    public static string DefaultFolder
    {
        get
        {
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "kerbside-" + Environment.UserName);
            return Path.Combine(baseDir, "Kerbside");
        }
    }

    /// <summary>The current runtime's folder (set by the desktop's --data option or a test host).</summary>
    public static string Folder
    {
        get => EngineRuntime.Current.PersistentFolder;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            EngineRuntime.Current.PersistentFolder = Path.GetFullPath(value);
        }
    }
}
