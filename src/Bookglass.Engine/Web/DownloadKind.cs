namespace Bookglass.Engine.Web;

/// <summary>What a request fetches; each kind takes its own size bound from the limits record.</summary>
public enum DownloadKind
{
    Manifest,
    MarkerImage,
    Model,
    Bundle,
    Video,
}
