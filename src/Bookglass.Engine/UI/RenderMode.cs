namespace Bookglass.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the whole screen after the 3D scene; its units map to pixels through the canvas scale.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in the 3D world like any object, for example under a marker.</summary>
    WorldSpace,
}
