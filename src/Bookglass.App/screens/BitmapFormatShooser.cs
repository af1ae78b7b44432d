using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.screens;

/// <summary>Turns the choice of a dropdown on the same object into a bitmap format number.</summary>
public class BitmapFormatShooser : Component
{
    /// <summary>Set at the first frame; the last one set wins.</summary>
    public static BitmapFormatShooser? instance;

    /// <summary>The selected option's index + 1, or 0 when the object carries no dropdown. Main thread.</summary>
    public int getBitmapFormat() => GetComponent<Dropdown>() is { } dropdown ? dropdown.Value + 1 : 0;

    protected override void Start() => instance = this;
}
