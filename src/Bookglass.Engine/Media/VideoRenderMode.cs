namespace Bookglass.Engine.Media;

/// <summary>Where a video player's picture goes besides its texture.</summary>
public enum VideoRenderMode
{
    /// <summary>Only into the target texture.</summary>
    RenderTexture,

    /// <summary>Into a texture property of the target renderer's material as well.</summary>
    MaterialOverride,

    /// <summary>Drawn as a full-screen plane in front of everything the target camera sees.</summary>
    CameraNearPlane,

    /// <summary>Drawn as a full-screen plane behind everything the target camera sees.</summary>
    CameraFarPlane,
}
