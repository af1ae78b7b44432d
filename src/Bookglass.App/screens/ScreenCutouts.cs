using Bookglass.Engine.Scene;

namespace Bookglass.App.screens;

/// <summary>A placeholder the scene carries where screen cutouts will be handled; it does nothing.</summary>
public class ScreenCutouts : Component
{
}
