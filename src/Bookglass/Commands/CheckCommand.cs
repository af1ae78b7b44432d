/*
 * Checks one manifest from the command line and turns the outcome into a printed report and an
 * exit code. Create declares the argument and options and hands their parsed values to Run, which
 * resolves the manifest, picks a work folder, lets BookChecker do the work and passes its report
 * to CheckPrinter. Standard output is silenced while the checker runs and restored before the
 * report is written. Exit code 2 means the input was refused before any work, 1 that the check
 * found failures or hit a file error, 0 that neither happened.
 */
using System.CommandLine;
using Bookglass.Checking;
using Bookglass.Viewer;
using Spectre.Console;

namespace Bookglass.Commands;

/// <summary><c>bookglass check MANIFEST</c>: the author's preflight of a book before it goes to print.</summary>
public static class CheckCommand
{
    public static readonly string[] Examples =
    [
        "bookglass check http://127.0.0.1:8080/manifest.json",
        "bookglass check book/manifest.json --json --out check-report",
    ];

    public static Command Create()
    {
        var manifest = new Argument<string>("MANIFEST") { Description = "The book's manifest: an http or https address, or a manifest file whose relative addresses are read beside it" };
        var json = new Option<bool>("--json") { Description = "Print the report as JSON instead of tables" };
        var output = new Option<DirectoryInfo?>("--out") { Description = "Keep the downloads and the heat maps of the marker pages in this folder", HelpName = "DIR" };
        var command = new Command("check", "Check a book before it is printed: its manifest, every download, and how well the camera will find each page")
        {
            manifest, json, output,
        };
        // The int that Run returns becomes the process's exit code, and the invocation's token
        // lets a cancelled command stop the checker.
        command.SetAction((result, cancel) => Run(result.GetRequiredValue(manifest), result.GetValue(json), result.GetValue(output), cancel));
        return command;
    }

    private static async Task<int> Run(string manifest, bool json, DirectoryInfo? output, CancellationToken cancel)
    {
        // the rating's parallel work would otherwise leave a memory arena per thread holding what it freed
        NativeSettings.Apply();
        if (BookSource.Resolve(manifest, out var problem) is not { } source)
        {
            await Console.Error.WriteLineAsync("check: " + problem).ConfigureAwait(false);
            return 2;
        }

        // Tested up front because creating a directory over an existing file throws an
        // IOException, which would end below as exit code 1 instead of the 2 for a wrong argument.
        if (output is not null && File.Exists(output.FullName))
        {
            await Console.Error.WriteLineAsync("check: --out " + output.FullName + " is a file; give a folder").ConfigureAwait(false);
            return 2;
        }

        // A folder given with --out is kept; without it a temporary one is made, which the finally
        // block deletes.
        var work = output?.FullName ?? Directory.CreateTempSubdirectory("bookglass-check-").FullName;
        var stdout = Console.Out;
        try
        {
            Directory.CreateDirectory(work);

            // the engine's info lines while models load are the viewer's record, not the author's: standard output holds the report alone
            Console.SetOut(TextWriter.Null);
            // Progress is drawn on standard error, which stays visible while standard output is
            // silenced and keeps a piped report free of it.
            var errors = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
            CheckReport? report = null;
            await errors.Progress().AutoClear(true).StartAsync(async progress =>
            {
                var task = progress.AddTask("checking", maxValue: 1);
                var checker = new BookChecker(source, work)
                {
                    Progress = (step, done) =>
                    {
                        // Descriptions are parsed as markup, so a step text holding square
                        // brackets must be escaped or it would be read as a style tag.
                        task.Description = Markup.Escape(step);
                        task.Value = done;
                    },
                };
                report = await checker.Run(cancel).ConfigureAwait(false);
            }).ConfigureAwait(false);

            Console.SetOut(stdout);
            if (output is null)
            {
                // the heat maps went with the work folder
                report = report! with { Items = [.. report!.Items.Select(i => i with { HeatMap = null })] };
            }

            if (json)
            {
                await stdout.WriteLineAsync(CheckPrinter.ToJson(report!)).ConfigureAwait(false);
            }
            else
            {
                CheckPrinter.Print(report!, AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(stdout) }));
            }

            // Warnings alone do not fail the command: no failures and three warnings still return
            // 0.
            return report!.Failures > 0 ? 1 : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.SetOut(stdout);
            await Console.Error.WriteLineAsync("check: " + ex.Message).ConfigureAwait(false);
            return 1;
        }
        finally
        {
            // Repeated here for exceptions the catch does not take, such as a cancellation, so the
            // console is never left silenced.
            Console.SetOut(stdout);
            if (output is null)
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }
}
