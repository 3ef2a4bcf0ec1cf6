namespace Kerbside.Engine.Ui;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height entirely are dropped.</summary>
    Truncate,
    Overflow,
}
