using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Kerbside.Bench;

/// <summary>
/// A quick look at one window benchmark outside BenchmarkDotNet, for profiling: <c>--probe Class Frames [Name=Value ...]</c>
/// sets the parameters, runs the global setup, then times that many calls of the benchmark method and prints the
/// median and mean wall time, the process's CPU time (all threads: the software rasteriser's too) and the calling
/// thread's per call. On a shared machine the CPU times say more than the wall time. <c>KERBSIDE_PROBE_SHOT=file.png</c>
/// also writes a screenshot of the last frame, to look at what was timed.
/// </summary>
public static class FrameProbe
{
    /// <summary>The calling thread's CPU time so far (user and system), from /proc.</summary>
    private static double MainThreadMs()
    {
        string[] f = File.ReadAllText("/proc/thread-self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (long.Parse(f[11]) + long.Parse(f[12])) * 10.0;
    }

    public static void Run(string[] args)
    {
        var type = typeof(FrameProbe).Assembly.GetTypes().Single(t => t.Name == args[0]);
        int frames = int.Parse(args[1]);
        object bench = Activator.CreateInstance(type)!;
        foreach (string pair in args.Skip(2))
        {
            string[] kv = pair.Split('=', 2);
            var property = type.GetProperty(kv[0])!;
            object value = property.PropertyType == typeof(bool) ? bool.Parse(kv[1])
                : property.PropertyType == typeof(int) ? int.Parse(kv[1])
                : property.PropertyType == typeof(float) ? float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture)
                : kv[1];
            property.SetValue(bench, value);
        }
        MethodInfo Find<TAttr>() where TAttr : Attribute => type.GetMethods().Single(m => m.GetCustomAttribute<TAttr>() is not null);
        Find<GlobalSetupAttribute>().Invoke(bench, null);
        var method = Find<BenchmarkAttribute>();
        for (int i = 0; i < 20; i++) method.Invoke(bench, null);
        var times = new double[frames];
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        double main0 = MainThreadMs();
        var all = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            method.Invoke(bench, null);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        all.Stop();
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        double mainCpu = (MainThreadMs() - main0) / frames;
        Array.Sort(times);
        Console.WriteLine($"PROBE {string.Join(' ', args)}: median {times[frames / 2]:F2} ms, mean {all.Elapsed.TotalMilliseconds / frames:F2} ms, CPU {cpu:F1} ms per frame, main thread {mainCpu:F1} ms");
        if (Environment.GetEnvironmentVariable("KERBSIDE_PROBE_SHOT") is { Length: > 0 } shot)
        {
            Kerbside.Engine.Screenshot.Capture(shot);
            method.Invoke(bench, null);
        }
        type.GetMethods().SingleOrDefault(m => m.GetCustomAttribute<GlobalCleanupAttribute>() is not null)?.Invoke(bench, null);
    }
}
