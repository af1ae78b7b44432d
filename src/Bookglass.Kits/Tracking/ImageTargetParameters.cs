namespace Bookglass.Kits.Tracking;

/// <summary>What an image target is made from: the picture, a name, a scale (the page's width in world units), an identifier and a metadata text.</summary>
public sealed class ImageTargetParameters(TargetImage image, string name, float scale, string identifier, string metadata) : IDisposable
{
    public TargetImage Image { get; } = image;

    public string Name { get; } = name;

    public float Scale { get; } = scale;

    public string Identifier { get; } = identifier;

    public string Metadata { get; } = metadata;

    /// <summary>Releases nothing of the image, which the caller releases on its own.</summary>
    public void Dispose()
    {
    }
}
