namespace Bookglass.Engine.Media;

/// <summary>What the playback thread last saw, published in one piece for the main thread.</summary>
/// <param name="PlayId">The play request these figures belong to.</param>
/// <param name="LengthSeconds">The clip's length, 0 while unknown.</param>
/// <param name="FrameRate">Frames per second, 0 while unknown.</param>
/// <param name="Failure">Why a failed play failed, when that is known.</param>
internal sealed record PlaybackStatus(int PlayId, PlaybackState State, double LengthSeconds, float FrameRate, string? Failure = null)
{
    public static readonly PlaybackStatus None = new(0, PlaybackState.Idle, 0, 0);
}
