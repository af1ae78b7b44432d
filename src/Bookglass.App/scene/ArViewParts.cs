using Bookglass.App.desktop;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.scene;

/// <summary>The parts of the AR view's canvas: the scan hint, the spinner, the notices, the progress bar and the logo.</summary>
public sealed record ArViewParts(
    Canvas Canvas,
    GameObject ScanHint,
    GameObject Spinner,
    NoticeBoard Notices,
    ProgressBar Progress,
    GameObject Logo);
