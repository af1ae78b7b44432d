using System.CommandLine;
using System.CommandLine.Parsing;

namespace Bookglass.Commands;

/// <summary>
/// Checks the paths a user named before any work starts: an input that is not there or is a folder, an
/// output where a folder is, under a file, or in a place that takes no new files. Each problem is one
/// sentence saying what to give instead; the options and arguments made here carry the check.
/// </summary>
public static class PathChecks
{
    /// <summary>An option naming a file to write; <paramref name="example"/> is a file name to suggest.</summary>
    public static Option<FileInfo> OutputFile(string name, string alias, string description, string example)
    {
        var option = new Option<FileInfo>(name, alias) { Description = description, HelpName = "FILE", Required = true };
        option.Validators.Add(result => Report(result, text => FileProblem(name, text, example)));
        return option;
    }

    /// <summary>Null when <paramref name="given"/> is a PNG file that can be written: its name ends in .png, as the picture writers go by it.</summary>
    public static string? PngFileProblem(string option, string given, string example) =>
        !Directory.Exists(given) && !given.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? option + " writes a PNG picture; give a file name ending in .png, for example " + example + "; got \"" + given + "\"."
            : FileProblem(option, given, example);

    /// <summary>An option naming a folder to write into.</summary>
    public static Option<DirectoryInfo> OutputFolder(string name, string alias, string description)
    {
        var option = new Option<DirectoryInfo>(name, alias) { Description = description, HelpName = "DIR", Required = true };
        option.Validators.Add(result => Report(result, text => FolderProblem(name, text)));
        return option;
    }

    /// <summary>An argument naming a file to read.</summary>
    public static Argument<FileInfo> InputFile(string name, string description)
    {
        var argument = new Argument<FileInfo>(name) { Description = description };
        argument.Validators.Add(result => Report(result, text => InputProblem(text, folder: false)));
        return argument;
    }

    /// <summary>An argument naming a folder to read.</summary>
    public static Argument<DirectoryInfo> InputFolder(string name, string description)
    {
        var argument = new Argument<DirectoryInfo>(name) { Description = description };
        argument.Validators.Add(result => Report(result, text => InputProblem(text, folder: true)));
        return argument;
    }

    /// <summary>An argument naming folders to read, one or more.</summary>
    public static Argument<DirectoryInfo[]> InputFolders(string name, string description)
    {
        var argument = new Argument<DirectoryInfo[]>(name) { Description = description, Arity = ArgumentArity.OneOrMore };
        argument.Validators.Add(result => Report(result, text => InputProblem(text, folder: true)));
        return argument;
    }

    /// <summary>Null when <paramref name="given"/> names an existing file (or folder, when one is asked for).</summary>
    public static string? InputProblem(string given, bool folder)
    {
        var path = Path.GetFullPath(given);
        return (folder, Directory.Exists(path), File.Exists(path)) switch
        {
            (false, true, _) => given + " is a folder; give a file.",
            (true, _, true) => given + " is a file; give a folder.",
            (false, _, false) => "there is no file " + given + "; give a file that is there.",
            (true, false, _) => "there is no folder " + given + "; give a folder that is there.",
            _ => null,
        };
    }

    /// <summary>Adds the first problem among the typed values as the symbol's error.</summary>
    public static void Report(SymbolResult result, Func<string, string?> problem)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(problem);
        if (result.Tokens.Select(t => problem(t.Value)).FirstOrDefault(p => p is not null) is { } first)
        {
            result.AddError(first);
        }
    }

    /// <summary>Null when a file can be written at <paramref name="given"/>; <paramref name="example"/> is a file name to suggest.</summary>
    public static string? FileProblem(string option, string given, string example)
    {
        var path = Path.GetFullPath(given);
        if (Directory.Exists(path))
        {
            return option + ": " + given + " is a folder; give a file name, for example " + Path.Combine(given, example) + ".";
        }

        if (File.Exists(path))
        {
            return CanOpenForWriting(path) ? null : option + ": " + given + " cannot be written (permission denied); give a file you may write.";
        }

        return FolderProblemFor(option, given, Path.GetDirectoryName(path)!);
    }

    /// <summary>Null when <paramref name="given"/> is, or can become, a folder that takes new files.</summary>
    public static string? FolderProblem(string option, string given)
    {
        var path = Path.GetFullPath(given);
        if (File.Exists(path))
        {
            return option + ": " + given + " is a file; give a folder (it is made when missing).";
        }

        return FolderProblemFor(option, given, path);
    }

    private static string? FolderProblemFor(string option, string given, string folder)
    {
        // the nearest part of the path that is there decides: the rest is made when the work writes
        var existing = folder;
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing))
            {
                return option + ": " + given + " cannot be made: " + existing + " is a file, not a folder; give a path under a folder.";
            }

            existing = Path.GetDirectoryName(existing);
            if (existing is null)
            {
                return option + ": " + given + " cannot be made: no part of its path is there.";
            }
        }

        return TakesNewFiles(existing) ? null : option + ": " + given + " cannot be written: the folder " + existing + " takes no new files; give a place you may write.";
    }

    private static bool TakesNewFiles(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, ".bookglass-probe-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool CanOpenForWriting(string file)
    {
        try
        {
            using (new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1))
            {
                return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
