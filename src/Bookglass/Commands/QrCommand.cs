/*
 * Builds the qr sub-command, which draws a web address as a QR code and writes it to a PNG file.
 * The checks attached to the argument and options run while the command line is parsed, so the
 * action starts with an address that is http or https and fits into a code. The address test is
 * public because the viewer's --book option uses it too. A failed write ends as one line on
 * standard error and a failure exit code.
 */
using System.CommandLine;
using Bookglass.Kits.Qr;

namespace Bookglass.Commands;

/// <summary><c>bookglass qr URL -o FILE.png</c>: draws the QR code of a manifest's address, for a book's cover.</summary>
public static class QrCommand
{
    public const int DefaultModule = 10;

    public static readonly string[] Examples =
    [
        "bookglass qr http://127.0.0.1:8080/manifest.json -o cover-code.png",
        "bookglass qr https://books.example.org/tales/manifest.json -o code.png --module 4",
    ];

    public static Command Create()
    {
        var address = new Argument<string>("URL") { Description = "The manifest's address (http or https)" };
        address.Validators.Add(result => PathChecks.Report(result, AddressProblem));
        var output = new Option<FileInfo>("--output", "-o") { Description = "The PNG file to write", HelpName = "FILE", Required = true };
        output.Validators.Add(result => PathChecks.Report(result, text => PathChecks.PngFileProblem("--output", text, "code.png")));
        var module = NumberOptions.Whole("--module", "Pixels per module of the code (default " + DefaultModule + ")", 1, 100, "1 to 100 pixels per module");
        var command = new Command("qr", "Write the QR code of a manifest's address as a PNG picture") { address, output, module };
        command.SetAction(result =>
        {
            var file = result.GetRequiredValue(output);
            try
            {
                // Without --module the value is null and DefaultModule applies, so a code is drawn
                // with 10 pixels per module.
                QrCodeImage.WritePng(result.GetRequiredValue(address), file.FullName, result.GetValue(module) ?? DefaultModule);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("bookglass qr: " + file + " could not be written: " + ex.Message);
                return ExitCodes.Failed;
            }

            Console.WriteLine("Wrote " + file.FullName);
            return ExitCodes.Done;
        });
        return command;
    }

    /// <summary>Whether a text is an absolute http or https address, the only kind the viewer follows.</summary>
    public static bool IsWebAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Returns the error text, or null to accept the address. The form is tested before the length,
    /// so "books/manifest.json" is reported as not absolute, however long it is.
    /// </summary>
    private static string? AddressProblem(string text)
    {
        if (!IsWebAddress(text))
        {
            return "URL must be an absolute http or https address; got \"" + text + "\".";
        }

        // The size is told in UTF-8 bytes, not characters: an "é" in the address counts as 2.
        return QrCodeImage.Fits(text)
            ? null
            : "the address is too long for a QR code (" + System.Text.Encoding.UTF8.GetByteCount(text) + " bytes); give a shorter one.";
    }
}
