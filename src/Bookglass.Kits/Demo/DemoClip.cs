using System.Diagnostics;
using System.Globalization;
using Bookglass.Kits.Demo.Art;
using SkiaSharp;

namespace Bookglass.Kits.Demo;

/// <summary>
/// Writes a demo page's clip: its scene in motion for one ten-second loop at 30 frames a second, its tune
/// beside it, as H.264 and AAC in an MP4 whose index comes first, so a player streams it at once. The
/// frames are drawn here and handed to ffmpeg through a pipe; ffmpeg runs as a process with its arguments,
/// never through a shell, and is given a minute at most.
/// </summary>
internal static class DemoClip
{
    public const int Width = 640;
    public const int Height = 360;
    public const int FramesPerSecond = 30;
    public const int Frames = 300;

    private static readonly TimeSpan Budget = TimeSpan.FromMinutes(1);

    public static void Write(string path, Scene scene, Tune tune)
    {
        var audio = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Path.GetFileName(path) + ".pcm");
        File.WriteAllBytes(audio, ClipSound.Render(tune, (double)Frames / FramesPerSecond));
        try
        {
            Encode(path, audio, scene);
        }
        finally
        {
            File.Delete(audio);
        }
    }

    private static void Encode(string path, string audio, Scene scene)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in Arguments(path, audio))
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Start(info);
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var watch = new CancellationTokenSource(Budget);
        using var kill = watch.Token.Register(() => Kill(process));
        try
        {
            using var input = process.StandardInput.BaseStream;
            Frame(scene, input);
        }
        catch (IOException) when (process.HasExited || watch.IsCancellationRequested)
        {
            // ffmpeg stopped reading: its exit code and its words say why
        }

        if (!process.WaitForExit(Budget))
        {
            Kill(process);
        }

        process.WaitForExit();
        if (watch.IsCancellationRequested || process.ExitCode != 0)
        {
            var why = watch.IsCancellationRequested ? "it took longer than " + Budget.TotalSeconds + " s" : LastLine(errors.Result);
            throw new IOException("ffmpeg could not write " + path + ": " + why);
        }
    }

    private static void Frame(Scene scene, Stream input)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var backdrop = Layer(info, canvas => scene.Backdrop(canvas, Width, Height));
        using var front = Layer(info, canvas => scene.Front(canvas, Width, Height));
        using var bitmap = new SKBitmap(info);
        using var canvas = new SKCanvas(bitmap);
        for (var i = 0; i < Frames; i++)
        {
            var phase = (double)i / Frames;
            canvas.DrawImage(backdrop, 0, 0);
            scene.Moving(canvas, Width, Height, phase);
            canvas.DrawImage(front, 0, 0);
            scene.Overlay(canvas, Width, Height, phase);
            ClipCode.Draw(canvas, Width, Height, i);
            canvas.Flush();
            input.Write(bitmap.GetPixelSpan());
        }
    }

    private static SKImage Layer(SKImageInfo info, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }

        return SKImage.FromBitmap(bitmap);
    }

    private static IEnumerable<string> Arguments(string path, string audio)
    {
        var size = Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture);
        string[] video = ["-f", "rawvideo", "-pix_fmt", "bgra", "-s", size, "-r", FramesPerSecond.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0"];
        string[] sound = ["-f", "s16le", "-ar", ClipSound.SampleRate.ToString(CultureInfo.InvariantCulture), "-ac", "2", "-i", audio];
        // a key frame every second for seeking; fixed threads and bit-exact flags so the bytes are the same on every run
        string[] output =
        [
            "-map", "0:v", "-map", "1:a",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "21", "-pix_fmt", "yuv420p", "-g", "30", "-threads", "2",
            "-c:a", "aac", "-b:a", "96k",
            "-movflags", "+faststart", "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
            "-shortest", "-y", path,
        ];
        return ["-hide_banner", "-loglevel", "error", .. video, .. sound, .. output];
    }

    private static Process Start(ProcessStartInfo info)
    {
        try
        {
            return Process.Start(info) ?? throw new IOException("ffmpeg did not start.");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new IOException("The demo book's clips are made with ffmpeg, which is not installed (scripts/setup.sh installs it): " + ex.Message, ex);
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // it ended on its own
        }
    }

    private static string LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "no word from it";
}
