using System.Numerics;
using Bookglass.App.info;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.Tests.info;

/// <summary>
/// The info overlay as laid out, on a 1080 × 1920 screen canvas of scale 1, beside an image tracker, ticked
/// in frames of 0.05 s so that every duration of the menu is a whole number of frames.
/// </summary>
internal sealed class InfoRig
{
    public const float Frame = 0.05f;

    private InfoRig(HeadlessHost host, InfoMenu menu, ImageTracker tracker)
    {
        Host = host;
        Menu = menu;
        Tracker = tracker;
    }

    public HeadlessHost Host { get; }

    public InfoMenu Menu { get; }

    public ImageTracker Tracker { get; }

    public static InfoRig Build(HeadlessHost host)
    {
        host.FrameTime = Frame;
        host.World.Screen.Resize(1080, 1920);
        var tracker = new GameObject("ImageTracker").AddComponent<ImageTracker>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var menu = InfoMenuLayout.Build(canvas.Transform);
        host.Tick();
        host.Log.Clear();
        return new InfoRig(host, menu, tracker);
    }

    /// <summary>Runs frames for this many seconds of game time.</summary>
    public void Seconds(float seconds) => Host.Tick((int)MathF.Round(seconds / Frame));

    /// <summary>A press and release on the control's centre, two frames.</summary>
    public void Click(Selectable control)
    {
        var centre = control.RectTransform.GetScreenRect().Center;
        Host.Pointer(centre, held: true);
        Host.Tick();
        Host.Pointer(centre, held: false);
        Host.Tick();
    }

    /// <summary>A marker with its inactive "InfoMenu" child carrying the feeder, as the marker factory builds it.</summary>
    public BottomMenuInfoManager Marker(string name, string? link, string? info)
    {
        var marker = new GameObject(name);
        var child = new GameObject("InfoMenu", marker.Transform);
        child.SetActive(false);
        var feeder = child.AddComponent<BottomMenuInfoManager>();
        feeder.link = link;
        feeder.txt = info?.Split('~');
        return feeder;
    }

    /// <summary>The marker is found: the tracker holds a marker and the marker's children are shown.</summary>
    public void Found(BottomMenuInfoManager feeder)
    {
        Tracker.isLost = false;
        feeder.GameObject.SetActive(true);
    }

    /// <summary>The marker is lost: its children are hidden and the tracker holds none.</summary>
    public void Lost(BottomMenuInfoManager feeder)
    {
        feeder.GameObject.SetActive(false);
        Tracker.isLost = true;
    }

    /// <summary>Shows the button as a tracked marker with info would, and lets it arrive.</summary>
    public void ShowButton()
    {
        Menu.isTracking = true;
        Menu.ShowBtn();
        Seconds(0.5f);
    }

    /// <summary>Opens the panel with the button and waits until a new request is accepted.</summary>
    public void OpenPanel()
    {
        Click(Menu.InfoBtn!);
        Seconds(1f);
    }

    public Vector2 ButtonPosition => Menu.Info_Btn_pos!.AnchoredPosition;

    public float MediaX => Menu.MediaCenter!.AnchoredPosition.X;

    public bool LinkShown => Menu.LinkCenter!.ActiveSelf;
}
