namespace Kerbside.Engine.Fsm;

/// <summary>An event that moves the machine to a target state.</summary>
public sealed record TransitionDefinition(string EventName, string TargetState);
