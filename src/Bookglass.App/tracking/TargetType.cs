namespace Bookglass.App.tracking;

/// <summary>How a marker's image target is obtained.</summary>
public enum TargetType
{
    /// <summary>Built from an image file.</summary>
    LocalImage = 0,

    /// <summary>Built from a target-data file.</summary>
    LocalTargetData = 1,

    /// <summary>Handed over by the tracker's cloud recogniser.</summary>
    Cloud = 2,
}
