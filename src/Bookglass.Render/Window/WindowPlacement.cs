namespace Bookglass.Render.Window;

/// <summary>Where a desktop window stood and how large it was, in desktop pixels, and whether it filled its monitor.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);
