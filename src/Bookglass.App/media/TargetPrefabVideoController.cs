using Bookglass.Engine.Scene;

namespace Bookglass.App.media;

/// <summary>On the marker template: keeps a reference to the template's stream starter.</summary>
public class TargetPrefabVideoController : Component
{
    public UrlStreaming? urlStreaming;
}
