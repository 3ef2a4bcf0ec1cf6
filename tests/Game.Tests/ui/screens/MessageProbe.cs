/*
 * Records messages that arrive by method name, as lines such as home:OnFocus, so renaming one of
 * the private handlers makes the probe miss that message.
 */
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Ui;

/// <summary>Writes "object:message" for every screen-framework message its object hears.</summary>
public class MessageProbe : Component
{
    /// <summary>
    /// Set by whoever adds the probe, and shared between probes in a rig; while null, messages are
    /// dropped.
    /// </summary>
    public List<string>? Heard;

    private void Note(string message) => Heard?.Add(Name + ":" + message);

    private void OnFocus() => Note("OnFocus");

    private void OnUnfocus() => Note("OnUnfocus");

    private void OnTransitionInStarted() => Note("OnTransitionInStarted");

    private void OnTransitionInFinished() => Note("OnTransitionInFinished");

    private void OnTransitionOutStarted() => Note("OnTransitionOutStarted");

    private void OnTransitionOutFinished() => Note("OnTransitionOutFinished");

    private void OnUpdateCurrent() => Note("OnUpdateCurrent");

    private void OnBackButton() => Note("OnBackButton");
}
