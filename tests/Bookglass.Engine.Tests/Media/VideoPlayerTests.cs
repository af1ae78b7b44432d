using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Fixtures;
using Bookglass.Kits.Serving;

namespace Bookglass.Engine.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 96;
    private const int Frames = 100;
    private const double Fps = 25;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly HeadlessHost host = new();
    private readonly FolderServer server;

    public VideoPlayerTests()
    {
        var site = Path.Combine(host.Paths.PersistentDataPath, "site");
        VideoFixture.Write(Path.Combine(site, "clip.mp4"), Width, Height, Frames, Fps);
        server = FolderServer.Start(site);
    }

    public void Dispose()
    {
        foreach (var root in host.World.Roots.ToArray())
        {
            host.World.Destroy(root);
        }

        host.Tick();
        server.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_streamed_clip_fills_the_texture_with_changing_pictures()
    {
        var texture = new RenderTexture(Width, Height);
        var player = NewPlayer(texture);

        player.Play();
        Assert.True(player.IsPlaying);
        var numbers = new List<int>();
        Assert.True(host.TickUntil(() =>
        {
            if (texture.IsCreated)
            {
                numbers.Add(VideoFixture.ReadFrameNumber(texture.AppliedPixels, Width, Height));
            }

            return numbers.Distinct().Count() >= 5;
        }, Limit));

        Assert.Equal(numbers.Order(), numbers);
        Assert.Equal(Frames, (int)player.FrameCount);
        Assert.Equal(Fps, player.FrameRate, 2);
        Assert.Equal(4.0, player.Length, 1);
        Assert.InRange(player.Frame - numbers[^1], -1, 1);
    }

    private VideoPlayer NewPlayer(RenderTexture? texture)
    {
        var player = new GameObject("player").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.TargetTexture = texture;
        player.Url = server.Url("clip.mp4");
        return player;
    }
}
