using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace Kerbside.Content.Demo;

/// <summary>
/// A three-state flow in the engine scene, to see state machines run in the window: a click
/// (left mouse button, or Enter) moves it from title to garage to drive and round again, Escape
/// goes back to the title, and the text and the box's colour show the active state.
/// </summary>
public static class DemoFlow
{
    public const string ClickEvent = "ON_CLICK";
    public const string BackEvent = "ON_BACK";

    public static StateMachineDefinition Definition() => new StateMachineBuilder("DemoFlow")
        .State("TITLE", s => s
            .Action<ShowFlowState>(a => a.Set("Text", "Flow: TITLE (click to go on)").Set("Colour", new Colour(0.95f, 0.55f, 0.15f)))
            .Transition(ClickEvent, "GARAGE"))
        .State("GARAGE", s => s
            .Action<ShowFlowState>(a => a.Set("Text", "Flow: GARAGE (click to go on, Esc for the title)").Set("Colour", new Colour(0.2f, 0.6f, 0.95f)))
            .Transition(ClickEvent, "DRIVE"))
        .State("DRIVE", s => s
            .Action<ShowFlowState>(a => a.Set("Text", "Flow: DRIVE (click for the title)").Set("Colour", new Colour(0.3f, 0.85f, 0.35f)))
            .Transition(ClickEvent, "TITLE"))
        .GlobalTransition(BackEvent, "TITLE")
        .Build();

    /// <summary>Adds the flow's object to the scene being built.</summary>
    public static SceneObject Build()
    {
        var flow = StateMachineTemplate.Create("Demo Flow", Definition(), (o, _) =>
        {
            var text = o.AddComponent<ScreenText>();
            text.Position = new Vector2(12f, 36f);
            text.FontSize = 20;
            text.Colour = Colour.White;
            o.AddComponent<ClickSendsFlowEvent>();
        });
        return flow;
    }
}
