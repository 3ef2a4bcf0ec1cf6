namespace Kerbside.Engine.Ui;

/// <summary>An object a parent's layout group skips.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
