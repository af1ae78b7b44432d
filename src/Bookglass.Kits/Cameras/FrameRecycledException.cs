namespace Bookglass.Kits.Cameras;

/// <summary>A camera frame read after its pool gave its pixels to a newer frame.</summary>
public sealed class FrameRecycledException : InvalidOperationException
{
    public FrameRecycledException()
    {
    }

    public FrameRecycledException(string message)
        : base(message)
    {
    }

    public FrameRecycledException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
