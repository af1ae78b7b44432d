using System.CommandLine;
using Bookglass.Engine.Storage;

namespace Bookglass.Commands;

/// <summary>The options every command understands: where data and assets live.</summary>
public static class HostOptions
{
    public static readonly Option<string?> DataDir = new(AppPaths.DataDirOption)
    {
        Description = "The persistent data folder (settings, logs, downloaded books)",
        Recursive = true,
    };

    public static readonly Option<string?> AssetsDir = new(AppPaths.AssetsDirOption)
    {
        Description = "The read-only assets folder",
        Recursive = true,
    };

    public static AppPaths Paths(ParseResult result) => new(
        Path.GetFullPath(result.GetValue(DataDir) ?? AppPaths.DefaultDataPath()),
        Path.GetFullPath(result.GetValue(AssetsDir) ?? AppPaths.DefaultAssetsPath()));
}
