using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.scene;

/// <summary>
/// The cameras: "Main Camera" in the AR view, showing the camera picture behind the scene (the frame the
/// tracker reported on once it reports, so picture and poses agree; the newest before that), the
/// onboarding's plain camera, and "CameraTwo", the second camera for the full-screen video. Main thread.
/// </summary>
public static class CameraRigBuilder
{
    public static (Camera Camera, CameraBackground Background) BuildArCamera(Transform arView, LatestFrame frames, ImageTracker tracker)
    {
        var cameraObject = new GameObject("Main Camera", arView);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Look.Glass with { A = 1f };
        var background = cameraObject.AddComponent<CameraBackground>();
        background.Frames = frames;
        background.FrameSource = () => tracker.ReportedFrame;
        return (camera, background);
    }

    /// <summary>The onboarding's camera: nothing but the paper ground behind the main canvas.</summary>
    public static GameObject BuildOnboardingCamera()
    {
        var cameraObject = new GameObject("Onboarding Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Look.Paper;
        camera.Depth = -1f;
        return cameraObject;
    }

    /// <summary>The second camera, drawing nothing until the full-screen video is bound to it.</summary>
    public static GameObject BuildCameraTwo()
    {
        var cameraObject = new GameObject("CameraTwo");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = 1f;
        camera.Enabled = false;
        return cameraObject;
    }
}
