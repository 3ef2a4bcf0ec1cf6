namespace Kerbside.Engine.Ui;

/// <summary>Marks a component that receives UI events.</summary>
public interface IEventHandler { }
