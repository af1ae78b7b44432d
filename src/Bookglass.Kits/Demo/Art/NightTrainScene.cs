/*
 * Paints a night train crossing a viaduct, split over the layers that Scene.Paint calls in order.
 * Backdrop lays the still landscape from sky to river, Moving adds stars and the train, and Front
 * puts the viaduct over them so that the masonry hides the train's lowest edge. Moving and Viaduct
 * each work out the deck at 0.6 of the height and the rail 0.013 above it; these numbers must stay
 * equal or the train leaves its track. Nothing is stored between calls, since phase alone places
 * the train.
 */
using SkiaSharp;

namespace Bookglass.Kits.Demo.Art;

/// <summary>A night train crossing a stone viaduct under the moon, its windows lit, over a river.</summary>
internal sealed class NightTrainScene : Scene
{

    public override void Backdrop(SKCanvas canvas, float width, float height)
    {
        Ink.Sky(canvas, width, height, height * 0.75f, new SKColor(10, 16, 52), new SKColor(44, 34, 98), new SKColor(118, 72, 128));

        var moon = new SKPoint(width * 0.76f, height * 0.2f);
        var radius = Math.Min(width, height) * 0.1f;
        Ink.Glow(canvas, moon, radius * 3.2f, new SKColor(255, 236, 180, 90));
        // The gradient is centred up and to the left of the disc's own centre, which makes the
        // moon look round rather than flat.
        using (var disc = Ink.Radial(new SKPoint(moon.X - (radius * 0.3f), moon.Y - (radius * 0.3f)), radius * 1.3f, new SKColor(255, 250, 225), new SKColor(240, 215, 150)))
        {
            canvas.DrawCircle(moon, radius, disc);
        }

        using (var crater = Ink.Fill(new SKColor(215, 188, 130, 120)))
        {
            canvas.DrawCircle(moon.X + (radius * 0.3f), moon.Y - (radius * 0.2f), radius * 0.22f, crater);
            canvas.DrawCircle(moon.X - (radius * 0.35f), moon.Y + (radius * 0.3f), radius * 0.15f, crater);
            canvas.DrawCircle(moon.X + (radius * 0.1f), moon.Y + (radius * 0.45f), radius * 0.1f, crater);
        }

        var area = new SKRect(0, 0, width, height);
        using (var far = Ink.Ridge(area, height * 0.52f, height * 0.2f, 3, 5))
        using (var farPaint = Ink.Vertical(height * 0.3f, height * 0.7f, new SKColor(62, 52, 112), new SKColor(38, 34, 80)))
        {
            canvas.DrawPath(far, farPaint);
        }

        using (var near = Ink.Ridge(area, height * 0.66f, height * 0.14f, 11, 7))
        using (var nearPaint = Ink.Vertical(height * 0.5f, height * 0.8f, new SKColor(30, 40, 76), new SKColor(18, 24, 50)))
        {
            canvas.DrawPath(near, nearPaint);
        }

        // The pines' feet lie between 0.62 and 0.7 of the height, below the deck, so the viaduct
        // later covers parts of them and the arches frame others.
        Pines(canvas, width, height);
        River(canvas, width, height, moon);
    }

    public override void Moving(SKCanvas canvas, float width, float height, double phase)
    {
        Ink.Stars(canvas, new SKRect(0, 0, width, height * 0.5f), 90, 17, phase);
        var deck = height * 0.6f;
        var car = width * 0.22f;
        // Must equal what Train draws: the last carriage starts 1.25 + 3 × 1.05 = 4.4 car lengths
        // behind the head and is one long, so the tail is at 5.4.
        var trainLength = car * 5.4f;
        // one train per loop: it enters on the left as the last one leaves on the right
        var travel = width + trainLength + (width * 0.25f);
        // At phase 0 the head stands at 0.78 of the width, so the still page shows a train on the
        // bridge rather than an empty one.
        var head = (float)((width * 0.78f) + (phase * travel));
        // The copy one travel behind arrives, as phase nears 1, exactly where the leading copy
        // stood at phase 0, and this closes the loop. With travel at about 2.44 widths, the
        // leader's tail is gone by phase 0.58 and the follower's head enters near 0.68.
        for (var copy = -1; copy <= 0; copy++)
        {
            Train(canvas, head + (copy * travel), deck - (height * 0.013f), car, height, phase);
        }
    }

