using System.Numerics;
using Bookglass.Engine.Graphics;

namespace Bookglass.Engine.UI;

/// <summary>
/// One element to draw, in draw order. <see cref="Corners"/> are world positions (pixels, origin bottom
/// left, for a screen canvas): bottom left, top left, top right, bottom right. <see cref="Color"/> already
/// carries the group alpha. <see cref="Masks"/> are the masking rectangles above it, outermost first;
/// <see cref="ScreenClip"/> is their overlap on the screen for a screen canvas, null when unmasked.
/// <see cref="UnitScale"/> is the length in world units (pixels on a screen canvas) of one vertical unit of
/// the element, the factor for its font size.
/// </summary>
public sealed record UIDrawItem(Graphic Graphic, Canvas Canvas, Vector3[] Corners, Color Color, IReadOnlyList<RectTransform> Masks, Rect? ScreenClip, float UnitScale);
