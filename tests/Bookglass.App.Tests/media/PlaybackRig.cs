using System.Numerics;
using Bookglass.App.media;
using Bookglass.App.tracking;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Input;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Kits.Tracking;
using Bookglass.Serving;
using Bookglass.Testing;

namespace Bookglass.App.Tests.media;

/// <summary>
/// The playback side of a scene on a headless host: the tap handler with its spinner and full-screen view,
/// the tracker (for its lost flag), the object tagged "streaming" with the shared player, and video markers
/// built like the marker template (a root controller and an inactive child with the stream starter and its quad).
/// </summary>
public sealed class PlaybackRig : IDisposable
{
    private FolderServer? server;

    public PlaybackRig()
    {
        Host = new HeadlessHost();
        Tracker = new GameObject("image tracker").AddComponent<ImageTracker>();
        var tapObject = new GameObject("taps");
        Taps = tapObject.AddComponent<doubleclick>();
        Taps.circleload = new GameObject("spinner");
        Taps.circleload.SetActive(false);
        Taps.FullscreenVid = new GameObject("full-screen view");
        Taps.FullscreenVid.SetActive(false);
        var streaming = new GameObject("streaming") { Tag = UrlStreaming.StreamingTag };
        Player = streaming.AddComponent<VideoPlayer>();
        Player.PlayOnAwake = false;
        Player.TargetTexture = new RenderTexture(64, 32);
        Stream = streaming.AddComponent<StreamingVideoURL>();
        Stream.videoPlayer = Player;
        Stream.audioSource = streaming.AddComponent<AudioSource>();
        Stream.slider_rewind = new GameObject("rewind").AddComponent<Slider>();
        Host.Tick();
    }

    public HeadlessHost Host { get; }

    public ImageTracker Tracker { get; }

    public doubleclick Taps { get; }

    public VideoPlayer Player { get; }

    public StreamingVideoURL Stream { get; }

    private string Site => Path.Combine(Host.Paths.PersistentDataPath, "site");

    /// <summary>Writes a clip of numbered frames into a served folder; returns its web address (the player streams only those).</summary>
    public string Clip(string name, int frames, double fps)
    {
        VideoFixture.Write(Path.Combine(Site, name + ".avi"), 64, 32, frames, fps);
        return Address(name + ".avi");
    }

    /// <summary>Writes a text file into the served folder; returns its web address.</summary>
    public string Serve(string name, string text)
    {
        Directory.CreateDirectory(Site);
        File.WriteAllText(Path.Combine(Site, name), text);
        return Address(name);
    }

    /// <summary>The web address of a file of the served folder, whether or not it is there.</summary>
    public string Address(string name)
    {
        Directory.CreateDirectory(Site);
        server ??= FolderServer.Start(Site);
        return server.Url(name);
    }

    /// <summary>A video marker: its controller holds the address, its inactive child the stream starter and the quad.</summary>
    public (ImageTargetController Marker, UrlStreaming Starter, MeshRenderer Quad) VideoMarker(string name, string address)
    {
        var root = new GameObject(name);
        var marker = root.AddComponent<ImageTargetController>();
        // no file to read: the tests report found and lost themselves
        marker.targetType = TargetType.Cloud;
        marker.TargetName = name;
        marker.StreamingURL = address;
        var child = new GameObject("video", root.Transform);
        var quad = new GameObject("quad", child.Transform).AddComponent<MeshRenderer>();
        quad.Material = new Material(ShaderRegistry.Find(ShaderRegistry.Unlit)!);
        child.SetActive(false);
        var starter = child.AddComponent<UrlStreaming>();
        starter.img_target = marker;
        starter.Quad = quad;
        Host.Tick();
        return (marker, starter, quad);
    }

    /// <summary>One tap: a frame with the finger down, a frame with it lifted, then a frame with no touch.</summary>
    public void Tap(int fingers = 1)
    {
        Touch(TouchPhase.Began, fingers);
        Touch(TouchPhase.Ended, fingers);
        Host.ReleaseTouches();
        Host.Tick();
    }

    /// <summary>Frames with no touch for about the given time.</summary>
    public void Wait(float seconds) => Host.Tick((int)MathF.Round(seconds / Host.FrameTime));

    public void Dispose()
    {
        server?.Dispose();
        Host.Dispose();
    }

    private void Touch(TouchPhase phase, int fingers)
    {
        Host.World.Input.SetTouches([.. Enumerable.Range(0, fingers).Select(i => new Touch(phase, new Vector2(100 + (40 * i), 200), Vector2.Zero))]);
        Host.Tick();
    }
}
