namespace Bookglass.Checking;

/// <summary>
/// What the check made of one item: a line for each part (marker, video, model), the marker's stars
/// and heat map when it could be rated, and the worst of its findings.
/// </summary>
public sealed record ItemReport(string Name, string Marker, string Video, string Model, int? Stars, string? HeatMap, CheckLevel Worst);