    public override void Front(SKCanvas canvas, float width, float height) => Viaduct(canvas, width, height);

    /// <summary>
    /// Here deck is the height of the rail, not the top of the masonry, and head is the engine's
    /// front edge; everything else is measured back and up from these two.
    /// </summary>
    private static void Train(SKCanvas canvas, float head, float deck, float car, float height, double phase)
    {
        var tall = height * 0.09f;
        using var body = Ink.Vertical(deck - tall, deck, new SKColor(120, 36, 44), new SKColor(64, 18, 28));
        using var roof = Ink.Fill(new SKColor(40, 20, 30));
        using var lit = Ink.Fill(new SKColor(255, 214, 120));
        using var wheel = Ink.Fill(new SKColor(20, 16, 24));
        // the engine, then four carriages behind it
        var engine = new SKRect(head - (car * 1.2f), deck - (tall * 1.15f), head, deck - (tall * 0.12f));
        using (var nose = new SKPath())
        {
            nose.AddRoundRect(new SKRoundRect(engine, tall * 0.25f));
            Ink.Shadowed(canvas, nose, body, 4, 2, 3);
        }

        canvas.DrawRect(head - (car * 0.35f), deck - (tall * 1.65f), car * 0.12f, tall * 0.55f, roof);
        canvas.DrawRect(head - (car * 1.15f), deck - (tall * 1.45f), car * 0.38f, tall * 0.4f, roof);
        Ink.Glow(canvas, new SKPoint(head, deck - (tall * 0.6f)), tall * 1.6f, new SKColor(255, 240, 170, 150));
        for (var puff = 0; puff < 5; puff++)
        {
            // Each puff's age from 0 to 1, a fifth apart. The factor 25 is whole, so the smoke
            // also repeats with the loop. At phase 0.01, puff 4 gives 0.25 + 0.8 = 1.05, which
            // wraps to 0.05: a fresh puff at the chimney, while older ones trail back, rise, swell
            // and fade out.
            var drift = (float)(((phase * 25) + (puff * 0.2)) % 1.0);
            using var smoke = Ink.Fill(new SKColor(200, 196, 220, (byte)(150 * (1 - drift))));
            canvas.DrawCircle(head - (car * 0.3f) - (drift * car * 1.4f), deck - (tall * 1.8f) - (drift * tall * 1.6f), tall * (0.25f + (drift * 0.55f)), smoke);
        }

        for (var i = 0; i < 4; i++)
        {
            // Carriages are one car long and set 1.05 apart, leaving a gap of 0.05 between them
            // and also behind the engine.
            var right = head - (car * 1.25f) - (i * car * 1.05f);
            var box = new SKRect(right - car, deck - tall, right, deck - (tall * 0.12f));
            using (var path = new SKPath())
            {
                path.AddRoundRect(new SKRoundRect(box, tall * 0.15f));
                Ink.Shadowed(canvas, path, body, 4, 2, 3);
            }

            canvas.DrawRect(box.Left, box.Top - (tall * 0.12f), box.Width, tall * 0.16f, roof);
            for (var w = 0; w < 5; w++)
            {
                // Windows are 0.13 of a car wide and start every 0.19, so the fifth ends at 0.95,
                // just inside the carriage.
                var window = new SKRect(box.Left + (car * (0.06f + (w * 0.19f))), box.Top + (tall * 0.2f), box.Left + (car * (0.19f + (w * 0.19f))), box.Top + (tall * 0.55f));
                Ink.Glow(canvas, new SKPoint(window.MidX, window.MidY), tall * 0.5f, new SKColor(255, 200, 90, 70));
                canvas.DrawRect(window, lit);
            }

            // The wheels reach slightly below the rail; the parapet drawn later in Front covers
            // that part.
            canvas.DrawCircle(box.Left + (car * 0.2f), deck - (tall * 0.08f), tall * 0.13f, wheel);
            canvas.DrawCircle(box.Right - (car * 0.2f), deck - (tall * 0.08f), tall * 0.13f, wheel);
        }
    }

