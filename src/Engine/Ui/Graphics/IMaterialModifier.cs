namespace Kerbside.Engine.Ui;

/// <summary>Changes the material a graphic on the same object draws with (masks use it).</summary>
public interface IMaterialModifier
{
    UiMaterial? GetModifiedMaterial(UiMaterial? baseMaterial);
}
