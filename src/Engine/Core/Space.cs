namespace Kerbside.Engine;

/// <summary>Which axes a relative rotation or move is expressed in.</summary>
public enum Space
{
    Self,
    World,
}
