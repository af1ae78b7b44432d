using System.Globalization;
using System.Numerics;
using Bookglass.App.scene;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Kits.Importing;

namespace Bookglass.App.desktop;

/// <summary>
/// A bar with a label while a model downloads and imports: the share done of the work reported by
/// <see cref="Work"/>, else of the slowest model import under way. Hidden when nothing is under way. Main thread.
/// </summary>
public sealed class ProgressBar : Component
{
    /// <summary>The bar's object, shown while work is under way; set by the builder.</summary>
    public GameObject? Panel;

    /// <summary>The filled part, its right anchor at the share done; set by the builder.</summary>
    public RectTransform? Fill;

    public Text? Label;

    /// <summary>Work with a known share done (a download), or null; set by the builder.</summary>
    public Func<(string What, float Share)?>? Work;

    /// <summary>The share shown now, or null when hidden.</summary>
    public float? Shown { get; private set; }

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        var panel = SceneField.Require(Panel, this, nameof(Panel));
        var work = Work?.Invoke() ?? Import();
        Shown = work?.Share;
        if (work is not { } shown)
        {
            panel.SetActive(false);
            return;
        }

        var (what, share) = (shown.What, Math.Clamp(shown.Share, 0f, 1f));
        panel.SetActive(true);
        SceneField.Require(Fill, this, nameof(Fill)).AnchorMax = new Vector2(share, 1f);
        SceneField.Require(Label, this, nameof(Label)).Content = what + ": " + (share * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
    }

    private (string What, float Share)? Import()
    {
        var importing = World.FindAllComponents<IModelImporter>().Where(i => i.IsImporting).ToList();
        return importing.Count == 0 ? null : ("Модель загружается", importing.Min(i => i.Progress));
    }
}
