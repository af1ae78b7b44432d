namespace Bookglass.Engine.Storage;

/// <summary>
/// The persistent data path (writable, kept across launches) and the read-only assets folder beside the
/// program. Both can be named on the command line with <c>--data-dir</c> and <c>--assets-dir</c>.
/// </summary>
public sealed record AppPaths(string PersistentDataPath, string AssetsPath)
{
    public const string DataDirOption = "--data-dir";
    public const string AssetsDirOption = "--assets-dir";

    /// <summary>The user's data folder for the app: <c>$XDG_DATA_HOME/bookglass</c>, else <c>~/.local/share/bookglass</c>.</summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "bookglass");
    }

    /// <summary>The assets folder shipped beside the program.</summary>
    public static string DefaultAssetsPath() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The paths named by <c>--data-dir DIR</c> and <c>--assets-dir DIR</c> (or <c>--opt=DIR</c>), else the defaults.</summary>
    public static AppPaths FromArguments(IReadOnlyList<string> args)
    {
        var data = OptionValue(args, DataDirOption) ?? DefaultDataPath();
        var assets = OptionValue(args, AssetsDirOption) ?? DefaultAssetsPath();
        return new AppPaths(Path.GetFullPath(data), Path.GetFullPath(assets));
    }

    /// <summary>Where the stored settings live under the data path.</summary>
    public string SettingsFile => Path.Combine(PersistentDataPath, "settings.json");

    /// <summary>Where the log file lives under the data path.</summary>
    public string LogFile => Path.Combine(PersistentDataPath, "logs", "bookglass.log");

    private static string? OptionValue(IReadOnlyList<string> args, string option)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == option && i + 1 < args.Count)
            {
                return args[i + 1];
            }

            if (args[i].StartsWith(option + "=", StringComparison.Ordinal))
            {
                return args[i][(option.Length + 1)..];
            }
        }

        return null;
    }
}
