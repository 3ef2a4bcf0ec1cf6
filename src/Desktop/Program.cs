using Kerbside.Content;
using Kerbside.Content.Demo;
using Kerbside.Engine;

namespace Kerbside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("Kerbside: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        Log.Info("Kerbside: starting");
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = options.Width, Height = options.Height, DataFolder = options.DataFolder });
            host.DrawEvery = WindowHost.DrawEveryFrom(Environment.GetEnvironmentVariable(WindowHost.DrawEveryVariable));
            using var server = GameServerEndpoint.Open(options.ServerUrl, PersistentData.Folder);
            Log.Info(server.IsLocal ? $"Kerbside: local game server at {server.Url}" : $"Kerbside: game server {server.Url}");
            Log.Info($"Kerbside: {DeviceInfo.OperatingSystem}, {DeviceInfo.GpuName} ({DeviceInfo.GpuVersion})");
            ContentRegistry.RegisterAll();
            foreach (var path in options.SceneAssemblies)
            {
                var names = SceneAssemblies.Register(path);
                Log.Info($"Kerbside: {names.Count} scene(s) from {Path.GetFileName(path)}: {string.Join(", ", names)}");
            }
            // The game talks to the chosen server with the packaged settings (token, secret, API version).
            KV.ServerConfig.Current = KV.ServerConfig.Current with { Host = server.Url.ToString() };
            if (options.Scene == "?")
            {
                Console.WriteLine("Kerbside: the registered scenes (add a test assembly's with --scenes-from):");
                foreach (string name in SceneManager.Names.Order(StringComparer.Ordinal))
                {
                    Console.WriteLine("  " + name);
                }
                return 0;
            }
            string scene = options.Scene ?? (options.Demo ? DemoScene.Name : Kerbside.Content.Boot.BootScene.Name);
            if (!SceneManager.IsRegistered(scene))
            {
                throw new InvalidOperationException($"no scene named '{scene}'; registered: {string.Join(", ", SceneManager.Names)}");
            }
#if DEBUG
            var overlay = Kerbside.Content.Debug.DebugOverlay.Install();
            if (options.DebugPanel)
            {
                overlay.ShowWithAllSections();
            }
            if (options.Say is { } say)
            {
                Kerbside.Content.Debug.ChatSayOnce.Install(say, options.ScreenshotPath);
            }
            if (options.InWorldFrames > 0)
            {
                Kerbside.Content.Debug.InWorldShot.Install(options.InWorldFrames, options.ScreenshotPath);
            }
#endif
            if (options.Scene != null)
            {
                // A world scene opens through the boot, as the world the game loads after login.
                Kerbside.Content.Boot.SceneStart.Open(scene);
            }
            else
            {
                // The demo has no boot to apply the device's profile: it still runs at the frame rate the game's
                // settings chose (at the display's rate or above, as fast as the display lets it).
                if (options.Demo) KV.DeviceSettings.ApplyStoredFramerate();
                SceneManager.LoadNow(scene);
            }
            host.Run(options.Frames, options.ScreenshotPath);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Kerbside: " + e.Message);
            return 1;
        }
        Log.Info("Kerbside: stopped");
        return 0;
    }
}
