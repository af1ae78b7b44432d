using Bookglass.Engine.Graphics;

namespace Bookglass.Obj.objloader;

/// <summary>
/// Runs the scene-free part of a load (file reading, line handling, corner unifying, sub-mesh forming,
/// the library's search and its line parsing) over a small model shipped beside the loader, once per
/// process on a worker thread of its own. A book's model is loaded once, in a fresh process: started when
/// an importer is made, this leaves that load's code compiled and its types loaded before the model has
/// arrived. Touches no engine object: materials are made only by a real load.
/// </summary>
public static class ObjLoaderWarmUp
{
    // enough rounds to pass the runtime's first tier for the per-line code; a round takes microseconds
    private const int Rounds = 40;

    private static readonly Lazy<Task> Run = new(() => Task.Factory.StartNew(WarmUp, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

    /// <summary>The model read, in the folder the build copies beside the loader.</summary>
    internal static string ModelPath => Path.Combine(AppContext.BaseDirectory, "warm-up", "warm-up.obj");

    /// <summary>Starts the warm-up unless it has started; the task ends when it has run, never with a failure.</summary>
    public static Task Start() => Run.Value;

    /// <summary>Loads the model's geometry and parses its library; failures propagate.</summary>
    internal static void RunRounds(int rounds)
    {
        for (var round = 0; round < rounds; round++)
        {
            LoadGeometry(ModelPath);

            // the step-by-step load, which the viewer uses, reads the whole file on its worker first
            Utf8LineReader.ReadAllLines(ModelPath);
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

    private static void LoadGeometry(string path)
    {
        var state = new ObjLoadState(path, ShaderRegistry.Standard);
        var folder = Path.GetDirectoryName(path) + Path.DirectorySeparatorChar;
        var tokens = new LineTokens();
        using (var reader = new Utf8LineReader(path))
        {
            while (reader.TryReadLine(out var offset, out var length))
            {
                if (reader.Buffer.AsSpan(offset, length).StartsWith("mtllib "u8))
                {
                    // the library is searched and parsed as a load does, without making its materials
                    tokens.Split(reader.Buffer, offset, length);
                    ParseLibrary(OBJLoader.OBJGetFilePath(tokens.Arguments(), folder, state.MeshName) ?? throw new FileNotFoundException("no library beside " + path), tokens);
                    continue;
                }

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

    private static void ParseLibrary(string path, LineTokens tokens)
    {
        using var reader = new Utf8LineReader(path);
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
