using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Obj.objloader;

namespace Bookglass.Kits.Importing;

/// <summary>
/// Imports OBJ models asynchronously: the model is built over the following frames by the step-by-step
/// loader, under an object of the given name that it places under the parent. Runs on the main thread,
/// as routines of this component: deactivating or destroying its object stops the imports under way.
/// </summary>
public sealed class ObjImporter : Component, IModelImporter
{
    /// <summary>The import started last, or null.</summary>
    public ObjImport? Current { get; private set; }

    /// <summary>The progress of the import started last, in [0, 1]; 1 once it has ended.</summary>
    public float Progress => Current?.Progress ?? 0f;

    public bool IsImporting => Current is { IsDone: false };

    /// <summary>The loader's code is readied while the model is still on its way; once per process.</summary>
    protected override void Awake() => ObjLoaderWarmUp.Start();

    /// <summary>
    /// Starts importing <paramref name="filePath"/> (with the material library and textures it names) as
    /// an object named <paramref name="objectName"/> under <paramref name="parent"/>. Main thread. A load
    /// failure is logged as an error line and ends the import with <see cref="ModelImport.Error"/> set.
    /// </summary>
    public ObjImport ImportModelAsync(string objectName, string filePath, Transform parent, ObjImportOptions options)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(options);
        var model = new GameObject(objectName, parent);
        model.Transform.LocalPosition = options.LocalPosition;
        model.Transform.LocalRotation = options.LocalRotation;
        model.Transform.LocalScale = options.ConvertToLeftHanded ? options.LocalScale * new System.Numerics.Vector3(-1f, 1f, 1f) : options.LocalScale;
        var import = new ObjImport(filePath, model);
        Current = import;
        StartRoutine(OBJLoader.loadOBJFileLoop(
            options.ShaderName,
            filePath,
            model,
            () =>
            {
                import.Progress = 1f;
                import.IsDone = true;
            },
            progress => import.Progress = progress,
            error =>
            {
                Log.Error("OBJ import of " + filePath + " failed: " + error);
                import.Error = error;
                import.IsDone = true;
                World.Destroy(model);
            }));
        return import;
    }
}
