namespace Bookglass.App.tracking;

/// <summary>
/// A download on a marker's root object that waits, disabled, for the marker's first found report: the
/// controller enables it then (the model download). Implemented by a component.
/// </summary>
public interface IFoundDownload
{
}
