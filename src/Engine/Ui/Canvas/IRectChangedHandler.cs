namespace Kerbside.Engine.Ui;

/// <summary>Told when its object's UI rectangle changed size or shape.</summary>
public interface IRectChangedHandler
{
    void OnRectChanged();
}
