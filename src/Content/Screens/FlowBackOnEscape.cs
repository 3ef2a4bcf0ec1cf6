using Kerbside.Engine;
using KV;

namespace Kerbside.Content.Screens;

/// <summary>On a screen object: the back key (Escape) sends "ON_BACK" to a flow stack, so every phone screen has a keyboard way out.</summary>
public sealed class FlowBackOnEscape : Component
{
    public string Stack { get; set; } = string.Empty;

    private void OnBackButton() => FEFlowController.Instance?.SendFlowEvent("ON_BACK", Stack);
}
