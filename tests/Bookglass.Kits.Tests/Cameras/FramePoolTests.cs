/*
 * Checks when FramePool may hand a frame's buffers to a later frame. Buffers come back once the
 * garbage collector finds that no one holds the frame, so the tests drop frames in a separate call
 * and then force a collection. A frame still held is protected only while at most KeptFrames newer
 * ones have been taken; after that its buffers may be reused and reading it fails. Count shows how
 * many buffers the pool has made and kept.
 */
using System.Runtime.CompilerServices;
using Bookglass.Kits.Cameras;

namespace Bookglass.Kits.Tests.Cameras;

public sealed class FramePoolTests
{
    private static readonly CameraIntrinsics Intrinsics = CameraIntrinsics.FromFieldOfView(8, 6);

    [Fact]
    public void Frames_no_one_holds_give_their_buffers_to_the_next_frames()
    {
        var pool = new FramePool();

        for (var i = 0; i < 20; i++)
        {
            TakeAndDrop(pool, (byte)i);
            GC.Collect();
        }

        // Twenty frames went through a single set of buffers, since each was collected before the
        // next was taken.
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void A_frame_made_over_taken_back_buffers_has_its_own_gray_picture()
    {
        var pool = new FramePool();
        // TakeAndDrop also asks for the gray picture, so the reused buffers hold gray 7, which
        // must not show up in the next frame.
        TakeAndDrop(pool, 7);
        GC.Collect();

        var next = Take(pool, 200, 1);

        Assert.Equal(1, pool.Count);
        Assert.All(next.GrayPixels(), value => Assert.Equal(200, value));
    }

    [Fact]
    public void A_held_frame_keeps_its_pixels_while_newer_frames_come_and_go()
    {
        var pool = new FramePool();
        var held = Take(pool, 7, 0);

        // Exactly KeptFrames newer frames is the last count at which the held frame is still
        // protected; the next test goes one further.
        for (var i = 1; i <= FramePool.KeptFrames; i++)
        {
            TakeAndDrop(pool, 99, i);
            GC.Collect();
        }

        Assert.All(held.GrayPixels(), value => Assert.Equal(7, value));
        Assert.Equal(7, held.Bgr.Span[^1]);
        // One set belongs to the held frame, the other is shared in turn by the dropped ones.
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void A_frame_held_past_its_time_says_so_instead_of_showing_a_newer_picture()
    {
        var pool = new FramePool();
        var held = Take(pool, 7, 0);
        var newer = new List<CameraFrame>();

        // the newer frames are all still held: the old frame's buffers are the only ones free
        for (var i = 1; i <= FramePool.KeptFrames + 1; i++)
        {
            newer.Add(Take(pool, 99, i));
        }

        // KeptFrames + 2 frames were taken over one set fewer, so the last one took the held
        // frame's buffers.
        Assert.Equal(FramePool.KeptFrames + 1, pool.Count);
        Assert.Null(held.TryGrayMat());
        Assert.Throws<FrameRecycledException>(held.GrayMat);
        Assert.Throws<FrameRecycledException>(() => held.Bgr);
        Assert.All(newer[^1].GrayPixels(), value => Assert.Equal(99, value));
    }

    [Fact]
    public async Task Two_frames_taken_at_once_on_two_threads_never_share_their_pixels()
    {
        var pool = new FramePool();
        // each taker is held inside its fill until the other is in its own: both buffers are lent at once
        using var bothFilling = new Barrier(2);

        // Should the pool let only one fill run at a time, the barrier would time out and fail the
        // test rather than hang it.
        CameraFrame TakeWhileTheOtherFills(byte value) => pool.Take(8, 6, 0, value, Intrinsics, pixels =>
        {
            Array.Fill(pixels, value);
            Assert.True(bothFilling.SignalAndWait(TimeSpan.FromSeconds(30)));
        });

        var taking = new[] { Task.Run(() => TakeWhileTheOtherFills(10)), Task.Run(() => TakeWhileTheOtherFills(20)) };
        var (first, second) = (await taking[0], await taking[1]);

        Assert.All(first.Bgr.ToArray(), value => Assert.Equal(10, value));
        Assert.All(second.Bgr.ToArray(), value => Assert.Equal(20, value));
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void A_camera_that_changes_its_picture_size_gets_buffers_of_the_new_size()
    {
        var pool = new FramePool();
        TakeAndDrop(pool, 7);
        GC.Collect();

        var wider = pool.Take(10, 6, 0, 1, Intrinsics, pixels => Array.Fill(pixels, (byte)50));

        // 10 * 6 pixels of three bytes make 180. The count stays 1, so the 8x6 buffers are not
        // kept beside the new ones.
        Assert.Equal((10, 6, 180), (wider.Width, wider.Height, wider.Bgr.Length));
        Assert.Equal(1, pool.Count);
    }

    private static CameraFrame Take(FramePool pool, byte value, long sequence) =>
        pool.Take(8, 6, sequence / 30.0, sequence, Intrinsics, pixels => Array.Fill(pixels, value));

    // in a call of its own, so that no local of the test keeps the frame reachable
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndDrop(FramePool pool, byte value, long sequence = 0) => _ = Take(pool, value, sequence).GrayPixels();
}
