using System.Collections.Concurrent;
using System.Diagnostics;

namespace Bookglass.Tests.Process;

/// <summary>
/// The built <c>bookglass</c> program run as a process of its own, as a user runs it: its exit code, its
/// two streams line by line, and signals sent to it.
/// </summary>
internal sealed class BookglassProcess : IDisposable
{
    // a limit against hangs only: a machine busy with other test runs may be slow to start a process
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(300);

    private readonly System.Diagnostics.Process process;
    private readonly ConcurrentQueue<string> output = new();
    private readonly ConcurrentQueue<string> errors = new();

    private BookglassProcess(System.Diagnostics.Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public IReadOnlyList<string> Output => [.. output];

    public IReadOnlyList<string> Errors => [.. errors];

    public int ExitCode => process.ExitCode;

    public bool HasExited => process.HasExited;

    /// <summary>Starts the program in <paramref name="folder"/>, with the environment's changes (null removes a variable).</summary>
    public static BookglassProcess Start(string folder, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (InterruptIgnored())
        {
            // a suite started as a background job hands its children an ignored SIGINT, which the runtime keeps, as a
            // shell's background job should; the viewer under test is to see Ctrl+C as a terminal's foreground job does
            start.FileName = "perl";
            start.ArgumentList.Add("-e");
            start.ArgumentList.Add("$SIG{INT} = 'DEFAULT'; exec { $ARGV[0] } @ARGV or die $!;");
            start.ArgumentList.Add(DotnetHost());
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bookglass.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return new BookglassProcess(System.Diagnostics.Process.Start(start)!);
    }

    private static bool InterruptIgnored()
    {
        // bit 2 of the ignored-signal mask is SIGINT
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0x2) != 0;
    }

    /// <summary>Runs the program to its end (failing the test when it hangs).</summary>
    public static BookglassProcess Run(string folder, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var run = Start(folder, arguments, environment);
        Assert.True(run.WaitForExit(), "bookglass " + string.Join(' ', arguments) + " did not end");
        return run;
    }

    /// <summary>Waits for the process to end and its streams to be read; false when the guard passed first.</summary>
    public bool WaitForExit()
    {
        if (!process.WaitForExit(Guard))
        {
            return false;
        }

        process.WaitForExit();
        return true;
    }

    /// <summary>
    /// Waits until a line of the log file holds <paramref name="text"/> (the console keeps only warnings and
    /// errors); false when the guard passes or the process ends first.
    /// </summary>
    public bool WaitForLogLine(string logFile, string text)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Guard)
        {
            if (Logged(logFile, text))
            {
                return true;
            }

            if (process.HasExited)
            {
                process.WaitForExit();
                return Logged(logFile, text);
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>
    /// Watches the process's peak resident memory (the kernel's high-water mark) until the condition holds or the
    /// process ends; the peak in megabytes, and whether the condition held.
    /// </summary>
    public (double PeakMb, bool Held) PeakResidentUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        long peakKb = 0;
        var held = false;
        while (watch.Elapsed < Guard && !process.HasExited)
        {
            try
            {
                var line = File.ReadLines("/proc/" + process.Id + "/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
                peakKb = Math.Max(peakKb, line is null ? 0 : long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
                // the process ended between the check and the read
            }

            if (condition())
            {
                held = true;
                break;
            }

            Thread.Sleep(50);
        }

        return (peakKb / 1024.0, held || condition());
    }

    /// <summary>Sends a signal by its name ("INT", "TERM", "KILL").</summary>
    public void Signal(string name)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-s", name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static bool Logged(string logFile, string text)
    {
        if (!File.Exists(logFile))
        {
            return false;
        }

        // the viewer holds the file open for writing
        using var reader = new StreamReader(new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
    }

    private static void Keep(ConcurrentQueue<string> lines, string? line)
    {
        if (line is not null)
        {
            lines.Enqueue(line);
        }
    }
}
