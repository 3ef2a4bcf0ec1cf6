using Kerbside.Engine;

/// <summary>Marks a placed prop; carries nothing.</summary>
public class PropInstance : Component
{
}
