namespace Kerbside.Engine.Ui;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height entirely are dropped.</summary>
    Truncate,
    Overflow,
    /// <summary>
    /// As <see cref="Truncate"/>, and when lines were dropped the last line shown ends in an ellipsis ("…") in place of
    /// what is left out, so a cut text says that it is cut.
    /// </summary>
    Ellipsis,
}
