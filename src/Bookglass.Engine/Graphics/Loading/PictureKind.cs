namespace Bookglass.Engine.Graphics.Loading;

/// <summary>The compressed picture formats whose headers are checked before they are decoded.</summary>
public enum PictureKind
{
    Png,
    Jpeg,
    Tga,
}
