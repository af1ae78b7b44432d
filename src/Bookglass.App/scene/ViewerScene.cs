using Bookglass.App.book;
using Bookglass.App.desktop;
using Bookglass.App.info;
using Bookglass.App.media;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Qr;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.scene;

/// <summary>The viewer's scene as built: the objects and components that hosts, tests and tools reach.</summary>
public sealed record ViewerScene(
    ClearPersistDataPath Launch,
    OnboardingScene Onboarding,
    GameObject ArView,
    Camera MainCamera,
    CameraBackground Background,
    ImageTracker Tracker,
    QrScannerComponent? Scanner,
    Userselect Books,
    ArViewParts Parts,
    InfoMenu Info,
    StreamingVideoURL Stream,
    doubleclick Taps,
    GameObject MarkerTemplate,
    BookWatch BookWatch,
    CameraWatch CameraWatch,
    DebugOverlay Overlay,
    GameObject KeyHelp);
