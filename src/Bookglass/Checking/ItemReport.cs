namespace Bookglass.Checking;

/// <summary>
/// What the check made of one item: a line for each part (marker, video, model), the marker's stars
/// and heat map when it could be rated, the worst of its findings, and how large its model stands on
/// its page when it loads.
/// </summary>
public sealed record ItemReport(string Name, string Marker, string Video, string Model, int? Stars, string? HeatMap, CheckLevel Worst, ModelSize? ModelSize = null);
