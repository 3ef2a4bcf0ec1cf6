using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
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

    /// <summary>The benchmark class <paramref name="name"/> made, its <paramref name="parameters"/> (Name=Value) set and its global set-up run.</summary>
    private static (Type Type, object Bench, MethodInfo Method) SetUp(string name, IEnumerable<string> parameters)
    {
        var type = typeof(FrameProbe).Assembly.GetTypes().Single(t => t.Name == name);
        object bench = Activator.CreateInstance(type)!;
        foreach (string pair in parameters)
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
        return (type, bench, Find<BenchmarkAttribute>());
    }

    private static void CleanUp(Type type, object bench) =>
        type.GetMethods().SingleOrDefault(m => m.GetCustomAttribute<GlobalCleanupAttribute>() is not null)?.Invoke(bench, null);

    public static void Run(string[] args)
    {
        int frames = int.Parse(args[1]);
        var (type, bench, method) = SetUp(args[0], args.Skip(2));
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
        CleanUp(type, bench);
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>A clock's time in milliseconds: 2 the process's CPU (all threads), 3 the calling thread's.</summary>
    private static double CpuMs(int clock)
    {
        ClockGetTime(clock, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// <c>--interleave Class Blocks Frames [Name=Value ...]</c>: one process, one scene, its part (<see cref="IShownPart"/>,
    /// the cars of a cars-in-view benchmark) shown and hidden in turn, <c>Blocks</c> blocks of <c>Frames</c> frames each
    /// way in the order shown, hidden, hidden, shown, ... (so a load that rises or falls through the run weighs on both
    /// alike), the first two frames after each change left out. Prints each way's median of the blocks' CPU a frame (all
    /// threads, and the calling thread's, to the microsecond) and of the frames' wall times, and the shown part's cost
    /// over the scene without it. Runs a few seconds apart in separate processes move by more than the cars cost; within
    /// one process the two ways are measured a second apart, many times over.
    /// </summary>
    public static void Interleave(string[] args)
    {
        int blocks = int.Parse(args[1]);
        int frames = int.Parse(args[2]);
        var (type, bench, method) = SetUp(args[0], args.Skip(3));
        var part = (IShownPart)bench;
        var cpu = new[] { new List<double>(), new List<double>() };
        var main = new[] { new List<double>(), new List<double>() };
        var wall = new[] { new List<double>(), new List<double>() };
        for (int i = 0; i < 20; i++)
        {
            part.Show(i % 2 == 0);
            method.Invoke(bench, null);
        }
        for (int b = 0; b < 4 * blocks; b++)
        {
            int shown = (b % 4) is 0 or 3 ? 1 : 0;
            part.Show(shown == 1);
            method.Invoke(bench, null);
            method.Invoke(bench, null);
            double cpu0 = CpuMs(2), main0 = CpuMs(3);
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                method.Invoke(bench, null);
                wall[shown].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            cpu[shown].Add((CpuMs(2) - cpu0) / frames);
            main[shown].Add((CpuMs(3) - main0) / frames);
        }
        part.Show(true);
        static double Median(List<double> v)
        {
            var sorted = v.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        string Way(int w) => FormattableString.Invariant($"CPU {Median(cpu[w]):F2} ms, main thread {Median(main[w]):F3} ms, wall {Median(wall[w]):F2} ms");
        static string Over(double a, double b) => FormattableString.Invariant($"{(a / b - 1) * 100:+0.0;-0.0} %");
        Console.WriteLine($"INTERLEAVE {string.Join(' ', args)}: hidden {Way(0)}; shown {Way(1)}; shown over hidden: CPU {Over(Median(cpu[1]), Median(cpu[0]))}, main thread {Over(Median(main[1]), Median(main[0]))}, wall {Over(Median(wall[1]), Median(wall[0]))}");
        CleanUp(type, bench);
    }
}

/// <summary>A part of a window benchmark's scene that can be taken out and put back, to time the scene with and without it in one run.</summary>
public interface IShownPart
{
    void Show(bool shown);
}
