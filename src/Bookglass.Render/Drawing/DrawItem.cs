namespace Bookglass.Render.Drawing;

/// <summary>One thing to draw in a camera's 3D pass, with the queue and the view depth it is sorted by.</summary>
internal readonly record struct DrawItem(int Queue, float ViewDepth, Action Draw);
