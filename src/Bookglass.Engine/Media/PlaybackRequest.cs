namespace Bookglass.Engine.Media;

/// <summary>One play as the main thread asks for it.</summary>
/// <param name="Width">The picture width to deliver, 0 for the clip's own.</param>
/// <param name="StartSeconds">Where to begin, when given in seconds.</param>
/// <param name="StartFrame">Where to begin, when given as a frame (resolved once the frame rate is known).</param>
internal sealed record PlaybackRequest(string Url, int PlayId, int Generation, int Width, int Height, double? StartSeconds, long? StartFrame);
