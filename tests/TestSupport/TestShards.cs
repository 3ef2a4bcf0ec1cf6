using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kerbside.TestSupport;

/// <summary>
/// Splits one test assembly across several processes that run side by side (<c>./test</c> starts them). Each process
/// is told its share in <c>KERBSIDE_TEST_SHARD</c> ("index/count") and keeps only the tests dealt to it; every process
/// discovers the same tests and deals them the same way, so each test runs in exactly one process and a new test or
/// class joins a share without any list naming it. A test is dealt on its own unless its class shares a fixture
/// between its tests (<see cref="UnitOf"/>). Units are dealt longest first to the least loaded share, by the seconds
/// each took on the last run (<c>KERBSIDE_TEST_TIMES</c>: "assembly, unit, seconds" lines that all processes of a run
/// read); one never timed counts as the median. Each process appends what its units took to
/// <c>KERBSIDE_TEST_TIMES_OUT</c>, which <c>./test</c> merges into the next run's file.
/// Without <c>KERBSIDE_TEST_SHARD</c> every test runs.
/// </summary>
public static class TestShards
{
    public const string ShardVariable = "KERBSIDE_TEST_SHARD";
    public const string TimesVariable = "KERBSIDE_TEST_TIMES";
    public const string TimesOutVariable = "KERBSIDE_TEST_TIMES_OUT";

    private static readonly Dictionary<string, (Stopwatch Watch, double Cpu)> s_running = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    /// <summary>This process's share as (index, count); (0, 1) when the assembly is not split.</summary>
    public static (int Index, int Count) Share()
    {
        string? text = Environment.GetEnvironmentVariable(ShardVariable);
        if (string.IsNullOrWhiteSpace(text)) return (0, 1);
        var parts = text.Split('/');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || count < 1 || index >= count)
        {
            throw new InvalidOperationException($"{ShardVariable}='{text}' is not 'index/count' with index below count.");
        }
        return (index, count);
    }

    /// <summary>The test cases of the units dealt to share <paramref name="index"/> of <paramref name="count"/>.</summary>
    public static IReadOnlyList<T> Keep<T>(IEnumerable<T> testCases, Func<T, string> unitOf, IReadOnlyDictionary<string, double> seconds, int index, int count)
    {
        var cases = testCases.ToList();
        if (count <= 1) return cases;
        var collections = cases.Select(unitOf).Distinct(StringComparer.Ordinal).ToList();
        double typical = Median(seconds.Values);
        double Weight(string c) => seconds.TryGetValue(c, out double s) ? s : typical;
        var load = new double[count];
        var dealt = new Dictionary<string, int>(StringComparer.Ordinal);
        // Longest first, ties by name: the same order in every process.
        foreach (var c in collections.OrderByDescending(Weight).ThenBy(c => c, StringComparer.Ordinal))
        {
            int least = 0;
            for (int i = 1; i < count; i++)
            {
                if (load[i] < load[least]) least = i;
            }
            dealt[c] = least;
            load[least] += Weight(c);
        }
        return cases.Where(t => dealt[unitOf(t)] == index).ToList();
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 1.0 : sorted[sorted.Count / 2];
    }

    /// <summary>Seconds per unit of one assembly from a times file; empty when there is none or it is damaged.</summary>
    public static Dictionary<string, double> ReadTimes(string? path, string assembly)
    {
        var times = new Dictionary<string, double>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return times;
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split('\t');
            if (parts.Length is < 3 or > 4 || parts[0] != assembly) continue;
            if (double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0) times[parts[1]] = s;
        }
        return times;
    }

    internal static IEnumerable<IXunitTestCase> ForThisProcess(IEnumerable<IXunitTestCase> testCases, string assembly)
    {
        var (index, count) = Share();
        if (count <= 1) return testCases;
        var times = ReadTimes(Environment.GetEnvironmentVariable(TimesVariable), assembly);
        return Keep(testCases, UnitOf, times, index, count);
    }

    /// <summary>
    /// What is dealt as one: a test case on its own, unless its class shares a fixture between its tests (a class or
    /// collection fixture, or a collection named on purpose), when the whole collection goes to one process so the
    /// fixture is built once.
    /// </summary>
    internal static string UnitOf(ITestCase testCase)
    {
        var testClass = testCase.TestMethod.TestClass;
        return KeptTogether(testClass) ? "collection " + testClass.TestCollection.DisplayName : "test " + testCase.DisplayName;
    }

    private static readonly Dictionary<ITestClass, bool> s_together = [];

    private static bool KeptTogether(ITestClass testClass)
    {
        lock (s_gate)
        {
            if (s_together.TryGetValue(testClass, out bool known)) return known;
            bool together = testClass.TestCollection.CollectionDefinition is not null
                || testClass.Class.ToRuntimeType() is { } type && type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IClassFixture<>));
            s_together[testClass] = together;
            return together;
        }
    }

    internal static void Observe(IMessageSinkMessage message)
    {
        switch (message)
        {
            case ITestCaseStarting starting when !KeptTogether(starting.TestClass):
                Start(UnitOf(starting.TestCase));
                break;
            case ITestCaseFinished finished when !KeptTogether(finished.TestClass):
                Finish(finished.TestAssembly, UnitOf(finished.TestCase));
                break;
            case ITestCollectionStarting starting:
                Start("collection " + starting.TestCollection.DisplayName);
                break;
            case ITestCollectionFinished finished:
                Finish(finished.TestAssembly, "collection " + finished.TestCollection.DisplayName);
                break;
        }
    }

    private static void Start(string unit)
    {
        lock (s_gate) s_running.TryAdd(unit, (Stopwatch.StartNew(), ProcessorSeconds()));
    }

    // Written as each unit ends: the test host may end the process soon after the last one. The fourth column is the
    // processor seconds the process and the child processes it waited for used meanwhile (the tests of an assembly
    // run one at a time, so that is the unit's): far below the wall seconds, the unit waits on the clock or the others.
    private static void Finish(ITestAssembly testAssembly, string unit)
    {
        string? path = Environment.GetEnvironmentVariable(TimesOutVariable);
        lock (s_gate)
        {
            if (!s_running.Remove(unit, out var started) || string.IsNullOrEmpty(path)) return;
            string assembly = testAssembly.Assembly.Name.Split(',')[0];
            double cpu = Math.Max(0, ProcessorSeconds() - started.Cpu);
            File.AppendAllText(path, assembly + "\t" + unit + "\t" + started.Watch.Elapsed.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)
                + "\t" + cpu.ToString("0.###", CultureInfo.InvariantCulture) + "\n");
        }
    }

    /// <summary>
    /// Processor seconds (user and system) of this process and of the child processes it has waited for, from
    /// /proc/self/stat; the process's own where that cannot be read.
    /// </summary>
    internal static double ProcessorSeconds()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // Fields after the command name (which may hold spaces) in parentheses: utime, stime, cutime and cstime
            // are the 14th to 17th fields, in clock ticks (100 a second on Linux).
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double ticks = 0;
            for (int i = 11; i <= 14; i++) ticks += double.Parse(fields[i], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        }
    }
}
