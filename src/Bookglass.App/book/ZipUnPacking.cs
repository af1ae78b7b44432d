using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;

namespace Bookglass.App.book;

/// <summary>The model archive's unpack with log lines, for tracing an archive by hand. Any thread.</summary>
public static class ZipUnPacking
{
    /// <summary>Extracts the archive's safe top-level entries into location; throws on failure.</summary>
    public static void Unpack(string zipfilePath, string location, InputLimits? limits = null)
    {
        Log.Info("Начинаем распаковку");
        Log.Info("zipfilePath= " + zipfilePath);
        Log.Info("location= " + location);
        ArchiveUnpacker.Extract(zipfilePath, location, limits ?? InputLimits.Default);
    }
}
