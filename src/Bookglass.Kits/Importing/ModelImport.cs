using Bookglass.Engine.Routines;
using Bookglass.Engine.Scene;

namespace Bookglass.Kits.Importing;

/// <summary>
/// One model import under way or ended, of any format: the model object, its progress in [0, 1] and how it
/// ended. Yield it from a routine to wait for the end. Read and written on the main thread.
/// </summary>
public abstract class ModelImport : IPendingOperation
{
    private protected ModelImport(string filePath, GameObject model)
    {
        FilePath = filePath;
        Model = model;
    }

    public string FilePath { get; }

    /// <summary>The object the model is built under; destroyed when the import fails.</summary>
    public GameObject Model { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Why the import failed, or null.</summary>
    public string? Error { get; internal set; }

    public bool Succeeded => IsDone && Error is null;
}
