using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.desktop;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;

namespace Bookglass.App.Tests.desktop;

/// <summary>
/// A page seen at a slant by the AR camera with a box standing on it as a model marker holds its model, the
/// turner and the desk's controls over a virtual desk; pointer input played a frame at a time.
/// </summary>
internal sealed class TurnRig : IDisposable
{
    public const int Width = 800;
    public const int Height = 600;

    public TurnRig()
    {
        Host.World.Screen.Resize(Width, Height);
        var cameraObject = new GameObject("Main Camera");
        Camera = cameraObject.AddComponent<Camera>();
        Marker = new GameObject("page2");
        Marker.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        Marker.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        // as the factory builds a model marker: a download waiting, disabled, and an info child
        Marker.AddComponent<DownloadDataModel>().Enabled = false;
        new GameObject(CreateARtarget.InfoMenuName, Marker.Transform).SetActive(false);
        Model = Box(DownloadDataModel.ModelObjectName, Marker.Transform, new Vector3(-0.2f, -0.2f, -0.5f), new Vector3(0.2f, 0.2f, 0f));
        Model.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        Turner = new GameObject("Turner").AddComponent<ModelTurner>();
        Turner.View = Camera;
        Desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(320, 240), framesPerSecond: 0);
        var controls = new GameObject("controls").AddComponent<DeskControls>();
        (controls.Desk, controls.Models) = (Desk, Turner);
        Host.Tick();
    }

    public HeadlessHost Host { get; } = new();

    public Camera Camera { get; }

    public GameObject Marker { get; }

    public GameObject Model { get; }

    public ModelTurner Turner { get; }

    public VirtualDesk Desk { get; }

    public InputState Input => Host.World.Input;

    /// <summary>The middle of the model's box on screen.</summary>
    public Vector2 OnModel => ToScreen(Marker.Transform.TransformPoint(new Vector3(0f, 0f, -0.25f)));

    /// <summary>A point of the page well beside the model.</summary>
    public Vector2 BesideModel => ToScreen(Marker.Transform.TransformPoint(new Vector3(0.42f, 0f, 0f)));

    /// <summary>A box standing in a marker's space, as a model's mesh.</summary>
    public static GameObject Box(string name, Transform parent, Vector3 min, Vector3 max)
    {
        var box = new GameObject(name, parent);
        var corners = Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z)).ToArray();
        var mesh = new Mesh { Name = name, Vertices = corners };
        mesh.SetTriangles([0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3], 0);
        var part = new GameObject("mesh", box.Transform);
        part.AddComponent<MeshFilter>().Mesh = mesh;
        part.AddComponent<MeshRenderer>().Material = new Material(ShaderRegistry.DefaultLit);
        return box;
    }

    public Vector2 ToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(world, Camera.WorldToCameraMatrix), 1f), Camera.GetProjectionMatrix((float)Width / Height));
        return new Vector2(((clip.X / clip.W) + 1f) * Width / 2f, ((clip.Y / clip.W) + 1f) * Height / 2f);
    }

    /// <summary>
    /// A drag in six frames: "right" the secondary button, "shift" Shift and the primary, "left" the primary
    /// alone; the pointer rests a frame at the start before the press.
    /// </summary>
    public void Drag(string how, Vector2 from, Vector2 to)
    {
        Input.SetKeys(how == "shift" ? [Key.Shift] : []);
        Host.Pointer(from, held: false);
        Host.Tick();
        for (var i = 0; i <= 5; i++)
        {
            Press(how, Vector2.Lerp(from, to, i / 5f), held: true);
            Host.Tick();
        }

        Press(how, to, held: false);
        Host.Tick();
        Input.SetKeys();
    }

    /// <summary>A click of the button (0, 1, 2) at the point: down a frame, then up.</summary>
    public void Click(int button, Vector2 at)
    {
        foreach (var held in new[] { true, false })
        {
            if (button == InputState.PrimaryButton)
            {
                Host.Pointer(at, held);
            }
            else
            {
                Host.Pointer(at, held: false);
                Input.SetButton(button, held);
            }

            Host.Tick();
        }
    }

    public void Wheel(Vector2 at, float notches)
    {
        Input.SetPointer(at, held: false, scroll: notches);
        Host.Tick();
    }

    public void Dispose()
    {
        Desk.Dispose();
        Host.Dispose();
    }

    private void Press(string how, Vector2 at, bool held)
    {
        if (how == "right")
        {
            Host.Pointer(at, held: false);
            Input.SetButton(InputState.SecondaryButton, held);
        }
        else
        {
            Host.Pointer(at, held);
        }
    }
}
