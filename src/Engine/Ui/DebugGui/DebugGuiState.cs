using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>The debug GUI's drawing and layout stack for the current frame.</summary>
internal sealed class DebugGuiState
{
    public int Frame = -1;
    public readonly List<UiDrawCommand> Commands = [];
    public readonly List<Group> Groups = [];

    /// <summary>An area, group or scroll view being filled: where the next element goes.</summary>
    public sealed class Group(UiRect rect, bool horizontal, UiRect? clip)
    {
        public UiRect Rect { get; } = rect;
        public bool Horizontal { get; } = horizontal;
        public UiRect? Clip { get; } = clip;
        /// <summary>A group inside a row: sized by what it holds, not by its parent's width.</summary>
        public bool Fit { get; init; }
        public Vector2 Cursor { get; set; } = new(rect.X, rect.Y);
        public Vector2 Extent { get; set; }
    }
}
