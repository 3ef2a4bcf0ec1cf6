namespace Kerbside.Engine.Fsm;

/// <summary>Marks an action parameter that every definition using the action must set (to a value or a variable).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class RequiredParameterAttribute : Attribute
{
}
