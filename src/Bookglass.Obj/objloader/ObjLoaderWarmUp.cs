using System.Text;
using Bookglass.Engine.Graphics;

namespace Bookglass.Obj.objloader;

/// <summary>
/// Runs the scene-free part of a load (line reading and handling, corner unifying, sub-mesh forming,
/// material-line parsing) over a small model held in memory, once per process on a worker thread of its
/// own. A book's model is loaded once, in a fresh process: started when an importer is made, this leaves
/// that load's code compiled and its types loaded before the model has arrived. Touches no engine object.
/// </summary>
public static class ObjLoaderWarmUp
{
    // enough rounds to pass the runtime's first tier for the per-line code; a round takes microseconds
    private const int Rounds = 40;

    // every statement and corner form the readers take, in both the plain and the tokenising paths
    private const string Model =
        "# warm-up\r\no box\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nv  0 0  1\nvt 0 0\nvt 1 0\nvt 1 1\n"
        + "vn 0 0 1\nvn 0 0 -1\nusemtl a\nf 1/1/1 2/2/1 3/3/1 4/1/1\nf 1//2 2//2 5//2\ng side\nusemtl b\nf 1/1 2/2 3/3\n"
        + "f 1 2 5\nf  2 3 5 \ns off\n";

    private const string Library = "newmtl a\nKa 0 0 0\nKd 1 0.5 0.25\nKs 0 0 0\nNs 96\nd 0.5\nmap_Kd a.png\n";

    private static readonly Lazy<Task> Run = new(() => Task.Factory.StartNew(WarmUp, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

    /// <summary>Starts the warm-up unless it has started; the task ends when it has run, never with a failure.</summary>
    public static Task Start() => Run.Value;

    /// <summary>Loads the model held in memory and parses its library; failures propagate.</summary>
    internal static void RunRounds(int rounds)
    {
        var model = Encoding.UTF8.GetBytes(Model);
        var library = Encoding.UTF8.GetBytes(Library);
        for (var round = 0; round < rounds; round++)
        {
            LoadGeometry(model);
            ParseLibrary(library);
        }
    }

    private static void WarmUp()
    {
        try
        {
            RunRounds(Rounds);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // a warm-up that fails has only left less compiled; the real load reports its own failures
        }
    }

    private static void LoadGeometry(byte[] model)
    {
        var state = new ObjLoadState("warm-up.obj", ShaderRegistry.Standard);
        using (var reader = new Utf8LineReader(model))
        {
            while (reader.TryReadLine(out var offset, out var length))
            {
                state.HandleLine(reader.Buffer, offset, length);
            }
        }

        var builder = new ObjGeometryBuilder(state);
        foreach (var name in state.ObjectNames.Names)
        {
            builder.Build(name, logMaterialsWithoutFaces: false, progress: null);
        }

        builder.Release();
    }

    private static void ParseLibrary(byte[] library)
    {
        var tokens = new LineTokens();
        using var reader = new Utf8LineReader(library);
        while (reader.TryReadLine(out var offset, out var length))
        {
            tokens.Split(reader.Buffer, offset, length);
            switch (MtlKeywords.Of(tokens[0]))
            {
                case MtlKeyword.Kd or MtlKeyword.Ks or MtlKeyword.Ka:
                    TokenParsers.ParseColor(tokens, 1f);
                    break;
                case MtlKeyword.D or MtlKeyword.Ns:
                    ObjNumbers.ParseFloat(tokens[1]);
                    break;
                default:
                    _ = tokens.Arguments();
                    break;
            }
        }
    }
}
