namespace Bookglass.Obj.objloader;

/// <summary>Faces placed into sub-meshes so far: written by building workers, read by the main thread.</summary>
internal sealed class FaceProgress
{
    private long placed;

    public long Placed => Interlocked.Read(ref placed);

    public void Add(long faces) => Interlocked.Add(ref placed, faces);
}
