using System.CommandLine;
using Bookglass.Kits.Tracking;

namespace Bookglass.Commands;

/// <summary><c>bookglass target IMAGE -o FILE</c>: precomputes the tracker's features of a marker image into a target-data file.</summary>
public static class TargetCommand
{
    public static Command Create()
    {
        var image = new Argument<FileInfo>("IMAGE") { Description = "The marker image (PNG, JPEG, ...)" };
        var output = new Option<FileInfo>("--output", "-o") { Description = "The target-data file to write", Required = true };
        var name = new Option<string?>("--name") { Description = "The target's name (default: the image's file name without extension)" };
        var scale = new Option<float>("--scale") { Description = "The printed width in world units", DefaultValueFactory = _ => 1f };
        var identifier = new Option<string>("--id") { Description = "An identifier stored with the target", DefaultValueFactory = _ => string.Empty };
        var metadata = new Option<string>("--metadata") { Description = "A metadata text stored with the target", DefaultValueFactory = _ => string.Empty };
        var command = new Command("target", "Write the target data of a marker image") { image, output, name, scale, identifier, metadata };
        command.SetAction(result =>
        {
            var source = result.GetRequiredValue(image);
            var file = result.GetRequiredValue(output);
            try
            {
                var targetName = result.GetValue(name) ?? Path.GetFileNameWithoutExtension(source.Name);
                var data = TargetData.FromImageFile(File.ReadAllBytes(source.FullName), targetName, result.GetValue(scale), result.GetValue(identifier) ?? string.Empty, result.GetValue(metadata) ?? string.Empty);
                file.Directory?.Create();
                var temporary = file.FullName + ".tmp";
                File.WriteAllBytes(temporary, data);
                File.Move(temporary, file.FullName, overwrite: true);
                Console.WriteLine("Wrote " + file.FullName + ": target \"" + targetName + "\", " + data.Length + " bytes");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("target: " + ex.Message);
                return 1;
            }
        });
        return command;
    }
}
