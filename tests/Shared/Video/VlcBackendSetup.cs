using System.Runtime.CompilerServices;
using Bookglass.Engine.Media;
using Bookglass.Vlc;

namespace Bookglass.Testing.Video;

/// <summary>The test assembly is the program here: its video players decode through libvlc, as the viewer's do.</summary>
internal static class VlcBackendSetup
{
#pragma warning disable CA2255 // set before any test, as the viewer's Main sets it before any command
    [ModuleInitializer]
    internal static void Install() => VideoBackend.Current = VlcBackend.Instance;
#pragma warning restore CA2255
}
