/// <summary>A button of the upgrade screen that stands for one upgrade part.</summary>
public class UpgradePartTypeButton : SimpleButton
{
    public VehicleDefinition.eUpgradePart m_partType;
}
