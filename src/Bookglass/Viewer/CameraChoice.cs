namespace Bookglass.Viewer;

/// <summary>Where the viewer's camera picture comes from: a webcam, a video file, or (neither given) the virtual desk with the demo book.</summary>
public sealed record CameraChoice(int? Webcam, string? VideoFile, Uri? Book);
