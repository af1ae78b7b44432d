/*
 * Turns a marker image into a target-data file. The paths and the scale are checked while parsing;
 * the action then works in two steps, each with its own error message. It first builds the whole
 * data in memory from the image, and only then writes it out through OutputFiles.Replace. An image
 * that cannot be used therefore leaves an existing output file as it was.
 */
using System.CommandLine;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Storage;
using Bookglass.Kits.Tracking;

namespace Bookglass.Commands;

/// <summary><c>bookglass target IMAGE -o FILE</c>: precomputes the tracker's features of a marker image into a target-data file.</summary>
public static class TargetCommand
{
    public static readonly string[] Examples =
    [
        "bookglass target page1.png -o page1.bgtd",
        "bookglass target scans/p7.jpg -o data/p7.bgtd --name page7 --scale 0.21 --id p7",
    ];

    public static Command Create()
    {
        var image = PathChecks.InputFile("IMAGE", "The marker image (PNG, JPEG, ...)");
        var output = PathChecks.OutputFile("--output", "-o", "The target-data file to write", "page.bgtd");
        var name = new Option<string?>("--name") { Description = "The target's name (default: the image's file name without extension)", HelpName = "NAME" };
        // The bound itself is refused: 0 is an error and 0.21 passes. Null means not given, and
        // the action then uses 1.
        var scale = NumberOptions.Decimal("--scale", "The printed width in world units (default 1)", "WIDTH", 0f, "a width above 0, for example 0.21");
        var identifier = new Option<string>("--id") { Description = "An identifier stored with the target", HelpName = "ID" };
        var metadata = new Option<string>("--metadata") { Description = "A metadata text stored with the target", HelpName = "TEXT" };
        var command = new Command("target", "Write the target data of a marker image") { image, output, name, scale, identifier, metadata };
        command.SetAction(result =>
        {
            var source = result.GetRequiredValue(image);
            var file = result.GetRequiredValue(output);
            // For scans/p7.jpg without --name this gives p7.
            var targetName = result.GetValue(name) ?? Path.GetFileNameWithoutExtension(source.Name);
            byte[] data;
            try
            {
                // The read is limited to MarkerImageBytes and sits in the same try as the
                // conversion, so an unreadable file and an unusable image are reported alike. A
                // missing identifier or metadata is stored as an empty text.
                data = TargetData.FromImageFile(BoundedFile.ReadRegularFile(source.FullName, InputLimits.Default.MarkerImageBytes), targetName, result.GetValue(scale) ?? 1f, result.GetValue(identifier) ?? string.Empty, result.GetValue(metadata) ?? string.Empty);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
            {
                Console.Error.WriteLine("bookglass target: " + source + " cannot be made into target data: " + ex.Message);
                return ExitCodes.Failed;
            }

            try
            {
                // Replace writes a temporary file beside the output and renames it over, so a
                // failed write does not leave half a file under the output's name.
                OutputFiles.Replace(file.FullName, data);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Reason takes the temporary file's path out of the message, as the user never
                // gave that name.
                Console.Error.WriteLine("bookglass target: " + file + " could not be written: " + OutputFiles.Reason(ex));
                return ExitCodes.Failed;
            }

            Console.WriteLine("Wrote " + file.FullName + ": target \"" + targetName + "\", " + data.Length + " bytes");
            return ExitCodes.Done;
        });
        return command;
    }
}
