using Kerbside.Engine;

/// <summary>A place where meets are held; its object's name is the location id a meet activity names.</summary>
public class MeetLocation : Component
{
}
