/*
 * Defines the two folder options and turns a parsed command line into absolute paths, using the
 * application's defaults for an option left out.
 */
using System.CommandLine;
using Bookglass.Engine.Storage;

namespace Bookglass.Commands;

/// <summary>The viewer's options for where data and assets live; the author tools use neither.</summary>
public static class HostOptions
{
    public static readonly Option<string?> DataDir = DataFolder();

    public static readonly Option<string?> AssetsDir = new(AppPaths.AssetsDirOption)
    {
        Description = "The read-only assets folder",
        HelpName = "DIR",
    };

    /// <summary>
    /// Values are looked up by option object, so the command must carry these same two instances.
    /// Relative paths are resolved against the current directory.
    /// </summary>
    public static AppPaths Paths(ParseResult result) => new(
        Path.GetFullPath(result.GetValue(DataDir) ?? AppPaths.DefaultDataPath()),
        Path.GetFullPath(result.GetValue(AssetsDir) ?? AppPaths.DefaultAssetsPath()));

    private static Option<string?> DataFolder()
    {
        var option = new Option<string?>(AppPaths.DataDirOption)
        {
            Description = "The persistent data folder (settings, logs, downloaded books)",
            HelpName = "DIR",
        };
        // A missing folder passes as long as it could be created.
        option.Validators.Add(result => PathChecks.Report(result, text => PathChecks.FolderProblem(AppPaths.DataDirOption, text)));
        return option;
    }
}
