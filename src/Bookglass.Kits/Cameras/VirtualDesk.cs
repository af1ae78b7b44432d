using System.Numerics;
using OpenCvSharp;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// A camera looking at printed pages lying on a desk, rendered on the CPU with a real camera's field of
/// view, lens blur, noise, uneven light and drifting exposure. The camera is placed by code
/// (<see cref="SetCamera"/>, <see cref="SetOrbit"/>, <see cref="PlaceCameraFacing"/>) or moved by the user
/// through <see cref="OrbitBy"/> and <see cref="ZoomBy"/>; pages at the same spot form a stack
/// that <see cref="FlipForward"/> and <see cref="FlipBack"/> leaf through. Every rendered frame comes with
/// the truth about every page. World units are metres; the desk is the plane y = 0.
/// Camera and page changes may come from the main thread while another thread renders.
/// </summary>
public sealed class VirtualDesk : ICameraSource
{
    /// <summary>The desk's width and depth in metres; its middle is the world's origin.</summary>
    public const float DeskSize = 2.4f;

    private const float NearestDepth = 0.02f;

    private readonly object gate = new();
    private readonly List<DeskPage> pages = [];
    private Mat deskTexture;
    private readonly FramePacer pacer;
    private readonly FramePool pool = new();
    private Matrix4x4 cameraToWorld;
    private Vector3 orbitTarget;
    private float orbitYaw;
    private float orbitElevation = 60f;
    private float orbitDistance = 0.5f;
    private long sequence;
    private Mat? lightMap;
    private double lightMapVignette;

    /// <summary>A desk seen by a camera of the given intrinsics; 0 frames per second renders as fast as asked.</summary>
    public VirtualDesk(CameraIntrinsics intrinsics, CameraEffects? effects = null, double framesPerSecond = 30)
    {
        Intrinsics = intrinsics;
        Effects = effects ?? new CameraEffects();
        pacer = new FramePacer(framesPerSecond);
        deskTexture = PaintDesk(512, Effects.Seed);
        ApplyOrbit();
    }

    public string Description => "virtual desk";

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>The camera's imperfections; may be replaced between frames.</summary>
    public CameraEffects Effects { get; set; }

    /// <summary>The pages in the order they were laid down.</summary>
    public IReadOnlyList<DeskPage> Pages
    {
        get
        {
            lock (gate)
            {
                return [.. pages];
            }
        }
    }

    /// <summary>The camera's own space (x right, y up, z forward) to the world; row vectors.</summary>
    public Matrix4x4 CameraToWorld
    {
        get
        {
            lock (gate)
            {
                return cameraToWorld;
            }
        }
    }

    /// <summary>The truth of the last rendered frame.</summary>
    public DeskFrame? LastFrame { get; private set; }

    /// <summary>
    /// Lays a copy of a picture (BGR, BGRA or gray) on the desk. A page laid where another already lies goes
    /// under it, so flipping brings it up.
    /// </summary>
    public DeskPage AddPage(string name, Mat image, DeskPlacement placement)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(image);
        if (image.Empty() || placement.Width <= 0)
        {
            throw new ArgumentException("A page needs a picture and a width above zero.", nameof(image));
        }

        var page = new DeskPage(name, image, placement);
        lock (gate)
        {
            page.OnTop = !pages.Any(p => SameSpot(p.Placement, placement));
            pages.Add(page);
        }

