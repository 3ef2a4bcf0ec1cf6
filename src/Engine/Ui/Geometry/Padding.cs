namespace Kerbside.Engine.Ui;

/// <summary>Space kept free inside a layout group's edges, in whole canvas units.</summary>
public readonly record struct Padding(int Left, int Right, int Top, int Bottom)
{
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}
