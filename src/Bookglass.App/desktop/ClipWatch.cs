using Bookglass.App.info;
using Bookglass.App.scene;
using Bookglass.App.tracking;
using Bookglass.Engine.Media;
using Bookglass.Engine.Scene;

namespace Bookglass.App.desktop;

/// <summary>
/// Tells the reader when a page's clip cannot be played (its address answers with an error, cannot be
/// reached, or holds nothing that decodes): a notice naming the page by its title, else by its name. The
/// player's log line keeps the reason. Main thread: the player raises its failures in its per-frame step.
/// </summary>
public sealed class ClipWatch : Component
{
    /// <summary>The streaming player; set by the builder.</summary>
    public VideoPlayer? Player;

    /// <summary>Where the notice goes; set by the builder.</summary>
    public NoticeBoard? Board;

    /// <summary>First-frame step, main thread: starts listening to the player (set after the add).</summary>
    protected override void Start()
    {
        if (Player is not null)
        {
            Player.ErrorReceived += OnError;
        }
    }

    /// <summary>Destroy step, main thread: stops listening.</summary>
    protected override void OnDestroy()
    {
        if (Player is not null)
        {
            Player.ErrorReceived -= OnError;
        }
    }

    private void OnError(object? sender, string reason)
    {
        var page = PageOf((sender as VideoPlayer)?.Url ?? string.Empty);
        var detail = page is null ? "Видео не загрузилось." : "Страница «" + page + "»: видео не загрузилось.";
        SceneField.Require(Board, this, nameof(Board)).Show(new Notice(NoticeKind.Problem, "Видео недоступно", detail));
    }

    /// <summary>The title (else the name) of the page that streams the address, a tracked one first.</summary>
    private string? PageOf(string address)
    {
        var pages = World.FindAllComponents<ImageTargetController>().Where(c => !c.IsDestroyed && c.StreamingURL == address).ToArray();
        if ((pages.FirstOrDefault(c => c.Tracked) ?? pages.FirstOrDefault()) is not { } page)
        {
            return null;
        }

        var title = page.GameObject.GetComponentsInChildren<BottomMenuInfoManager>(includeInactive: true)
            .Select(info => info.txt is { Length: > 0 } texts ? texts[0]?.Trim() ?? string.Empty : string.Empty)
            .FirstOrDefault(text => text.Length > 0);
        return title ?? (page.TargetName.Length > 0 ? page.TargetName : null);
    }
}
