using KV;

namespace Kerbside.Game.Tests.Ui;

/// <summary>A layer transition that runs until the test says it is done, counting its calls.</summary>
public class ScriptedTransition : FELayerTransition
{
    public bool RunningIn;
    public bool RunningOut;
    public int StartsIn;
    public int StartsOut;
    public int PollsOut;

    public override void StartTransitionIn() => StartsIn++;

    public override void StartTransitionOut() => StartsOut++;

    public override bool UpdateTransitionIn(float deltaTime) => RunningIn;

    public override bool UpdateTransitionOut(float deltaTime)
    {
        PollsOut++;
        return RunningOut;
    }
}
