/*
 * Gives ScreenState its orientation choices; Portrait comes first, so a zero value means Portrait.
 */
namespace Bookglass.Engine.Platform;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
