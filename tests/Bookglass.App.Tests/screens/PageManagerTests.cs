/*
 * Runs short scripts of open and close operations against a PageManager and compares which of its
 * three objects are active at the end. Each table row holds a script and the expected states; the
 * test builds a fresh manager, splits the script at ", " and hands each operation to either the
 * string or the enum overload. Operations within a row share one manager, so later ones act on the
 * state earlier ones left.
 */
using Bookglass.App.screens;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;

namespace Bookglass.App.Tests.screens;

public class PageManagerTests
{
    /// <summary>
    /// Names match by case, so "Cameracanvas" changes nothing. Closing cameracanvas turns
    /// Page4Canvas off but leaves bottomImage on, which is why that row ends true, false, true.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Operations => new()
    {
        // operation → MainCamera, Page4Canvas, bottomImage active afterwards; all start as camera on, screen off
        { "open cameracanvas", true, true, true },
        { "open twice cameracanvas", true, true, true },
        { "open maincamera", true, false, false },
        { "open Cameracanvas", true, false, false },
        { "close maincamera", false, false, false },
        { "close Cameracanvas", true, false, false },
        { "close anything", true, false, false },
        { "open cameracanvas, close cameracanvas", true, false, true },
        { "enum open cameracanvas", true, true, true },
        { "enum open maincamera", true, false, false },
        { "enum close maincamera", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Screens_open_and_close_by_exact_name(string operations, bool mainCamera, bool page4Canvas, bool bottomImage)
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("Manager").AddComponent<PageManager>();
        manager.MainCamera = new GameObject("MainCamera");
        manager.Page4Canvas = new GameObject("Page4Canvas");
        manager.bottomImage = new GameObject("bottomImage");
        manager.Page4Canvas.SetActive(false);
        manager.bottomImage.SetActive(false);

        foreach (var operation in operations.Split(", "))
        {
            var words = operation.Split(' ');
            // List patterns match by exact length, so the three words of "open twice cameracanvas"
            // cannot fall into the two-word open case.
            switch (words)
            {
                case ["open", var name]:
                    manager.OpenScreen(name);
                    break;
                case ["open", "twice", var name]:
                    manager.OpenScreen(name);
                    manager.OpenScreen(name);
                    break;
                case ["close", var name]:
                    manager.CloseScreen(name);
                    break;
                case ["enum", "open", var name]:
                    // Enum.Parse is case-sensitive and throws on an unknown name, so enum rows may
                    // use only exact member names.
                    manager.OpenScreen(Enum.Parse<PageManager.Screens>(name));
                    break;
                case ["enum", "close", var name]:
                    manager.CloseScreen(Enum.Parse<PageManager.Screens>(name));
                    break;
                default:
                    throw new ArgumentException(operation);
            }
        }

        Assert.Equal((mainCamera, page4Canvas, bottomImage), (manager.MainCamera.ActiveSelf, manager.Page4Canvas.ActiveSelf, manager.bottomImage.ActiveSelf));
    }
}
