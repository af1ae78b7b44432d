using System.CommandLine;
using Bookglass.Kits.Demo;

namespace Bookglass.Commands;

/// <summary><c>bookglass demo -o DIR</c>: writes the built-in demo book into a folder, ready to be served.</summary>
public static class DemoCommand
{
    public const string DefaultBase = "http://127.0.0.1:8080/";

    public static readonly string[] Examples =
    [
        "bookglass demo -o demo-book",
        "bookglass demo -o site/tales --base-url http://127.0.0.1:9000/books/tales/",
    ];

    public static Command Create()
    {
        var output = PathChecks.OutputFolder("--output", "-o", "The folder to write the book into");
        var baseAddress = new Option<string>("--base-url")
        {
            Description = "The address the folder will be served at (default " + DefaultBase + "); the manifest's addresses and the cover's QR code point there",
            HelpName = "URL",
        };
        baseAddress.Validators.Add(result => PathChecks.Report(result, text => QrCommand.IsWebAddress(text)
            ? null
            : "--base-url takes an absolute http or https address, for example " + DefaultBase + "; got \"" + text + "\"."));
        var command = new Command("demo", "Write the demo book (cover, pages, videos, models, manifest) into a folder") { output, baseAddress };
        command.SetAction(result =>
        {
            var folder = result.GetRequiredValue(output);
            var served = new Uri(result.GetValue(baseAddress) ?? DefaultBase);
            DemoBookContents book;
            try
            {
                book = DemoBook.Write(folder.FullName, served);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("bookglass demo: " + folder + " could not be written: " + OutputFiles.Reason(ex));
                return ExitCodes.Failed;
            }

            Console.WriteLine("Wrote the demo book to " + folder.FullName + " (" + book.Pages.Count + " pages); its manifest: " + book.ManifestAddress);
            Console.WriteLine(ServeHint(folder.FullName, served));
            return ExitCodes.Done;
        });
        return command;
    }

    /// <summary>How to serve the folder at the address the book was written for, as a line a shell takes as it is.</summary>
    public static string ServeHint(string folder, Uri served)
    {
        ArgumentNullException.ThrowIfNull(served);
        if (!served.IsLoopback)
        {
            // the built-in server answers on 127.0.0.1 only
            return "Serve the folder so that it answers at " + served.AbsoluteUri;
        }

        var path = Uri.UnescapeDataString(served.AbsolutePath);
        return "Serve it with: bookglass serve " + ShellWord(folder) + " --port " + served.Port + (path == "/" ? string.Empty : " --url-path " + ShellWord(path));
    }

    /// <summary>The text as one shell word: as it is when it holds only safe characters, else in single quotes.</summary>
    public static string ShellWord(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+:=@%,".Contains(c))
            ? text
            : "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
    }
}
