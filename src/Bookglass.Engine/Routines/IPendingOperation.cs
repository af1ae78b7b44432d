namespace Bookglass.Engine.Routines;

/// <summary>
/// Something a routine can wait on by yielding it: a web request, an asset load, a cache check.
/// <see cref="IsDone"/> is read on the main thread once per frame.
/// </summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
