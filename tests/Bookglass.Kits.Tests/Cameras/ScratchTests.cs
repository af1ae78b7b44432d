/*
 * Renders a desk with two painted pages, marks the corners reported for each page on the picture,
 * and writes the desk and the first page to fixed paths under /tmp for viewing.
 */
using Bookglass.Kits.Cameras;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Cameras;

public class ScratchTests
{
    [Fact]
    public void Render()
    {
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(640, 480, 50));
        using var a = PagePainter.Paint(1);
        using var b = PagePainter.Paint(2, 480, 640);
        desk.AddPage("a", a, new DeskPlacement(-0.12f, 0, 0.2f));
        desk.AddPage("b", b, new DeskPlacement(0.12f, 0.02f, 0.16f, 15));
        desk.SetOrbit(System.Numerics.Vector3.Zero, 20, 55, 0.6f);
        // The clock starts after painting and placing the pages, so it times the render alone.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var f = desk.Render();
        var t = sw.Elapsed.TotalMilliseconds;
        using var m = f.Frame.BgrMat();
        foreach (var p in f.Pages)
        {
            // Dots sitting on the visible page corners show that the reported truth fits the
            // pixels.
            foreach (var c in p.Corners)
            {
                Cv2.Circle(m, new Point(c.X, c.Y), 4, Scalar.Red);
            }
        }
        Cv2.ImWrite("/tmp/desk.png", m);
        Cv2.ImWrite("/tmp/page.png", a);
        Console.WriteLine("render ms " + t);
    }
}
