/*
 * Loads an OBJ file as an iterator that the engine advances frame by frame. A worker thread reads
 * the file, the main thread handles its lines into an ObjLoadState, and an ObjGeometryBuilder made
 * from the finished state then forms one object at a time on further workers. Engine objects are
 * made and filled on the main thread between those steps. Reading and line handling take the first
 * quarter of the progress, building the rest. Each failure caught here goes to OnError and ends
 * the routine before OnComplete.
 */
using System.Collections;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.Obj.objloader;

/// <summary>The step-by-step load: each <c>yield return null</c> hands the main thread back until the next frame.</summary>
internal static class ObjLoadRoutine
{
    public const int YieldEvery = 2500;

    public static IEnumerator Run(string shaderName, string fn, GameObject parentObject, Action OnComplete, Action<float> OnProgress, Action<string> OnError)
    {
        // reading; a path that names no file at all fails like a missing file
        ObjLoadState state;
        try
        {
            state = new ObjLoadState(fn, shaderName);
        }
        catch (ArgumentException ex)
        {
            OnError(ex.Message);
            yield break;
        }

        var row = 0;
        var reading = Worker.Start(() => Utf8LineReader.ReadAllLines(fn));
        OnProgress(0f);
        while (reading.Executes)
        {
            yield return null;
        }

        // Failure and Result may be read only now that Executes is false; without a failure,
        // Result is set.
        if (reading.Failure is { } readFailure)
        {
            OnError(readFailure.Message);
            yield break;
        }

        // handling lines
        var rows = reading.Result!;
        for (var i = 0; i < rows.Count; i++)
        {
            if (row % YieldEvery == 0)
            {
                OnProgress(row * 0.25f / rows.Count);
                yield return null;
            }

            row++;
            // C# allows no yield return in a try block that has a catch, so the loop cannot be
            // wrapped as a whole; each line's failure comes back as text instead.
            var failure = HandleLine(state, rows, i, row);
            if (failure is not null)
            {
                OnError(failure);
                yield break;
            }
        }

        // preparing the build
        rows = null;
        // An iterator's locals live on in its object between frames, so both references are
        // cleared to let the file's lines be collected during the build.
        reading = null;
        if (state.ObjectNames.Count == 0)
        {
            // The state starts with "default" as its current mesh name, so this entry picks up the
            // faces of a file that names no object.
            state.ObjectNames.Add("default");
        }

        var progress = new FaceProgress();
        var propgressModelMax = state.FaceCount;
        // Made only after the last line, because the constructor groups the recorded runs and
        // sizes its remap table by the final vertex count.
        var builder = new ObjGeometryBuilder(state);

        // building, object by object
        for (var k = 0; k < state.ObjectNames.Count; k++)
        {
            yield return null;
            var name = state.ObjectNames[k];
            var target = new GameObject(name, parentObject.Transform);
            var mesh = new Mesh { Name = name };
            // The next object starts only after this worker has ended, since the builder's remap
            // table is shared between objects.
            var building = Worker.Start(() => builder.Build(name, logMaterialsWithoutFaces: true, progress));
            while (building.Executes)
            {
                // with no faces at all nothing is left to place: the share is whole, not 0 / 0
                var share = propgressModelMax == 0 ? 1f : (float)progress.Placed / (float)propgressModelMax;
                // With 300 of 1200 triangles placed this reports 0.4375. Reports come only while a
                // worker runs, so the last one may be below 1; OnComplete marks the end.
                OnProgress((share * 0.75f) + 0.25f);
                yield return null;
            }

            if (building.Failure is { } buildFailure)
            {
                OnError(buildFailure.Message);
                // Objects finished earlier stay under parentObject, and the lent arrays are left
                // to the collector.
                yield break;
            }

            var geometry = building.Result!;
            var (filter, renderer) = ObjMeshes.Finish(target, mesh, geometry, state.HasNormals);
            var materials = new Material[geometry.MaterialNames.Length];
            for (var i = 0; i < materials.Length; i++)
            {
                yield return null;
                // Keeps the order of the geometry's material names, which is also that of its
                // sub-meshes.
                materials[i] = ObjMeshes.Choose(state.MaterialCache, geometry.MaterialNames[i]);
            }

            renderer.Materials = materials;
            filter.Mesh = mesh;
        }

        // finishing
        builder.Release();
        yield return null;
        OnComplete();
    }

    /// <summary>Handles one line; a failure becomes its "row[...]" message.</summary>
    private static string? HandleLine(ObjLoadState state, TextLines rows, int index, int row)
    {
        try
        {
            state.HandleLine(rows.Bytes, rows.Offset(index), rows.Length(index));
            return null;
        }
        catch (Exception ex)
        {
            var marker = Marker(state.Keyword);
            return marker is null ? ex.Message : "row[" + row + marker + ex.Message;
        }
    }

    private static string? Marker(ObjKeyword keyword) => keyword switch
    {
        ObjKeyword.Mtllib => "] mtllib ",
        ObjKeyword.GroupOrObject => "] g or o ",
        ObjKeyword.Usemtl => "] usemtl ",
        ObjKeyword.Vertex => "] v ",
        ObjKeyword.Normal => "] vn ",
        ObjKeyword.Uv => "] vt ",
        ObjKeyword.Face => "] f ",
        _ => null,
    };

    /// <summary>
    /// Work on its own thread whose last act is clearing <see cref="Executes"/> (release); the main thread
    /// reads the flag (acquire) once per frame and then the result or the failure.
    /// </summary>
    private sealed class Worker<T>
        where T : class
    {
        /// <summary>
        /// Volatile, so a main thread that sees false also sees the Result or Failure written
        /// before it.
        /// </summary>
        private volatile bool executes = true;

        public bool Executes => executes;

        public T? Result { get; private set; }

        public Exception? Failure { get; private set; }

        public void Run(Func<T> work)
        {
            try
            {
                Result = work();
            }
            catch (Exception ex)
            {
                // Kept for the main thread, since an exception that escapes a thread ends the
                // process.
                Failure = ex;
            }
            finally
            {
                executes = false;
            }
        }
    }

    private static class Worker
    {
        public static Worker<T> Start<T>(Func<T> work)
            where T : class
        {
            var worker = new Worker<T>();
            // A background thread does not keep the process alive if the program exits during a
            // load.
            new Thread(() => worker.Run(work)) { IsBackground = true, Name = "obj loader" }.Start();
            return worker;
        }
    }
}
