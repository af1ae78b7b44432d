namespace Bookglass.Engine.Scene;

/// <summary>
/// A field value that a template copy must copy rather than share, such as an event whose listeners may
/// point into the copied tree. the remap function turns a reference inside the template into its
/// counterpart in the copy and leaves others as they are.
/// </summary>
public interface IDeepCopyable
{
    object CopyWith(Func<object?, object?> remap);
}
