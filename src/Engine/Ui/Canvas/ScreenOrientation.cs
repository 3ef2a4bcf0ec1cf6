/*
 * Names screen orientations; UiScreen.Orientation compares width with height, so a square screen
 * gives LandscapeLeft.
 */
namespace Kerbside.Engine.Ui;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}
