using Kerbside.Engine;

/// <summary>The start-up loader: logs the memory size and loads the start scene in place of the current ones.</summary>
public class TormelOBBDownloader : Component
{
    public string m_startSceneName = string.Empty;

    public static event Action? StartGameEvent;

    protected override void OnCreated() => StartGame();

    private void StartGame()
    {
        int memory = DeviceInfo.SystemMemoryMB;
        TormelCore.Log("Bootloader: sys memory size=" + memory, Array.Empty<string>());
        if (memory <= 640) TormelCore.SetLibGCFreeSpaceDivisor(16);
        if (!string.IsNullOrEmpty(m_startSceneName))
        {
            SceneManager.Load(m_startSceneName, SceneLoadMode.Single);
            StartGameEvent?.Invoke();
        }
    }
}
