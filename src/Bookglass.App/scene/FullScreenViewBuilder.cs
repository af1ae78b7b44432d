using System.Numerics;
using Bookglass.App.media;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using static Bookglass.App.scene.UiBlocks;

namespace Bookglass.App.scene;

/// <summary>
/// The full-screen video view, hidden until a double tap: a canvas over the AR view showing the streaming
/// player's picture at its aspect on a dark ground, with the rewind slider and the full-screen sign; and
/// beside it the full-screen player of <see cref="VideoPlayerControl"/>, drawn for "CameraTwo". Main thread.
/// </summary>
public static class FullScreenViewBuilder
{
    public static (GameObject View, Slider Rewind, RawImage Picture) Build()
    {
        var canvas = ArViewBuilder.ScreenCanvas("FullscreenVid", null, sortingOrder: 5);
        var ground = Stretch(new GameObject("Ground", canvas.Transform)).GameObject.AddComponent<Image>();
        // a press on the dark ground is the view's: it must not reach the hidden desk behind it
        (ground.Color, ground.RaycastTarget) = (Engine.Graphics.Color.Black.WithAlpha(0.94f), true);
        var pictureRect = Stretch(new GameObject("Picture", canvas.Transform));
        var picture = pictureRect.GameObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        var fitter = pictureRect.GameObject.AddComponent<RatioFitter>();
        (fitter.Mode, fitter.AspectRatio) = (RatioFitMode.FitInParent, (float)StreamingBuilder.PictureWidth / StreamingBuilder.PictureHeight);
        Icon(canvas.Transform, "FullScreenSign", Icons.FullScreen(), new Vector2(0.9f, 0.94f), 96f, Look.GlassInk);
        var rewind = RewindSlider(canvas.Transform);

        var player = new GameObject("FullScreenPlayer", canvas.Transform);
        var video = player.AddComponent<VideoPlayer>();
        (video.PlayOnAwake, video.RenderMode) = (false, VideoRenderMode.CameraNearPlane);
        player.AddComponent<AudioSource>();
        player.AddComponent<SetARcameraToVideoPlayer>();
        canvas.GameObject.AddComponent<VideoPlayerControl>().videoplayer = player;
        canvas.GameObject.SetActive(false);
        return (canvas.GameObject, rewind, picture);
    }

    private static Slider RewindSlider(Transform canvas)
    {
        var rect = Place(new GameObject("slider_rewind", canvas), new Vector2(0.5f, 0.08f), new Vector2(900f, 60f));
        var track = Panel(rect, "Track", new Vector2(0.5f, 0.5f), new Vector2(900f, 12f), Look.Muted.WithAlpha(0.45f));
        track.RaycastTarget = true;
        var fill = Stretch(new GameObject("Fill", track.Transform));
        fill.GameObject.AddComponent<Image>().Color = Look.Accent;
        // The handle's parent is 900 units wide like the track that holds the fill, so a given
        // fraction lands at the same x for both: 0.25 is 225 units along. Change the two widths
        // together.
        var handle = Place(new GameObject("Handle", rect), new Vector2(0f, 0.5f), new Vector2(44f, 44f));
        var knob = handle.GameObject.AddComponent<Image>();
        (knob.Sprite, knob.Color) = (OnboardingPictures.Disc(), Look.Accent);
        var slider = rect.GameObject.AddComponent<Slider>();
        (slider.FillRect, slider.HandleRect, slider.TargetGraphic) = (fill, handle, track);
        return slider;
    }
}