    private static void Viaduct(SKCanvas canvas, float width, float height)
    {
        var deck = height * 0.6f;
        var foot = height * 0.9f;
        var span = width / 6.5f;
        var pier = span * 0.16f;
        using var stone = Ink.Vertical(deck, foot, new SKColor(140, 116, 136), new SKColor(70, 56, 80));
        using var bridge = new SKPath();
        bridge.AddRect(new SKRect(-2, deck, width + 2, foot));
        // Starts half a span outside the left edge and runs past the right one, so the bridge
        // seems to continue beyond the picture.
        for (var x = -span * 0.5f; x < width + span; x += span)
        {
            // a round-topped opening between two piers
            var left = x + (pier / 2);
            var right = x + span - (pier / 2);
            // Half the opening's width is added here and taken off again for the oval's top, so
            // the crown stays 0.08 of the height below the deck however wide the arches are.
            var spring = deck + (height * 0.08f) + ((right - left) / 2);
            using var opening = new SKPath();
            // Running 2 pixels past the foot keeps the cut from leaving a thin strip of stone
            // along the bottom of the opening.
            opening.AddRect(new SKRect(left, spring, right, foot + 2));
            opening.AddOval(new SKRect(left, spring - ((right - left) / 2), right, spring + ((right - left) / 2)));
            bridge.Op(opening, SKPathOp.Difference, bridge);
        }

        Ink.Shadowed(canvas, bridge, stone, 8, 0, 6);
        canvas.Save();
        // Keeps the joints on the stone and out of the openings. It has to be lifted before the
        // parapet and rail, which lie partly or wholly above the bridge's shape and would be cut
        // off.
        canvas.ClipPath(bridge, antialias: true);
        using var joints = Ink.Stroke(new SKColor(50, 36, 60, 150), 1.1f);
        var course = height * 0.03f;
        for (var row = 0; deck + (row * course) < foot; row++)
        {
            var y = deck + (row * course);
            canvas.DrawLine(0, y, width, y, joints);
            // Blocks are two courses long and odd rows start one course in, so upright joints fall
            // over the middle of the blocks below.
            for (var x = row % 2 * course; x < width; x += course * 2)
            {
                canvas.DrawLine(x, y, x, y + course, joints);
            }
        }

        canvas.Restore();
        using var parapet = Ink.Fill(new SKColor(90, 74, 100));
        canvas.DrawRect(-2, deck - (height * 0.012f), width + 4, height * 0.016f, parapet);
        using var rail = Ink.Stroke(new SKColor(200, 190, 210), 1.5f);
        canvas.DrawLine(0, deck - (height * 0.013f), width, deck - (height * 0.013f), rail);
    }

    private static void Pines(SKCanvas canvas, float width, float height)
    {
        var random = new Random(23);
        using var pine = Ink.Fill(new SKColor(14, 22, 40));
        for (var i = 0; i < 26; i++)
        {
            var x = (float)(random.NextDouble() * width);
            var y = (height * 0.62f) + (float)(random.NextDouble() * height * 0.08f);
            var size = height * (0.04f + (float)(random.NextDouble() * 0.05));
            using var tree = Ink.Polygon(new(x, y - size), new(x + (size * 0.35f), y), new(x - (size * 0.35f), y));
            canvas.DrawPath(tree, pine);
        }
    }

    private static void River(SKCanvas canvas, float width, float height, SKPoint moon)
    {
        using (var water = Ink.Vertical(height * 0.8f, height, new SKColor(40, 44, 96), new SKColor(16, 18, 48)))
        {
            canvas.DrawRect(0, height * 0.8f, width, height * 0.2f, water);
        }

        var random = new Random(41);
        using var glint = Ink.Stroke(new SKColor(255, 230, 170, 170), 2f);
        using var ripple = Ink.Stroke(new SKColor(150, 160, 220, 110), 1.2f);
        for (var i = 0; i < 40; i++)
        {
            var y = (height * 0.82f) + (float)(random.NextDouble() * height * 0.17f);
            var x = (float)(random.NextDouble() * width);
            var length = width * (0.02f + (float)(random.NextDouble() * 0.06));
            // Strokes whose left end lies within 0.08 of the width from the moon take its warm
            // colour, forming its reflection; it follows if the moon is moved.
            var nearMoon = Math.Abs(x - moon.X) < width * 0.08f;
            canvas.DrawLine(x, y, x + length, y, nearMoon ? glint : ripple);
        }
    }
}
