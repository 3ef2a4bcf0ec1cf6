public partial class VehicleCustomiseScreen
{
    /// <summary>The editing menus of the screen.</summary>
    public enum eState
    {
        MainMenu = 0,
        ChooseCustOption = 1,
        ChooseDecals = 2,
        ChoosePaintColor = 3,
        EditDecals = 4,
    }
}
