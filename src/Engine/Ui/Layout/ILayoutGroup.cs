namespace Kerbside.Engine.Ui;

/// <summary>A controller that arranges its children.</summary>
public interface ILayoutGroup : ILayoutController { }
