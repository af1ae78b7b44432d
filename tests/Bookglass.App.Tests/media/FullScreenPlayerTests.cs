/*
 * Tests the control that toggles a full-screen video object, and the component that ties a player
 * to a named camera. The two toggle tests get a deactivated player object, its sound source and
 * the control from `Build`, then assert right after each call, with no frame ticked. The camera
 * test builds its own scene. Each test creates its host first, because the scene objects and the
 * log are read through it.
 */
using Bookglass.App.media;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Media;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Testing;

namespace Bookglass.App.Tests.media;

public sealed class FullScreenPlayerTests
{
    [Fact]
    public void Active_twice_switches_on_then_off_and_leaves_portrait()
    {
        using var host = new HeadlessHost();
        var (control, player, sound) = Build(host);

        control.Active();

        Assert.Equal(["PLAY ON AWAKE"], host.Log.Infos);
        Assert.True(control.videoplayer!.ActiveSelf);
        Assert.True(player.PlayOnAwake);
        Assert.Equal(ScreenOrientation.AutoRotation, host.World.Screen.Orientation);
        Assert.Equal(VideoAudioOutputMode.AudioSource, player.AudioOutputMode);
        Assert.True(player.IsAudioTrackEnabled(0));
        Assert.Same(sound, player.GetTargetAudioSource(0));
        Assert.True(player.IsPlaying);
        Assert.True(sound.IsPlaying);

        control.Active();

        Assert.False(player.PlayOnAwake);
        Assert.Equal(ScreenOrientation.Portrait, host.World.Screen.Orientation);
        Assert.True(control.videoplayer.ActiveSelf);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void DisActive_while_off_stops_rehides_portrait_and_plays_again()
    {
        using var host = new HeadlessHost();
        var (control, player, _) = Build(host);
        control.videoplayer!.SetActive(true);
        // Starts in landscape so that the portrait assertion below can only pass if `DisActive`
        // changes the orientation.
        host.World.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        var disables = 0;
        // The object is active both before and after `DisActive`, so counting `OnDisable` calls is
        // what shows that it was switched off in between.
        control.videoplayer.AddComponent<Counter>().Disabled = () => disables++;

        control.DisActive();

        Assert.Equal(1, disables);
        Assert.True(control.videoplayer.ActiveSelf);
        Assert.Equal(ScreenOrientation.Portrait, host.World.Screen.Orientation);
        Assert.False(player.PlayOnAwake);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void The_full_screen_player_draws_in_the_view_of_camera_two()
    {
        using var host = new HeadlessHost();
        // A camera under another name comes first, so a lookup that merely took the first camera
        // would fail here.
        new GameObject("Main Camera").AddComponent<Camera>();
        var cameraTwo = new GameObject(SetARcameraToVideoPlayer.CameraName).AddComponent<Camera>();
        var playerObject = new GameObject("full-screen player");
        var player = playerObject.AddComponent<VideoPlayer>();

        var binder = playerObject.AddComponent<SetARcameraToVideoPlayer>();
        binder.setURL("http://127.0.0.1:1/clip.mp4");

        Assert.Same(cameraTwo, binder.CameraTwo);
        Assert.Same(cameraTwo, player.TargetCamera);
        Assert.Equal("http://127.0.0.1:1/clip.mp4", player.Url);
    }

    /// <summary>
    /// Returns the player object switched off with `PlayOnAwake` false, so activity and playback
    /// seen later come from the control. The clip has 40 frames at 20 per second, two seconds in
    /// all.
    /// </summary>
    private static (VideoPlayerControl Control, VideoPlayer Player, AudioSource Sound) Build(HeadlessHost host)
    {
        var playerObject = new GameObject("full-screen player");
        var player = playerObject.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        var clip = VideoFixture.Write(Path.Combine(host.Paths.PersistentDataPath, "clip.avi"), 64, 32, 40, 20);
        player.SetLocalFile(clip);
        var sound = playerObject.AddComponent<AudioSource>();
        playerObject.SetActive(false);
        var control = new GameObject("toggle").AddComponent<VideoPlayerControl>();
        control.videoplayer = playerObject;
        return (control, player, sound);
    }

    private sealed class Counter : Component
    {
        public Action? Disabled { get; set; }

        protected override void OnDisable() => Disabled?.Invoke();
    }
}
