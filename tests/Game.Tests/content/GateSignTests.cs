/*
 * Checks the captions on time trial gates and their route, using objects made from registered
 * templates in a headless host. xUnit creates a new instance for each data row, so the rows share
 * neither host nor registration. The fields build the host first and the templates second, and
 * Dispose releases them in reverse.
 */
using Kerbside.Content.World;
using Kerbside.Engine;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Content;

/// <summary>A course's gates say what they are: the start, each gate's number of the course, the finish.</summary>
public sealed class GateSignTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly IDisposable m_templates = ActivityTemplates.Register();

    public void Dispose()
    {
        m_templates.Dispose();
        m_host.Dispose();
    }

    [Theory]
    [InlineData(0, 4, "1/4")]
    [InlineData(2, 4, "3/4")]
    [InlineData(3, 4, "FINISH")]
    public void A_gate_reads_its_number_of_the_course_and_the_last_one_reads_finish(int index, int count, string caption)
    {
        SceneObject gate = Templates.Instantiate(ActivityTemplates.TimeTrialGate)!;
        var route = Templates.Instantiate(ActivityTemplates.TimeTrialRoute)!.GetComponent<TimeTrialRoute>()!;
        // The index counts from zero and the caption from one: index 2 of 4 reads 3/4, but index 3
        // is the last and reads FINISH instead of 4/4.
        gate.GetComponent<TimeTrialGate>()!.Init(route, index, count, new WorldParams.WorldPosition());
        m_host.Step(2);
        Assert.Equal(caption, gate.GetComponent<GateSign>()!.Text);
        Assert.Equal("START", route.GetComponent<GateSign>()!.Text);
        Assert.True(gate.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "Gate Lettering").Mesh!.VertexCount > 0);
    }
}
