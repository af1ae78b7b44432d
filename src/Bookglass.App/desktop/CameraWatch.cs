using Bookglass.App.scene;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;

namespace Bookglass.App.desktop;

/// <summary>
/// Says on screen that the camera is starting until its first frame comes, and that it gave no picture
/// when its source ends without one or stays silent past the grace time: a webcam that cannot be
/// opened, a file that is not a video. While it says so the scan hint is hidden, since there is nothing
/// to point; a camera that answers late takes the notice down and brings the hint back. Main thread.
/// </summary>
public sealed class CameraWatch : Component
{
    public const float GraceSeconds = 8f;

    private Notice? starting;
    private Notice? told;
    private bool done;

    /// <summary>The camera's frames; set by the builder.</summary>
    public LatestFrame? Frames;

    /// <summary>False once the camera's source has ended or failed; set by the host.</summary>
    public Func<bool>? SourceRunning;

    /// <summary>What to tell the reader when no picture comes; set by the host.</summary>
    public Notice? NoPicture;

    public NoticeBoard? Board;

    /// <summary>The hint to point the camera at a code; hidden while there is no picture. Set by the builder.</summary>
    public GameObject? ScanHint;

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
            Take(board, starting);
            if (told is not null)
            {
                Take(board, told);
                ScanHint?.SetActive(true);
            }

            return;
        }

        if (told is null && (SourceRunning?.Invoke() == false || World.Time.Time > GraceSeconds))
        {
            Reported = true;
            told = NoPicture ?? new Notice(NoticeKind.Problem, "Нет камеры", "Камера не дала ни одного кадра.", Seconds: 0f);
            board.Show(told);
            ScanHint?.SetActive(false);
            return;
        }

        if (starting is null && told is null)
        {
            starting = new Notice(NoticeKind.Working, "Включаю камеру…", string.Empty, Seconds: 0f);
            board.Show(starting);
        }
    }

    private static void Take(NoticeBoard board, Notice? notice)
    {
        if (notice is not null)
        {
            board.Clear(notice);
        }
    }
}
