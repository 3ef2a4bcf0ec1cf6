/*
 * Gives tests an action that reads and writes a parameter of each of ten kinds, so a value can be
 * followed from its source through the action to whatever its target is bound to. All the work
 * happens on entry, after which the action finishes at once.
 */
using System.Drawing;
using System.Numerics;
using Kerbside.Engine.Fsm;

namespace Kerbside.Engine.Tests.Fsm;

/// <summary>Copies its source parameter into its target parameter on entry: one pair per kind.</summary>
public sealed class CopyAction : StateMachineAction
{
    public Parameter<bool> BoolIn = new(), BoolOut = new();
    public Parameter<int> IntIn = new(), IntOut = new();
    public Parameter<float> FloatIn = new(), FloatOut = new();
    public Parameter<string> TextIn = new(), TextOut = new();
    public Parameter<Colour> ColourIn = new(), ColourOut = new();
    public Parameter<Vector2> V2In = new(), V2Out = new();
    public Parameter<Vector3> V3In = new(), V3Out = new();
    public Parameter<Quaternion> QIn = new(), QOut = new();
    public Parameter<RectangleF> RectIn = new(), RectOut = new();
    public Parameter<string[]> ArrayIn = new(), ArrayOut = new();

    [RequiredParameter]
    public string Label = "";

    protected override void OnEnter()
    {
        // Only the target decides whether a pair is copied, so a test can bind just the kinds it
        // needs and the rest are passed over.
        if (BoolOut.IsBound) BoolOut.Value = BoolIn.Value;
        if (IntOut.IsBound) IntOut.Value = IntIn.Value;
        if (FloatOut.IsBound) FloatOut.Value = FloatIn.Value;
        if (TextOut.IsBound) TextOut.Value = TextIn.Value;
        if (ColourOut.IsBound) ColourOut.Value = ColourIn.Value;
        if (V2Out.IsBound) V2Out.Value = V2In.Value;
        if (V3Out.IsBound) V3Out.Value = V3In.Value;
        if (QOut.IsBound) QOut.Value = QIn.Value;
        if (RectOut.IsBound) RectOut.Value = RectIn.Value;
        if (ArrayOut.IsBound) ArrayOut.Value = ArrayIn.Value;
        // Finishing here spares the action any updates and lets a state made up of such actions
        // take its finished transition straight away.
        Finish();
    }
}
