using System.CommandLine;
using Bookglass.Kits.Demo;

namespace Bookglass.Commands;

/// <summary><c>bookglass demo -o DIR</c>: writes the built-in demo book into a folder, ready to be served.</summary>
public static class DemoCommand
{
    public const string DefaultBase = "http://127.0.0.1:8080/";

    public static Command Create()
    {
        var output = new Option<DirectoryInfo>("--output", "-o") { Description = "The folder to write the book into", Required = true };
        var baseAddress = new Option<string>("--base-url")
        {
            Description = "The address the folder will be served at; the manifest's addresses and the cover's QR code point there",
            DefaultValueFactory = _ => DefaultBase,
        };
        var command = new Command("demo", "Write the demo book (cover, pages, videos, models, manifest) into a folder") { output, baseAddress };
        baseAddress.Validators.Add(result =>
        {
            if (!QrCommand.IsWebAddress(result.GetValueOrDefault<string>()))
            {
                result.AddError("--base-url must be an absolute http or https address; got \"" + result.GetValueOrDefault<string>() + "\".");
            }
        });
        command.SetAction(result =>
        {
            var folder = result.GetRequiredValue(output);
            var served = new Uri(result.GetRequiredValue(baseAddress));
            DemoBookContents book;
            try
            {
                book = DemoBook.Write(folder.FullName, served);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("demo: " + ex.Message);
                return 1;
            }

            Console.WriteLine("Wrote the demo book to " + folder.FullName + " (" + book.Pages.Count + " pages); its manifest: " + book.ManifestAddress);
            if (served.IsLoopback)
            {
                Console.WriteLine("Serve it with: bookglass serve " + folder.FullName + " --port " + served.Port);
            }

            return 0;
        });
        return command;
    }
}
