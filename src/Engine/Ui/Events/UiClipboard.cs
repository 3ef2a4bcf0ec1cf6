namespace Kerbside.Engine.Ui;

/// <summary>The text clipboard input fields copy to and paste from: the system's when a window exists, else in memory.</summary>
public static class UiClipboard
{
    static string s_text = "";

    /// <summary>Installed by the window: reads and writes the system clipboard.</summary>
    public static Func<string>? SystemGet { get; set; }
    public static Action<string>? SystemSet { get; set; }

    public static string Text
    {
        get
        {
            try
            {
                return SystemGet?.Invoke() ?? s_text;
            }
            catch (Exception e)
            {
                Log.Warning("Clipboard read failed: " + e.Message);
                return s_text;
            }
        }
        set
        {
            s_text = value ?? "";
            try
            {
                SystemSet?.Invoke(s_text);
            }
            catch (Exception e)
            {
                Log.Warning("Clipboard write failed: " + e.Message);
            }
        }
    }
}
