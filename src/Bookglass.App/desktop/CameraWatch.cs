using Bookglass.App.scene;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;

namespace Bookglass.App.desktop;

/// <summary>
/// Says on screen that the camera is starting until its first frame comes, and that it gave no picture
/// when its source ends without one or stays silent past the grace time: a webcam that cannot be
/// opened, a file that is not a video. Main thread.
/// </summary>
public sealed class CameraWatch : Component
{
    public const float GraceSeconds = 8f;

    private Notice? starting;
    private bool done;

    /// <summary>The camera's frames; set by the builder.</summary>
    public LatestFrame? Frames;

    /// <summary>False once the camera's source has ended or failed; set by the host.</summary>
    public Func<bool>? SourceRunning;

    /// <summary>What to tell the reader when no picture comes; set by the host.</summary>
    public Notice? NoPicture;

    public NoticeBoard? Board;

    /// <summary>Whether the reader was told that no picture came.</summary>
    public bool Reported { get; private set; }

    /// <summary>Per-frame step, main thread.</summary>
    protected override void Update()
    {
        if (done)
        {
            return;
        }

        var board = SceneField.Require(Board, this, nameof(Board));
        if (SceneField.Require(Frames, this, nameof(Frames)).PublishedCount > 0)
        {
            done = true;
            if (starting is not null)
            {
                board.Clear(starting);
            }

            return;
        }

        if (SourceRunning?.Invoke() == false || World.Time.Time > GraceSeconds)
        {
            done = true;
            Reported = true;
            board.Show(NoPicture ?? new Notice(NoticeKind.Problem, "Нет камеры", "Камера не дала ни одного кадра.", Seconds: 0f));
            return;
        }

        if (starting is null)
        {
            starting = new Notice(NoticeKind.Working, "Включаю камеру…", string.Empty, Seconds: 0f);
            board.Show(starting);
        }
    }
}
