using Bookglass.App.scene;
using Bookglass.Engine.Scene;

namespace Bookglass.App.screens;

/// <summary>Opens and closes named screens by activating scene objects; bound to UI controls and events.</summary>
public class PageManager : Component
{
    public enum Screens
    {
        cameracanvas = 0,
        maincamera = 1,
    }

    /// <summary>The main camera screen.</summary>
    public GameObject? MainCamera;

    /// <summary>The canvas of the camera screen.</summary>
    public GameObject? Page4Canvas;

    /// <summary>An image shown with the camera screen.</summary>
    public GameObject? bottomImage;

    /// <summary>Opens a screen by its exact name; only "cameracanvas" opens anything. Main thread.</summary>
    public void OpenScreen(string screen)
    {
        if (screen == "cameracanvas")
        {
            OpenScreen(Screens.cameracanvas);
        }
    }

    public void OpenScreen(Screens screen)
    {
        if (screen == Screens.cameracanvas)
        {
            SceneField.Require(Page4Canvas, this, nameof(Page4Canvas)).SetActive(true);
            SceneField.Require(bottomImage, this, nameof(bottomImage)).SetActive(true);
        }
    }

    /// <summary>Closes a screen by its exact name. Main thread.</summary>
    public void CloseScreen(string screen)
    {
        switch (screen)
        {
            case "cameracanvas":
                CloseScreen(Screens.cameracanvas);
                break;
            case "maincamera":
                CloseScreen(Screens.maincamera);
                break;
            default:
                break;
        }
    }

    public void CloseScreen(Screens screen)
    {
        switch (screen)
        {
            case Screens.maincamera:
                SceneField.Require(MainCamera, this, nameof(MainCamera)).SetActive(false);
                break;
            case Screens.cameracanvas:
                // the bottom image keeps its state when the camera screen closes
                SceneField.Require(Page4Canvas, this, nameof(Page4Canvas)).SetActive(false);
                break;
            default:
                break;
        }
    }
}
