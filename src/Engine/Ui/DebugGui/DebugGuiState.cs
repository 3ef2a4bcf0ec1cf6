namespace Kerbside.Engine.Ui;

/// <summary>Placeholder filled in with the debug GUI.</summary>
internal sealed class DebugGuiState { }
