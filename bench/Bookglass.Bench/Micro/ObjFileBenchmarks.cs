using BenchmarkDotNet.Attributes;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Obj.objloader;
using Bookglass.Testing;

namespace Bookglass.Bench.Micro;

/// <summary>
/// The one-call load of small real models, where the fixed costs of a load weigh most: time and what one
/// load allocates against the file's size.
/// </summary>
[MemoryDiagnoser]
public class ObjFileBenchmarks
{
    private HeadlessHost? host;
    private string path = string.Empty;

    [Params("map-bump.obj", "cube.obj")]
    public string File { get; set; } = "map-bump.obj";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        path = SourceTree.TestData("obj/tinyobjloader/" + File);
    }

    [Benchmark]
    public GameObject Load()
    {
        var model = OBJLoader.LoadOBJFile(path, ShaderRegistry.StandardSpecular);
        // gone at the end of the frame, so the scene does not grow over the run
        host!.World.Destroy(model);
        host.Tick();
        return model;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
