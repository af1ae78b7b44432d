using System.Collections;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Importing;

namespace Bookglass.Kits.Gltf;

/// <summary>
/// Imports glTF models asynchronously: the file is read and checked on a worker thread, then built under
/// an object of the given name, placed under the parent, a slice a frame. A broken file gives one error
/// line naming it and no model. Runs on the main thread, as routines of this component.
/// </summary>
public sealed class GltfImporter : Component, IModelImporter
{
    /// <summary>The import started last, or null.</summary>
    public GltfImport? Current { get; private set; }

    public float Progress => Current?.Progress ?? 0f;

    public bool IsImporting => Current is { IsDone: false };

    /// <summary>Starts importing <paramref name="filePath"/> as <paramref name="objectName"/> under <paramref name="parent"/>. Main thread.</summary>
    public GltfImport ImportModelAsync(string objectName, string filePath, Transform parent, ObjImportOptions options, InputLimits limits, GltfAxes axes = GltfAxes.Page)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(limits);
        var model = new GameObject(objectName, parent);
        (model.Transform.LocalPosition, model.Transform.LocalRotation, model.Transform.LocalScale) = (options.LocalPosition, options.LocalRotation, options.LocalScale);
        var import = new GltfImport(filePath, model);
        Current = import;
        StartRoutine(Run(import, options.ShaderName, limits, axes));
        return import;
    }

    private IEnumerator Run(GltfImport import, string shaderName, InputLimits limits, GltfAxes axes) =>
        GltfLoad.Run(
            import.FilePath,
            import.Model,
            axes,
            shaderName,
            limits,
            share => import.Progress = share,
            read =>
            {
                import.Read = read;
                import.Progress = 1f;
                import.IsDone = true;
            },
            error => Fail(import, error));

    private void Fail(GltfImport import, string error)
    {
        Log.Error("glTF import of " + import.FilePath + " failed: " + error);
        import.Error = error;
        import.IsDone = true;
        World.Destroy(import.Model);
    }
}
