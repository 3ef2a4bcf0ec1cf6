namespace Kerbside.Engine.Ui;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at word boundaries (or inside a word longer than the width).</summary>
    Wrap,
    /// <summary>Lines run past the rectangle; only explicit line breaks start a new line.</summary>
    Overflow,
}
