using System.Runtime.CompilerServices;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Render.Window;

namespace Bookglass.Render.Tests.Screens;

/// <summary>
/// The base of the screenshot tests: renders a headless world in the shared window, saves the frame for a
/// look, and fails a test that rendered a frame and never checked a region of it.
/// </summary>
public abstract class ScreenshotTest : IDisposable
{
    private readonly WindowFixture fixture;
    private int renders;
    private readonly Dictionary<Frame, string> uncheckedFrames = new(ReferenceEqualityComparer.Instance);

    protected ScreenshotTest(WindowFixture fixture)
    {
        this.fixture = fixture;
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    protected GameWindow Window => fixture.Window;

    /// <summary>Runs frames of the world through the window and reads back the last one.</summary>
    protected Frame Render(string label = "", int frames = 1, [CallerMemberName] string name = "")
    {
        renders++;
        for (var i = 0; i < frames; i++)
        {
            Window.Step(Host.World, HeadlessHost.DefaultFrameTime);
        }

        Window.SaveScreenshot(Path.Combine(fixture.ShotFolder, name + label + "-" + renders + ".png"));
        var frame = Window.Capture();
        uncheckedFrames[frame] = name;
        return frame;
    }

    /// <summary>Places a rectangle by its lower-left corner and size in the parent's units, anchored at the parent's lower left.</summary>
    protected static void Place(Engine.UI.RectTransform rect, float x, float y, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.Zero;
        rect.Pivot = System.Numerics.Vector2.Zero;
        rect.SizeDelta = new System.Numerics.Vector2(width, height);
        rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
    }

    /// <summary>Every pixel of the rectangle (screen pixels, origin bottom left) is the colour, within a tolerance per channel.</summary>
    protected void AssertRegion(Frame frame, int x, int y, int width, int height, Color expected, int tolerance = 12)
    {
        uncheckedFrames.Remove(frame);
        var want = expected.ToColor32();
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                var got = frame[px, py];
                var off = Math.Max(Math.Max(Math.Abs(got.R - want.R), Math.Abs(got.G - want.G)), Math.Abs(got.B - want.B));
                Assert.True(off <= tolerance, $"pixel ({px}, {py}) is {got}, expected {want} within {tolerance}");
            }
        }
    }

    /// <summary>The pixels of the rectangle that pass the test, left to right and bottom to top.</summary>
    protected List<(int X, int Y)> Pixels(Frame frame, int x, int y, int width, int height, Func<Color32, bool> test)
    {
        uncheckedFrames.Remove(frame);
        var found = new List<(int X, int Y)>();
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                if (test(frame[px, py]))
                {
                    found.Add((px, py));
                }
            }
        }

        return found;
    }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
        Assert.True(uncheckedFrames.Count == 0, "rendered but never checked: " + string.Join(", ", uncheckedFrames.Values));
    }
}
