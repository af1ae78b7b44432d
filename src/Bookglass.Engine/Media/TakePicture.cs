namespace Bookglass.Engine.Media;

/// <summary>Receives the ready picture: RGBA32 rows bottom first.</summary>
internal delegate void TakePicture(ReadOnlySpan<byte> rgba, int width, int height, int generation, int index);
