/*
 * Builds the command that packs model folders into one bundle file. The arguments carry their own
 * path checks, so the action starts with folders that exist and an output that looked writable. It
 * then works in two passes: every folder's model is loaded as a trial, and only when none is
 * broken does the writer run. Results go to standard output, problems to standard error.
 */
using System.CommandLine;
using Bookglass.Kits.Bundles;

namespace Bookglass.Commands;

/// <summary><c>bookglass bundle DIR... -o FILE</c>: packs model folders (each one OBJ with its material library and textures) into a bundle.</summary>
public static class BundleCommand
{
    public static readonly string[] Examples =
    [
        "bookglass bundle models/house -o book/house.bundle",
        "bookglass bundle models/rocket models/moon -o book/space.bundle",
    ];

    public static Command Create()
    {
        var folders = PathChecks.InputFolders("DIR", "Model folders; each becomes a template named after its folder");
        var output = PathChecks.OutputFile("--output", "-o", "The bundle file to write", "models.bundle");
        var command = new Command("bundle", "Pack model folders into an asset bundle, each model loaded first to find broken lines") { folders, output };
        command.SetAction(result =>
        {
            var file = result.GetRequiredValue(output);
            var given = result.GetRequiredValue(folders).Select(f => f.FullName).ToList();
            var warnings = new List<string>();
            foreach (var folder in given)
            {
                // A null result lets the folder through, and the first broken model ends the
                // command. Warnings gathered up to then are not printed, since they are shown only
                // after every folder has passed.
                if (BundleModelCheck.Check(folder, warnings) is { } broken)
                {
                    Console.Error.WriteLine("bookglass bundle: " + broken + " (mend that line; nothing was written)");
                    return ExitCodes.Failed;
                }
            }

            foreach (var warning in warnings)
            {
                Console.Error.WriteLine("bookglass bundle: warning: " + warning);
            }

            try
            {
                var listing = BundleWriter.Write(given, file.FullName);
                Console.WriteLine("Wrote " + file.FullName + " with " + listing.Assets.Count + " template(s): " + string.Join(", ", listing.Assets.Select(a => a.Name)));
                return ExitCodes.Done;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                // The reason is passed through a filter that replaces a temporary file's path, a
                // name the user never typed, with plain words.
                Console.Error.WriteLine("bookglass bundle: " + OutputFiles.Reason(ex));
                return ExitCodes.Failed;
            }
        });
        return command;
    }
}
