/*
 * Checks that a RunLocal value is built by its factory on first use in a run, can be replaced by
 * hand, and is dropped when the next headless host starts a new run.
 */
namespace Kerbside.Engine.Tests.Frame;

public sealed class RunLocalTests
{
    /// <summary>
    /// Counts factory calls across hosts, so the test compares it with an earlier reading and not
    /// with a fixed number.
    /// </summary>
    private static int s_made;
    private static readonly RunLocal<List<string>> s_seen = new(() =>
    {
        s_made++;
        return new List<string>();
    });

    [Fact]
    public void A_value_is_made_once_per_run_and_a_new_runtime_starts_from_the_factory_again()
    {
        using (new HeadlessHost())
        {
            int before = s_made;
            s_seen.Value.Add("first run");
            Assert.Equal(["first run"], s_seen.Value);
            // Value was read twice since the count was taken, yet the factory ran once.
            Assert.Equal(before + 1, s_made);

            s_seen.Value = ["set by hand"];
            Assert.Equal(["set by hand"], s_seen.Value);
        }
        using (new HeadlessHost())
        {
            // Neither the added entry nor the list set by hand carries over from the first host.
            Assert.Empty(s_seen.Value);
            // Readers on other threads in the same run share the one value.
            var fromWorkers = Enumerable.Range(0, 8).AsParallel().Select(_ => s_seen.Value).Distinct().ToArray();
            Assert.Same(s_seen.Value, Assert.Single(fromWorkers));
        }
    }
}
