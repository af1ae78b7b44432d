using System.CommandLine;
using Bookglass.Kits.Bundles;

namespace Bookglass.Commands;

/// <summary><c>bookglass bundle DIR... -o FILE</c>: packs model folders (each one OBJ with its material library and textures) into a bundle.</summary>
public static class BundleCommand
{
    public static Command Create()
    {
        var folders = new Argument<DirectoryInfo[]>("DIR")
        {
            Description = "Model folders; each becomes a template named after its folder",
            Arity = ArgumentArity.OneOrMore,
        };
        var output = new Option<FileInfo>("--output", "-o") { Description = "The bundle file to write", Required = true };
        var command = new Command("bundle", "Pack model folders into an asset bundle") { folders, output };
        command.SetAction(result =>
        {
            var file = result.GetRequiredValue(output);
            try
            {
                var listing = BundleWriter.Write([.. result.GetRequiredValue(folders).Select(f => f.FullName)], file.FullName);
                Console.WriteLine("Wrote " + file.FullName + " with " + listing.Assets.Count + " template(s): " + string.Join(", ", listing.Assets.Select(a => a.Name)));
                return 0;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("bundle: " + ex.Message);
                return 1;
            }
        });
        return command;
    }
}
