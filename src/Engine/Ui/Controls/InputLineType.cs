using System.Text;

namespace Kerbside.Engine.Ui;

public enum InputLineType
{
    SingleLine,
    /// <summary>Wraps, but Enter ends the edit.</summary>
    MultiLineSubmit,
    /// <summary>Wraps, and Enter types a line break.</summary>
    MultiLineNewline,
}
