namespace Bookglass.Kits.Cameras;

/// <summary>
/// Where a page lies on the desk: its centre on the desk plane (world x and z, in world units), its width
/// in world units and its turn about the desk's normal in degrees. The desk is the plane y = 0; a page
/// with no turn has its top edge towards +z.
/// </summary>
public readonly record struct DeskPlacement(float CentreX, float CentreZ, float Width, float YawDegrees = 0f);
