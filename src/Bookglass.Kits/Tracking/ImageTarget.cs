namespace Bookglass.Kits.Tracking;

/// <summary>
/// A picture the tracker can recognise: its name, a runtime identifier unique in this run, its scale (the
/// printed width in world units, which is also the unit of the poses reported for it), an identifier and
/// a metadata text, and its images. Built from a picture, its features are computed when the tracker loads
/// it, off the main thread; built from target data, they come with it. A copy shares the runtime
/// identifier and the features.
/// </summary>
public sealed class ImageTarget
{
    private static int lastRuntimeId;
    private readonly TargetCore core;

    private ImageTarget(TargetCore core, string name, float scale, string identifier, string metadata, TargetImage image)
    {
        this.core = core;
        Name = name;
        Scale = scale;
        Identifier = identifier;
        Metadata = metadata;
        Images = [image];
    }

    public string Name { get; }

    /// <summary>Unique among the targets created in this run; the tracker matches reports by it.</summary>
    public int RuntimeID => core.RuntimeId;

    public float Scale { get; }

    public string Identifier { get; }

    public string Metadata { get; }

    /// <summary>The target's images; the first is the picture it was made from, its pixels released once its features are made.</summary>
    public IReadOnlyList<TargetImage> Images { get; }

    internal TargetCore Core => core;

    /// <summary>A target from an image and its details; null when the image is released or too small, or the scale is not above zero.</summary>
    public static ImageTarget? Create(ImageTargetParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var image = parameters.Image;
        if (image.IsReleased || image.Width < 16 || image.Height < 16 || !float.IsFinite(parameters.Scale) || parameters.Scale <= 0 || parameters.Name is null)
        {
            return null;
        }

        var own = image.Copy();
        var core = new TargetCore(NextRuntimeId(), own, null);
        return new ImageTarget(core, parameters.Name, parameters.Scale, parameters.Identifier ?? string.Empty, parameters.Metadata ?? string.Empty, own);
    }

    /// <summary>A target from target-data bytes; null when they are not valid target data.</summary>
    public static ImageTarget? CreateFromTargetData(ImageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.IsReleased || TargetData.Read(buffer.Data) is not { } data)
        {
            return null;
        }

        var features = data.Features;
        // made from its features, the target has no picture of its own to keep: only its size
        var image = new TargetImage(null, features.SourceWidth, features.SourceHeight);
        var core = new TargetCore(NextRuntimeId(), null, features);
        return new ImageTarget(core, data.Content.Name, data.Content.Scale, data.Content.Identifier, data.Content.Metadata, image);
    }

    /// <summary>Another handle on the same target, as the cloud recogniser hands one over; it shares the picture, which goes with the features made.</summary>
    public ImageTarget Copy() => new(core, Name, Scale, Identifier, Metadata, Images[0]);

    /// <summary>Writes this target's features as target data; computes them first if needed (off the main thread, ideally).</summary>
    public byte[] ToTargetData() =>
        TargetData.Write(new TargetDataContent(Name, Identifier, Metadata, Scale), core.Features() ?? throw new InvalidOperationException("The picture of " + Name + " has too few features to track."));

    public override string ToString() => Name + " #" + RuntimeID;

    private static int NextRuntimeId() => Interlocked.Increment(ref lastRuntimeId);
}