        return page;
    }

    /// <summary>Lays an encoded picture (PNG, JPEG) on the desk; throws when the bytes are not an image.</summary>
    public DeskPage AddPage(string name, byte[] encoded, DeskPlacement placement)
    {
        using var image = Cv2.ImDecode(encoded, ImreadModes.Color);
        if (image.Empty())
        {
            throw new ArgumentException("The bytes for page " + name + " are not an image.", nameof(encoded));
        }

        return AddPage(name, image, placement);
    }

    /// <summary>
    /// Covers the desk with a copy of a picture (BGR, BGRA or gray), stretched over its whole top instead of
    /// the plain wood: a cloth, a newspaper, a patterned laminate.
    /// </summary>
    public void SetSurface(Mat surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        if (surface.Empty())
        {
            throw new ArgumentException("The surface needs a picture.", nameof(surface));
        }

        var copy = surface.Channels() == 3 ? surface.Clone() : surface.CvtColor(surface.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        lock (gate)
        {
            (deskTexture, copy) = (copy, deskTexture);
        }

        copy.Dispose();
    }

    /// <summary>Moves a page; it stays in its stack only if it stays on the spot.</summary>
    public void MovePage(DeskPage page, DeskPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(page);
        lock (gate)
        {
            page.Placement = placement;
            page.OnTop = true;
            foreach (var other in pages.Where(p => p != page && SameSpot(p.Placement, placement)))
            {
                other.OnTop = false;
            }
        }
    }

    /// <summary>Takes a page off the desk; the next in its stack comes up.</summary>
    public void RemovePage(DeskPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        lock (gate)
        {
            if (!pages.Remove(page))
            {
                return;
            }

            if (page.OnTop && pages.FirstOrDefault(p => SameSpot(p.Placement, page.Placement)) is { } next)
            {
                next.OnTop = true;
            }
        }

        page.Dispose();
    }

    /// <summary>In every stack, the page under the top one comes up (the first again after the last).</summary>
    public void FlipForward() => Flip(+1);

    /// <summary>In every stack, the page laid before the top one comes up.</summary>
    public void FlipBack() => Flip(-1);

    /// <summary>Puts the camera at a position looking with a rotation (the camera looks along its +z).</summary>
    public void SetCamera(Vector3 position, Quaternion rotation)
    {
        lock (gate)
        {
            cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        }
    }

    /// <summary>Puts the camera at <paramref name="eye"/> looking at <paramref name="target"/>, with the world's up kept up.</summary>
    public void LookAt(Vector3 eye, Vector3 target)
    {
        lock (gate)
        {
            cameraToWorld = LookAtMatrix(eye, target);
        }
    }

    /// <summary>
    /// Orbits the camera around a point of the desk: <paramref name="yawDegrees"/> turns it around the desk's
    /// normal (0: the viewer's side, −z), <paramref name="elevationDegrees"/> is its height angle above the
    /// desk (90: straight down), at <paramref name="distance"/> metres.
    /// </summary>
    public void SetOrbit(Vector3 target, float yawDegrees, float elevationDegrees, float distance)
    {
        lock (gate)
        {
            orbitTarget = target;
            orbitYaw = yawDegrees;
            orbitElevation = Math.Clamp(elevationDegrees, 5f, 89.5f);
            orbitDistance = Math.Clamp(distance, 0.05f, 5f);
            ApplyOrbit();
        }
    }

    /// <summary>Turns the orbit by a drag of some pixels: sideways turns around the desk, up and down change the height angle.</summary>
    public void OrbitBy(Vector2 dragPixels)
    {
        lock (gate)
        {
            orbitYaw += dragPixels.X * 0.3f;
            orbitElevation = Math.Clamp(orbitElevation + (dragPixels.Y * 0.3f), 5f, 89.5f);
            ApplyOrbit();
        }
    }

    /// <summary>Moves the camera closer (positive wheel steps) or away along the orbit.</summary>
    public void ZoomBy(float wheelSteps)
    {
        lock (gate)
        {
            orbitDistance = Math.Clamp(orbitDistance * MathF.Pow(0.9f, wheelSteps), 0.05f, 5f);
            ApplyOrbit();
        }
    }

    /// <summary>
    /// Places the camera so that the page appears with the given pose in the camera's space (row vectors,
    /// the page's own space as in <see cref="DeskPage.PageToWorld"/>); the pose's rotation should be rigid.
    /// </summary>
    public void PlaceCameraFacing(DeskPage page, Matrix4x4 pageInCamera)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!Matrix4x4.Invert(pageInCamera, out var cameraInPage))
        {
            throw new ArgumentException("The pose cannot be inverted.", nameof(pageInCamera));
        }

        lock (gate)
        {
            cameraToWorld = cameraInPage * page.PageToWorld;
        }
    }

    /// <summary>The pose of a page in the camera's space for the camera as it is now.</summary>
    public Matrix4x4 PoseOf(DeskPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        lock (gate)
        {
            return page.PageToWorld * WorldToCamera(cameraToWorld);
        }
    }

    /// <summary>Frame buffers the desk's pool holds (benchmarks).</summary>
    public int PooledFrames => pool.Count;

    /// <summary>Renders the desk as the camera sees it now, at once (no pacing).</summary>
    public DeskFrame Render()
    {
        Matrix4x4 camera;
        DeskPage[] shown;
        long number;
        lock (gate)
        {
            camera = cameraToWorld;
            shown = [.. pages];
            number = sequence++;
        }

        var worldToCamera = WorldToCamera(camera);
        var timestamp = number / 30.0;
        using var canvas = new Mat(Intrinsics.Height, Intrinsics.Width, MatType.CV_8UC3);
        var truths = new List<PageTruth>(shown.Length);
        lock (gate)
        {
            DrawDesk(canvas, camera, worldToCamera);
            // the desk's lock keeps a page from being disposed while it is drawn
            foreach (var page in shown)
            {
                truths.Add(DrawPage(canvas, page, worldToCamera));
            }
        }

        using var finished = ApplyEffects(canvas, number);
        var frame = CameraFrame.FromMat(finished, timestamp, number, Intrinsics, pool);
        var result = new DeskFrame(frame, truths);
        LastFrame = result;
        return result;
    }

    /// <summary>Waits until the next frame is due and renders it.</summary>
    public CameraFrame? Read()
    {
        pacer.Next();
        return Render().Frame;
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var page in pages)
            {
                page.Dispose();
            }

            pages.Clear();
        }

        deskTexture.Dispose();
        lightMap?.Dispose();
    }

    internal static Matrix4x4 LookAtMatrix(Vector3 eye, Vector3 target)
    {
        var forward = Vector3.Normalize(target - eye);
        var upHint = MathF.Abs(forward.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(upHint, forward));
        var up = Vector3.Cross(forward, right);
        return new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            eye.X, eye.Y, eye.Z, 1);
    }

    private static Matrix4x4 WorldToCamera(Matrix4x4 cameraToWorld) =>
        Matrix4x4.Invert(cameraToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    private static bool SameSpot(DeskPlacement a, DeskPlacement b) =>
        MathF.Abs(a.CentreX - b.CentreX) < 1e-4f && MathF.Abs(a.CentreZ - b.CentreZ) < 1e-4f;

    private static Mat PaintDesk(int size, int seed)
    {
        // a plain wooden top: slow grain and soft blotches, few corners to mistake for a page
        using var grain = new Mat(size / 16, size / 64, MatType.CV_32FC1);
        using var blotches = new Mat(size / 32, size / 32, MatType.CV_32FC1);
        var rng = new RNG((ulong)(seed + 7));
        rng.Fill(grain, DistributionType.Normal, 0, 1);
        rng.Fill(blotches, DistributionType.Normal, 0, 1);

        using var grainBig = grain.Resize(new Size(size, size), 0, 0, InterpolationFlags.Cubic);
        using var blotchBig = blotches.Resize(new Size(size, size), 0, 0, InterpolationFlags.Cubic);
        using var shade = new Mat();
        Cv2.AddWeighted(grainBig, 10, blotchBig, 6, 0, shade);
        var desk = new Mat(size, size, MatType.CV_8UC3);
        using var b = new Mat();
        using var g = new Mat();
        using var r = new Mat();
        shade.ConvertTo(b, MatType.CV_8UC1, 1, 62);
        shade.ConvertTo(g, MatType.CV_8UC1, 1, 96);
        shade.ConvertTo(r, MatType.CV_8UC1, 1, 138);
        Cv2.Merge([b, g, r], desk);
        return desk;
    }

    private void Flip(int step)
    {
        lock (gate)
        {
            foreach (var stack in pages.GroupBy(p => (MathF.Round(p.Placement.CentreX, 4), MathF.Round(p.Placement.CentreZ, 4))))
            {
                var members = stack.ToList();
                var top = Math.Max(0, members.FindIndex(p => p.OnTop));
                var next = ((top + step) % members.Count + members.Count) % members.Count;
                for (var i = 0; i < members.Count; i++)
                {
                    members[i].OnTop = i == next;
                }
            }
        }
    }

    private void ApplyOrbit()
    {
        var yaw = orbitYaw * MathF.PI / 180f;
        var elevation = orbitElevation * MathF.PI / 180f;
        var towardsCamera = new Vector3(-MathF.Sin(yaw) * MathF.Cos(elevation), MathF.Sin(elevation), -MathF.Cos(yaw) * MathF.Cos(elevation));
        var eye = orbitTarget + (towardsCamera * orbitDistance);

        // seen from straight above, the viewer's side stays at the bottom of the picture
        var forward = -towardsCamera;
        var upHint = MathF.Abs(forward.Y) > 0.999f ? new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(upHint, forward));
        var up = Vector3.Cross(forward, right);
        cameraToWorld = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            eye.X, eye.Y, eye.Z, 1);
    }

    private void DrawDesk(Mat canvas, Matrix4x4 camera, Matrix4x4 worldToCamera)
    {
        var wall = new Scalar(150, 160, 170);
        canvas.SetTo(wall);
        if (camera.M42 <= 0)
        {
            return;
        }

        // the desk through the camera: a homography from desk texture pixels to image pixels
        var half = DeskSize / 2f;
        var texel = DeskSize / deskTexture.Cols;
        var origin = Vector3.Transform(new Vector3(-half, 0, half), worldToCamera);
        var alongX = Vector3.TransformNormal(new Vector3(texel, 0, 0), worldToCamera);
        var alongZ = Vector3.TransformNormal(new Vector3(0, 0, -texel), worldToCamera);
        var k = Intrinsics;

        // columns of [K·(alongX, alongZ, origin)] with image rows counted downwards
        double[,] h =
        {
            { (k.Fx * alongX.X) + (k.Cx * alongX.Z), (k.Fx * alongZ.X) + (k.Cx * alongZ.Z), (k.Fx * origin.X) + (k.Cx * origin.Z) },
            { (-k.Fy * alongX.Y) + (k.Cy * alongX.Z), (-k.Fy * alongZ.Y) + (k.Cy * alongZ.Z), (-k.Fy * origin.Y) + (k.Cy * origin.Z) },
            { alongX.Z, alongZ.Z, origin.Z },
        };
        using var homography = Mat.FromArray(h);
        using var desk = new Mat(canvas.Size(), MatType.CV_8UC3, new Scalar(60, 90, 130));
        Cv2.WarpPerspective(deskTexture, desk, homography, canvas.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);

        // only rays that go down meet the desk in front of the camera
        var below = BelowHorizon(camera);
        if (below.Length >= 3)
        {
            using var mask = new Mat(canvas.Size(), MatType.CV_8UC1, Scalar.All(0));
            Cv2.FillConvexPoly(mask, below, Scalar.All(255), LineTypes.AntiAlias);
            desk.CopyTo(canvas, mask);
        }
    }

    private Point[] BelowHorizon(Matrix4x4 camera)
    {
        // a pixel's ray (camera space) goes down in the world when dot(direction, world down in camera space) > 0
        var k = Intrinsics;
        var downInCamera = new Vector3(-camera.M12, -camera.M22, -camera.M32);
        double Height(double u, double v) =>
            (((u - k.Cx) / k.Fx) * downInCamera.X) + (((k.Cy - v) / k.Fy) * downInCamera.Y) + downInCamera.Z;

        var corners = new (double U, double V)[] { (0, 0), (k.Width, 0), (k.Width, k.Height), (0, k.Height) };
        var polygon = new List<Point>();
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var ha = Height(a.U, a.V) - 1e-3;
            var hb = Height(b.U, b.V) - 1e-3;
            if (ha > 0)
            {
                polygon.Add(new Point((int)Math.Round(a.U), (int)Math.Round(a.V)));
            }

            if ((ha > 0) != (hb > 0))
            {
                var t = ha / (ha - hb);
                polygon.Add(new Point((int)Math.Round(a.U + ((b.U - a.U) * t)), (int)Math.Round(a.V + ((b.V - a.V) * t))));
            }
        }

        return [.. polygon];
    }

    private PageTruth DrawPage(Mat canvas, DeskPage page, Matrix4x4 worldToCamera)
    {
        var pose = page.PageToWorld * worldToCamera;
        var inCamera = page.LocalCorners().Select(c => Vector3.Transform(c, pose)).ToArray();
        if (inCamera.Any(c => c.Z <= NearestDepth))
        {
            return new PageTruth(page, pose, [.. inCamera.Select(_ => new Vector2(float.NaN))], Drawn: false, FullyInView: false);
        }

        var corners = inCamera.Select(Intrinsics.Project).ToArray();
        var inView = corners.All(c => c.X >= 0 && c.Y >= 0 && c.X <= Intrinsics.Width - 1 && c.Y <= Intrinsics.Height - 1);
        var minX = Math.Max(0, (int)Math.Floor(corners.Min(c => c.X)) - 1);
        var minY = Math.Max(0, (int)Math.Floor(corners.Min(c => c.Y)) - 1);
        var maxX = Math.Min(canvas.Cols, (int)Math.Ceiling(corners.Max(c => c.X)) + 2);
        var maxY = Math.Min(canvas.Rows, (int)Math.Ceiling(corners.Max(c => c.Y)) + 2);
        if (!page.OnTop || maxX <= minX || maxY <= minY)
        {
            return new PageTruth(page, pose, corners, Drawn: false, FullyInView: inView && page.OnTop);
        }

        var drawnWidth = Math.Max(Vector2.Distance(corners[0], corners[1]), Vector2.Distance(corners[3], corners[2]));
        var (source, factor) = page.LevelFor(drawnWidth);

        // the page's physical corners are the outer edges of the full-size picture's corner pixels; a halved
        // level's pixel i sits on the full size's pixel 2i
        float left = -0.5f / factor, top = -0.5f / factor, right = (page.PixelWidth - 0.5f) / factor, bottom = (page.PixelHeight - 0.5f) / factor;
        var from = new Point2f[] { new(left, top), new(right, top), new(right, bottom), new(left, bottom) };
        var to = corners.Select(c => new Point2f(c.X - minX, c.Y - minY)).ToArray();
        using var homography = Cv2.GetPerspectiveTransform(from, to);
        using var region = canvas[new Rect(minX, minY, maxX - minX, maxY - minY)];
        Cv2.WarpPerspective(source, region, homography, region.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        return new PageTruth(page, pose, corners, Drawn: true, FullyInView: inView);
    }

    private Mat ApplyEffects(Mat canvas, long number)
    {
        var fx = Effects;
        using var light = new Mat();
        canvas.ConvertTo(light, MatType.CV_32FC3);
        var swing = fx.ExposurePeriod > 0 ? fx.ExposureSwing * Math.Sin(2 * Math.PI * number / 30.0 / fx.ExposurePeriod) : 0;
        var gain = fx.Exposure * (1 + swing);
        if (fx.Vignette > 0)
        {
            Cv2.Multiply(light, LightMap(fx.Vignette), light, gain);
        }
        else if (gain != 1)
        {
            light.ConvertTo(light, MatType.CV_32FC3, gain);
        }

        if (fx.LightGradient > 0)
        {
            using var gradient = Gradient(fx.LightGradient, fx.Seed);
            Cv2.Multiply(light, gradient, light);
        }

        if (fx.BlurSigma > 0)
        {
            Cv2.GaussianBlur(light, light, new Size(0, 0), fx.BlurSigma);
        }

        if (fx.MotionBlur.Length() >= 1)
        {
            using var kernel = MotionSmear.Kernel(fx.MotionBlur);
            Cv2.Filter2D(light, light, -1, kernel);
        }

        if (fx.NoiseSigma > 0)
        {
            using var noise = new Mat(light.Size(), MatType.CV_32FC3);
            var rng = new RNG((ulong)((fx.Seed * 1_000_003L) + number));
            rng.Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(fx.NoiseSigma));
            Cv2.Add(light, noise, light);
        }

        var result = new Mat();
        light.ConvertTo(result, MatType.CV_8UC3);
        if (fx.JpegQuality is > 0 and <= 100)
        {
            var bytes = result.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, fx.JpegQuality));
            result.Dispose();
            result = Cv2.ImDecode(bytes, ImreadModes.Color);
        }

        return result;
    }

    /// <summary>Light falling off linearly towards one side of the frame, chosen by the seed.</summary>
    private Mat Gradient(double fall, int seed)
    {
        var angle = new Random(seed).NextDouble() * Math.PI * 2;
        double dx = Math.Cos(angle), dy = Math.Sin(angle);
        var map = new Mat(Intrinsics.Height, Intrinsics.Width, MatType.CV_32FC3);
        var rows = map.AsRows<Vec3f>();
        var reach = (Math.Abs(dx) * Intrinsics.Width) + (Math.Abs(dy) * Intrinsics.Height);
        for (var y = 0; y < Intrinsics.Height; y++)
        {
            var row = rows[y];
            for (var x = 0; x < Intrinsics.Width; x++)
            {
                var along = ((((x - (Intrinsics.Width / 2.0)) * dx) + ((y - (Intrinsics.Height / 2.0)) * dy)) / reach) + 0.5;
                var v = (float)(1 - (fall * along));
                row[x] = new Vec3f(v, v, v);
            }
        }

        return map;
    }

    private Mat LightMap(double vignette)
    {
        if (lightMap is { } known && lightMapVignette == vignette)
        {
            return known;
        }

        var map = new Mat(Intrinsics.Height, Intrinsics.Width, MatType.CV_32FC3);
        var cx = Intrinsics.Width / 2.0;
        var cy = Intrinsics.Height / 2.0;
        var reach = (cx * cx) + (cy * cy);
        var rows = map.AsRows<Vec3f>();
        var width = Intrinsics.Width;
        for (var y = 0; y < Intrinsics.Height; y++)
        {
            var row = rows[y];
            for (var x = 0; x < width; x++)
            {
                // a light from the top left, fading towards the corners
                var r2 = ((((x + 0.5) - cx) * ((x + 0.5) - cx)) + (((y + 0.5) - cy) * ((y + 0.5) - cy))) / reach;
                var v = (float)((1 - (vignette * r2)) * (1.0 + (0.08 * ((cx - x) / cx) * vignette)));
                row[x] = new Vec3f(v, v, v);
            }
        }

        lightMap?.Dispose();
        lightMap = map;
        lightMapVignette = vignette;
        return map;
    }
}
