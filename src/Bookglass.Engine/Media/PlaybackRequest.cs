using Bookglass.Engine.Platform;

namespace Bookglass.Engine.Media;

/// <summary>One play as the main thread asks for it.</summary>
/// <param name="Url">An http or https address, or, when <paramref name="OwnFile"/> is set, a file address of the app's own.</param>
/// <param name="Width">The picture width to deliver, 0 for the clip's own.</param>
/// <param name="StartSeconds">Where to begin, when given in seconds.</param>
/// <param name="StartFrame">Where to begin, when given as a frame (resolved once the frame rate is known).</param>
/// <param name="Limits">The bounds on the stream: its size, its silences, its redirects, its time without a picture.</param>
internal sealed record PlaybackRequest(string Url, bool OwnFile, int PlayId, int Generation, int Width, int Height, double? StartSeconds, long? StartFrame, InputLimits Limits);
