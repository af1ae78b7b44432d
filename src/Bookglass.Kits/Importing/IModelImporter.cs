namespace Bookglass.Kits.Importing;

/// <summary>A component that builds models over several frames; the progress bar shows the slowest one under way.</summary>
public interface IModelImporter
{
    bool IsImporting { get; }

    /// <summary>The progress of the import started last, in [0, 1].</summary>
    float Progress { get; }
}
