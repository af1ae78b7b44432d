using System.Collections;
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Storage;

namespace Bookglass.Obj.objloader;

/// <summary>
/// The loader of Wavefront OBJ models and MTL material libraries from files: in one call on the main thread
/// (<see cref="LoadOBJFile"/>), or step by step as a routine with progress (<see cref="loadOBJFileLoop"/>).
/// Numbers are read with the invariant culture. The two settings are process-wide; change them only while
/// no load runs.
/// </summary>
public static class OBJLoader
{
    /// <summary>When true, one object per material instead of one per group or object name.</summary>
    public static bool splitByMaterial;

    /// <summary>Folder prefixes tried in order by <see cref="OBJGetFilePath"/>; "%FileName%" stands for the base file name.</summary>
    public static List<string> searchPaths = [string.Empty, "%FileName%_Textures" + Path.DirectorySeparatorChar];

    /// <summary>Entries 1 and 2 as x and y; entry 3 as z only when there are exactly four entries.</summary>
    public static Vector3 ParseVectorFromCMPS(string[] cmps)
    {
        ArgumentNullException.ThrowIfNull(cmps);
        var x = ObjNumbers.ParseFloat(cmps[1]);
        var y = ObjNumbers.ParseFloat(cmps[2]);
        return new Vector3(x, y, cmps.Length == 4 ? ObjNumbers.ParseFloat(cmps[3]) : 0f);
    }

    /// <summary>Entries 1 to 3 times <paramref name="scalar"/>, with alpha 1.</summary>
    public static Color ParseColorFromCMPS(string[] cmps, float scalar)
    {
        ArgumentNullException.ThrowIfNull(cmps);
        return new Color(ObjNumbers.ParseFloat(cmps[1]) * scalar, ObjNumbers.ParseFloat(cmps[2]) * scalar, ObjNumbers.ParseFloat(cmps[3]) * scalar, 1f);
    }

    /// <summary>
    /// An existing file for a reference found inside a file: for each search entry, the base folder plus the
    /// entry plus the reference, else the reference as written; null when none exists. Only regular files
    /// inside the base folder count: a model's references come from whoever made it, and must not reach the
    /// reader's other files, nor a pipe or device that would stall the load.
    /// </summary>
    public static string? OBJGetFilePath(string path, string basePath, string fileName)
    {
        foreach (var entry in searchPaths)
        {
            var candidate = basePath + entry.Replace("%FileName%", fileName, StringComparison.Ordinal) + path;
            if (Inside(candidate, basePath))
            {
                return candidate;
            }

            if (Inside(path, basePath))
            {
                return path;
            }
        }

        return null;
    }

    private static bool Inside(string candidate, string basePath)
    {
        try
        {
            return ContainedPath.IsInside(basePath, candidate) && FileKind.IsRegularFile(candidate);
        }
        catch (ArgumentException)
        {
            // a reference with characters no path may hold names no file
            return false;
        }
    }

    /// <summary>
    /// Reads a material library: one material per "newmtl" line, in file order, with the shader named
    /// <paramref name="shaderName"/>. Main thread. A failing line raises an error "subrow(line) keyword ...".
    /// </summary>
    public static Material[] LoadMTLFile(string fn, string shaderName) => MtlReader.Read(fn, shaderName);

    /// <summary>
    /// Reads an OBJ file and builds it under a new root object at the scene's top level, one child per
    /// object, mirrored on x. Main thread; blocks it for the whole load. Failures propagate unchanged.
    /// </summary>
    public static GameObject LoadOBJFile(string fn, string shaderName)
    {
        var state = new ObjLoadState(fn, shaderName);
        using (var reader = new Utf8LineReader(fn))
        {
            while (reader.TryReadLine(out var offset, out var length))
            {
                state.HandleLine(reader.Buffer, offset, length);
            }
        }

        if (state.ObjectNames.Count == 0)
        {
            state.ObjectNames.Add("default");
        }

        var root = new GameObject(state.MeshName);
        var builder = new ObjGeometryBuilder(state);
        foreach (var name in state.ObjectNames.Names)
        {
            var child = new GameObject(name, root.Transform);
            child.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            var mesh = new Mesh { Name = name };
            var geometry = builder.Build(name, logMaterialsWithoutFaces: false, progress: null);
            var (filter, renderer) = ObjMeshes.Finish(child, mesh, geometry, state.HasNormals);
            renderer.Materials = [.. geometry.MaterialNames.Select(n => ObjMeshes.Choose(state.MaterialCache, n))];
            filter.Mesh = mesh;
        }

        builder.Release();
        return root;
    }

    /// <summary>
    /// A routine that loads an OBJ file over many frames under <paramref name="parentObject"/>: the file is
    /// read and each object's sub-meshes formed on worker threads, lines are handled 2500 per frame, one
    /// material is assigned per frame. Progress goes to <paramref name="OnProgress"/> in [0, 1]; the end to
    /// <paramref name="OnComplete"/>, or a failure, as "row[line] keyword ..." for a line, to
    /// <paramref name="OnError"/>. Creating it does no work; the engine runs it on the main thread.
    /// </summary>
    public static IEnumerator loadOBJFileLoop(string shaderName, string fn, GameObject parentObject, Action OnComplete, Action<float> OnProgress, Action<string> OnError) =>
        ObjLoadRoutine.Run(shaderName, fn, parentObject, OnComplete, OnProgress, OnError);
}
