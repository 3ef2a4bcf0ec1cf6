using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

/// <summary>A module that ends running drags when the UI input is switched off, built on the standard one.</summary>
sealed class EndDragOnDeactivateModule : StandardInputModule
{
    public override void DeactivateModule()
    {
        foreach (var p in Pointers.Values.ToArray())
            if (p.PointerDrag is not null && p.Dragging) UiEvents.Execute(p.PointerDrag, p, UiEvents.EndDrag);
        base.DeactivateModule();
    }
}
