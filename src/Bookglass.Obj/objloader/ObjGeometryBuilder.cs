using System.Numerics;
using Bookglass.Engine.Logging;

namespace Bookglass.Obj.objloader;

/// <summary>
/// Sub-mesh forming for the objects of one finished load. Touches no engine object, so it may run on a
/// worker thread, one object at a time: the remap table is shared between the objects.
/// </summary>
internal sealed class ObjGeometryBuilder
{
    private readonly ObjLoadState state;
    private readonly Dictionary<(int MeshName, int Material), FaceGroup> groups = [];
    private readonly int[] remapTable;
    private readonly GrowList<int> firstUse;

    public ObjGeometryBuilder(ObjLoadState state)
    {
        this.state = state;
        var runs = state.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var end = i + 1 < runs.Count ? runs[i + 1].FirstFace : state.FaceCount;
            if (run.Material < 0)
            {
                continue;
            }

            if (!groups.TryGetValue((run.MeshName, run.Material), out var group))
            {
                groups[(run.MeshName, run.Material)] = group = new FaceGroup();
            }

            group.Add(run.FirstFace, end - run.FirstFace);
        }

        // an object uses no more corners than the load has; a small model's list stays small
        firstUse = new GrowList<int>(Math.Min(state.UnifiedCount, 1024));
        remapTable = LoadArrays.Rent<int>(state.UnifiedCount);
        remapTable.AsSpan().Fill(-1);
    }

    /// <summary>Gives the remap table back and the load's own arrays with it; no object may be built after.</summary>
    public void Release()
    {
        LoadArrays.Return(remapTable);
        state.Release();
    }

    /// <summary>Forms the sub-meshes of the object of that name, in the order of the file's materials.</summary>
    public ObjectGeometry Build(string objectName, bool logMaterialsWithoutFaces, FaceProgress? progress)
    {
        var meshName = state.MeshNames.IndexOf(objectName);
        var names = new List<string>(state.MaterialNames.Count);
        var indexes = new List<int[]>(state.MaterialNames.Count);
        for (var m = 0; m < state.MaterialNames.Count; m++)
        {
            if (meshName < 0 || !groups.TryGetValue((meshName, m), out var group))
            {
                if (logMaterialsWithoutFaces)
                {
                    Log.Info(state.MaterialNames[m] + " no faces");
                }

                continue;
            }

            names.Add(state.MaterialNames[m]);
            indexes.Add(Concatenate(group, progress));
        }

        var (positions, normals, uvs) = Remap(indexes);
        return new ObjectGeometry([.. names], [.. indexes], positions, normals, uvs);
    }

    private int[] Concatenate(FaceGroup group, FaceProgress? progress)
    {
        // sized once: three entries per face of this object and material
        var list = GC.AllocateUninitializedArray<int>(group.FaceCount * 3, pinned: true);
        var at = 0;
        for (var i = 0; i < group.Starts.Count; i++)
        {
            var count = group.Counts[i] * 3;
            state.FaceIndexes.CopyTo(group.Starts[i] * 3, list.AsSpan(at, count));
            at += count;
            progress?.Add(group.Counts[i]);
        }

        return list;
    }

    /// <summary>Renumbers the object's corners in order of first use and gathers their vertices.</summary>
    private (Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs) Remap(List<int[]> indexes)
    {
        firstUse.Clear();
        foreach (var list in indexes)
        {
            for (var i = 0; i < list.Length; i++)
            {
                var unified = list[i];
                var local = remapTable[unified];
                if (local < 0)
                {
                    local = remapTable[unified] = firstUse.Count;
                    firstUse.Add(unified);
                }

                list[i] = local;
            }
        }

        // a mesh's arrays live as long as its model and go to the renderer's upload: on the pinned heap the
        // collector never copies them from generation to generation, which a load of many small objects paid for
        var count = firstUse.Count;
        var positions = GC.AllocateUninitializedArray<Vector3>(count, pinned: true);
        var normals = GC.AllocateUninitializedArray<Vector3>(count, pinned: true);
        var uvs = GC.AllocateUninitializedArray<Vector2>(count, pinned: true);
        for (var i = 0; i < count; i++)
        {
            var unified = firstUse[i];
            state.Unified(unified, out positions[i], out normals[i], out uvs[i]);

            // the next object starts from an empty table
            remapTable[unified] = -1;
        }

        return (positions, normals, uvs);
    }

    private sealed class FaceGroup
    {
        public GrowList<int> Starts { get; } = new(4);

        public GrowList<int> Counts { get; } = new(4);

        public int FaceCount { get; private set; }

        public void Add(int firstFace, int faces)
        {
            Starts.Add(firstFace);
            Counts.Add(faces);
            FaceCount += faces;
        }
    }
}
