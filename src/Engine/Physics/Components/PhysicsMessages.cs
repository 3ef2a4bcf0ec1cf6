namespace Kerbside.Engine.Physics;

/// <summary>
/// Names of the messages the physics step sends to scene objects. Contact messages carry a <see cref="Contact"/>;
/// trigger messages carry the other <see cref="Collider"/>. Each goes to the collider's object and, when the
/// collider belongs to a rigid body on another object, to the body's object as well.
/// </summary>
public static class PhysicsMessages
{
    public const string ContactBegin = "OnContactBegin";
    public const string ContactStay = "OnContactStay";
    public const string ContactEnd = "OnContactEnd";
    public const string TriggerBegin = "OnTriggerBegin";
    public const string TriggerStay = "OnTriggerStay";
    public const string TriggerEnd = "OnTriggerEnd";
}
