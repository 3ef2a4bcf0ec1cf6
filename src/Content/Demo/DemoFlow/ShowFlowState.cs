using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace Kerbside.Content.Demo;

/// <summary>Shows the demo flow's state: its text in the owner's screen text, its colour on the scene's box.</summary>
public sealed class ShowFlowState : StateMachineAction
{
    [RequiredParameter]
    public Parameter<string> Text = new();

    public Parameter<Colour> Colour = new(Kerbside.Engine.Colour.White);

    protected override void OnEnter()
    {
        var text = Owner?.GetComponent<ScreenText>();
        if (text is not null) text.Text = Text.Value;
        var box = SceneObject.Find("Box")?.GetComponent<MeshRenderer>();
        if (box is not null) box.Colour = Colour.Value;
        Finish();
    }
}
