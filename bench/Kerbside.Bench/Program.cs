using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Kerbside.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--loop")
        {
            Loop(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--interleave")
        {
            FrameProbe.Interleave(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--probe")
        {
            FrameProbe.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// <c>--loop Class.Method [seconds] [Param=value ...] [window=seconds]</c>: runs one benchmark's set-up and then its method back
    /// to back in this process for that long (10 s unless said, after 2 s of warm-up), printing the quickest and the
    /// median window (half a second unless said) of the thread's CPU time; for a profiler (perf with
    /// DOTNET_PerfMapEnabled=1) to watch.
    /// </summary>
    private static void Loop(string[] args)
    {
        string[] name = args[0].Split('.');
        Type type = typeof(Program).Assembly.GetTypes().Single(t => t.Name == name[0]);
        MethodInfo method = type.GetMethod(name[1]) ?? throw new ArgumentException("no method " + args[0]);
        double seconds = args.Length > 1 && double.TryParse(args[1], out double s) ? s : 10;
        object bench = Activator.CreateInstance(type)!;
        double window = 0.5;
        foreach (string pair in args.Skip(1).Where(a => a.Contains('=')))
        {
            if (pair.StartsWith("window=", StringComparison.Ordinal))
            {
                window = double.Parse(pair["window=".Length..], System.Globalization.CultureInfo.InvariantCulture);
                continue;
            }
            string[] kv = pair.Split('=', 2);
            PropertyInfo property = type.GetProperty(kv[0]) ?? throw new ArgumentException("no parameter " + kv[0]);
            property.SetValue(bench, Convert.ChangeType(kv[1], property.PropertyType, System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (MethodInfo setup in type.GetMethods().Where(m => m.GetCustomAttribute<GlobalSetupAttribute>() is { } a
            && (a.Targets.Length == 0 || a.Targets.Contains(method.Name))))
        {
            setup.Invoke(bench, null);
        }
        // A method with a result is called through a wrapper that drops it.
        Action call = method.ReturnType == typeof(void)
            ? method.CreateDelegate<Action>(bench)
            : System.Linq.Expressions.Expression.Lambda<Action>(
                System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Constant(bench), method)).Compile();
        // Windows of this thread's CPU time after two seconds of warm-up: on a shared machine the time
        // other work takes the core away is not counted, and the quickest window is the least disturbed figure.
        var windows = new List<double>();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 2) call();
        while (watch.Elapsed.TotalSeconds < seconds + 2)
        {
            double start = ThreadCpuSeconds();
            long n = 0;
            while (ThreadCpuSeconds() - start < window)
            {
                for (int k = 0; k < 16; k++) call();
                n += 16;
            }
            windows.Add((ThreadCpuSeconds() - start) * 1e6 / n);
        }
        windows.Sort();
        Console.WriteLine($"{args[0]}: {windows.Count} windows, quickest {windows[0]:0.00} us, median {windows[windows.Count / 2]:0.00} us of CPU each");
        foreach (MethodInfo cleanup in type.GetMethods().Where(m => m.GetCustomAttribute<GlobalCleanupAttribute>() != null))
        {
            cleanup.Invoke(bench, null);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out Timespec time);

    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static double ThreadCpuSeconds()
    {
        const int k_threadCpuTime = 3;
        clock_gettime(k_threadCpuTime, out Timespec t);
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}
