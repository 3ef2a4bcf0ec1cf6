using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>At the end of the frame, moves the scroll view's content so that the matching state's target sits on the alignment point.</summary>
public partial class DD_AlignScrollByState : UIDataDictionaryListener
{
    public List<StateTarget> m_states = new();
    /// <summary>Where the target is brought to; the widget's own object when not set.</summary>
    public Transform? m_alignTo;

    public override void OnVariableUpdated(object? value)
    {
        string state = DataWidgetUtils.StateOf(value);
        StateTarget? entry = m_states.Find(e => DataWidgetUtils.IsState(e.m_state, state));
        if (entry?.m_target is { } target) StartRoutine(Align(target));
    }

    private IEnumerator Align(Transform target)
    {
        yield return Wait.EndOfFrame;
        ScrollView? scroll = GetComponent<ScrollView>();
        Transform alignTo = m_alignTo.IsAlive() ? m_alignTo : Transform;
        if (scroll?.Content is not { } content || !target.IsAlive()) yield break;
        content.Transform.Position += alignTo.Position - target.Position;
    }
}
