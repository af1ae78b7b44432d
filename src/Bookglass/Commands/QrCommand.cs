using System.CommandLine;
using Bookglass.Kits.Qr;

namespace Bookglass.Commands;

/// <summary><c>bookglass qr URL -o FILE.png</c>: draws the QR code of a manifest's address, for a book's cover.</summary>
public static class QrCommand
{
    public static Command Create()
    {
        var address = new Argument<string>("URL") { Description = "The manifest's address (http or https)" };
        address.Validators.Add(result =>
        {
            if (!IsWebAddress(result.GetValueOrDefault<string>()))
            {
                result.AddError("URL must be an absolute http or https address; got \"" + result.GetValueOrDefault<string>() + "\".");
            }
        });
        var output = new Option<FileInfo>("--output", "-o") { Description = "The PNG file to write", Required = true };
        var module = new Option<int>("--module")
        {
            Description = "Pixels per module of the code",
            DefaultValueFactory = _ => 10,
        };
        module.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > 100)
            {
                result.AddError("--module takes 1 to 100 pixels.");
            }
        });

        var command = new Command("qr", "Write the QR code of a manifest's address as a PNG picture") { address, output, module };
        command.SetAction(result =>
        {
            var file = result.GetRequiredValue(output);
            try
            {
                QrCodeImage.WritePng(result.GetRequiredValue(address), file.FullName, result.GetValue(module));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine("qr: " + ex.Message);
                return 1;
            }

            Console.WriteLine("Wrote " + file.FullName);
            return 0;
        });
        return command;
    }

    /// <summary>Whether a text is an absolute http or https address, the only kind the viewer follows.</summary>
    public static bool IsWebAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
