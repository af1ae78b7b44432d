/*
 * Follows a video marker from being found to its clip running on the one player that all markers
 * of the rig share. The tests call `OnFound` and `OnLost` themselves in place of the tracker; the
 * marker's `UrlStreaming` child then passes the address to the player and makes the marker's quad
 * the drawing target. Results are read from the player, the quad's material, the tap handler's
 * `isPlay` flag and the log.
 */
using Bookglass.App.media;
using Bookglass.App.tracking;
using Bookglass.Engine.Media;

namespace Bookglass.App.Tests.media;

public sealed class UrlStreamingTests
{
    // a guard against hangs only: every wait ends at the event it waits for, which a busy machine delays
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [Fact]
    public void A_found_video_marker_starts_its_address_on_the_shared_player_drawn_on_its_quad()
    {
        using var rig = new PlaybackRig();
        var clip = rig.Clip("clip", 60, 20);
        var (marker, _, quad) = rig.VideoMarker("page1", clip);

        marker.OnFound();

        Assert.Contains("URLstreaming Enabled. URL: " + clip, rig.Host.Log.Infos);
        Assert.True(rig.Taps.isPlay);
        Assert.Equal(clip, rig.Player.Url);
        Assert.Same(quad, rig.Player.TargetMaterialRenderer);
        Assert.True(rig.Host.TickUntil(() => rig.Player.HasPicture, Limit), "no picture arrived");
        // One more frame lets the picture that has just arrived reach the quad's material.
        rig.Host.Tick();
        Assert.Same(rig.Player.Picture, quad.Material!.MainTexture);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_marker_without_an_address_starts_nothing_and_logs_nothing(string? address)
    {
        using var rig = new PlaybackRig();
        var (marker, _, _) = rig.VideoMarker("page1", string.Empty);
        // Set on the finished marker so that the null row can be tested as well, as the rig's
        // builder takes a non-null address.
        marker.StreamingURL = address!;

        marker.OnFound();

        Assert.DoesNotContain(rig.Host.Log.Infos, l => l.StartsWith("URLstreaming", StringComparison.Ordinal));
        Assert.Empty(rig.Host.Log.Errors);
        Assert.False(rig.Taps.isPlay);
        Assert.False(rig.Taps.circleload!.ActiveSelf);
    }

    [Fact]
    public void A_second_marker_found_while_a_video_plays_takes_its_picture_and_leaves_it_running()
    {
        using var rig = new PlaybackRig();
        // 200 frames at 20 per second run for ten seconds, long enough for the first clip to be
        // still playing when the second marker is found.
        var first = rig.Clip("first", 200, 20);
        var (one, _, _) = rig.VideoMarker("page1", first);
        var (two, _, secondQuad) = rig.VideoMarker("page2", rig.Clip("second", 40, 20));
        one.OnFound();
        Assert.True(rig.Host.TickUntil(() => rig.Player.HasPicture, Limit), "no picture arrived");
        // A later frame number than this one, together with the unchanged address, shows that the
        // first clip ran on and was not restarted.
        var frameBefore = rig.Player.Frame;

        two.OnFound();
        rig.Host.Tick(3);

        // The second marker's address is logged although the player keeps the first one: only the
        // drawing target moves, so the first clip appears on the second quad.
        Assert.Contains("URLstreaming Enabled. URL: " + two.StreamingURL, rig.Host.Log.Infos);
        Assert.Equal(first, rig.Player.Url);
        Assert.True(rig.Player.IsPlaying);
        Assert.True(rig.Host.TickUntil(() => rig.Player.Frame > frameBefore, Limit), "the first video stopped");
        Assert.Same(rig.Player.Picture, secondQuad.Material!.MainTexture);
    }

    [Fact]
    public void A_marker_found_lost_and_found_again_hands_its_address_over_once_more()
    {
        using var rig = new PlaybackRig();
        var (marker, _, _) = rig.VideoMarker("page1", rig.Clip("clip", 60, 20));
        var starts = 0;
        marker.OnFound();
        // Read straight after `OnFound`. As playback is asserted to be off after `OnLost`, the
        // second count can only come from a new start.
        starts += rig.Player.IsPlaying ? 1 : 0;
        marker.OnLost();
        Assert.False(rig.Taps.isPlay);
        Assert.False(rig.Player.IsPlaying);

        marker.OnFound();
        starts += rig.Player.IsPlaying ? 1 : 0;

        Assert.Equal(2, starts);
        Assert.True(rig.Taps.isPlay);
        Assert.Equal(2, rig.Host.Log.Infos.Count(l => l.StartsWith("URLstreaming Enabled", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_template_holder_points_at_its_stream_starter_in_each_copy()
    {
        using var rig = new PlaybackRig();
        var (marker, starter, _) = rig.VideoMarker("template", "http://127.0.0.1:1/clip.mp4");
        marker.GameObject.AddComponent<TargetPrefabVideoController>().urlStreaming = starter;

        // Copying the root must redirect references inside the tree: the copy's holder has to
        // point at the copy's own child, and that starter at the copy's own controller. Otherwise
        // every copy would drive the template.
        var copy = rig.Host.World.Instantiate(marker.GameObject);

        var holder = copy.GetComponent<TargetPrefabVideoController>()!;
        Assert.NotSame(starter, holder.urlStreaming);
        Assert.Same(copy.Transform.GetChild(0).GameObject, holder.urlStreaming!.GameObject);
        Assert.Same(copy.GetComponent<ImageTargetController>(), holder.urlStreaming.img_target);
        // No marker was found here, so the shared player is in render texture mode and not drawing
        // on a quad.
        Assert.Equal(VideoRenderMode.RenderTexture, rig.Player.RenderMode);
    }
}
