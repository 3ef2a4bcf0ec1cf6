namespace Kerbside.Engine.Ui;

/// <summary>A controller that sizes its own rectangle (fitters).</summary>
public interface ILayoutSelfController : ILayoutController { }
