using System.Numerics;
using Bookglass.Engine.Scene;

namespace Bookglass.App.tracking;

/// <summary>
/// Damps the jitter of a tracked pose, in one of two modes chosen at each update. Follow mode (no camera):
/// the object moves the fraction <see cref="smoothness"/> of the way from where it was after the last update
/// towards <see cref="target"/> (or towards its own pose as others set it). Anchor mode (camera and target):
/// the target keeps its pose relative to the camera and is pulled the fraction back towards the world pose
/// it had when anchoring began; 0 rides with the camera, 1 pins it to the anchor. The update runs in the
/// frame phase <see cref="updateTime"/> names; main thread.
/// </summary>
public class SmoothTransform : Component
{
    /// <summary>The frame phase of the update. There is no physics step: the first two both mean the per-frame step.</summary>
    public enum UpdateTime
    {
        FIXED_UPDATE = 0,
        UPDATE = 1,
        LATE_UPDATE = 2,
    }

    public UpdateTime updateTime = UpdateTime.LATE_UPDATE;

    public bool position = true;

    public bool rotation = true;

    /// <summary>Interpolation factor, clamped to [0, 1] and stored back at every update.</summary>
    public float smoothness = 0.5f;

    private Quaternion rot;

    private Vector3 pos;

    /// <summary>Followed object (follow mode) or smoothed object (anchor mode).</summary>
    public Transform? target;

    /// <summary>The camera; with a target it selects anchor mode.</summary>
    public Transform? camera_smooth;

    private Vector3 targetPositionInCameraSpace;

    private Quaternion targetRotationInCameraSpace = Quaternion.Identity;

    private Vector3 targetGlobalAnchorPosition;

    private Quaternion targetGlobalAnchorRotation = Quaternion.Identity;

    private bool anchorInit;

    private Transform? _initedCamera;

    private Transform? _initedTarget;

    /// <summary>Main thread: one anchor-mode update, re-anchoring first when the camera or target changed.</summary>
    public void updateTrasformSmoothly(Transform _camera, Transform _target)
    {
        ArgumentNullException.ThrowIfNull(_camera);
        ArgumentNullException.ThrowIfNull(_target);
        if (!anchorInit || !ReferenceEquals(_camera, _initedCamera) || !ReferenceEquals(_target, _initedTarget))
        {
            initTargetAnchor(_camera, _target);
        }

        var s = ClampSmoothness();
        var p = _camera.TransformPoint(targetPositionInCameraSpace);
        var q = _camera.Rotation * targetRotationInCameraSpace;
        if (position)
        {
            _target.Position = Vector3.Lerp(p, targetGlobalAnchorPosition, s);
        }

        if (rotation)
        {
            _target.Rotation = Quaternion.Slerp(q, targetGlobalAnchorRotation, s);
        }

        if (position)
        {
            targetPositionInCameraSpace = _camera.InverseTransformPoint(_target.Position);
        }

        if (rotation)
        {
            targetRotationInCameraSpace = Quaternion.Inverse(_camera.Rotation) * _target.Rotation;
        }
    }

    /// <summary>Main thread: one follow-mode update.</summary>
    public void updateTrasformSmoothly()
    {
        var s = ClampSmoothness();
        var goal = target ?? Transform;
        if (rotation)
        {
            // before the first update there is no rotation to start from (all zero): start from the goal's
            var from = rot == default ? goal.Rotation : rot;
            Transform.Rotation = Quaternion.Normalize(Quaternion.Slerp(from, goal.Rotation, s));
        }

        if (position)
        {
            Transform.Position = Vector3.Lerp(pos, goal.Position, s);
        }

        rot = Transform.Rotation;
        pos = Transform.Position;
    }

    /// <summary>Main thread: anchors the target where it is now, relative to the camera.</summary>
    public void initTargetAnchor(Transform _camera, Transform _target)
    {
        ArgumentNullException.ThrowIfNull(_camera);
        ArgumentNullException.ThrowIfNull(_target);
        targetGlobalAnchorPosition = _target.Position;
        targetGlobalAnchorRotation = _target.Rotation;
        targetPositionInCameraSpace = _camera.InverseTransformPoint(targetGlobalAnchorPosition);
        targetRotationInCameraSpace = Quaternion.Inverse(_camera.Rotation) * targetGlobalAnchorRotation;
        _initedCamera = _camera;
        _initedTarget = _target;
        anchorInit = true;
    }

    /// <summary>Main thread: ends anchoring and puts the target back on its anchor.</summary>
    public void deinitTargetAnchor(Transform _camera, Transform _target)
    {
        ArgumentNullException.ThrowIfNull(_target);
        _target.Position = targetGlobalAnchorPosition;
        _target.Rotation = targetGlobalAnchorRotation;
        targetPositionInCameraSpace = Vector3.Zero;
        targetRotationInCameraSpace = Quaternion.Identity;
        _initedCamera = null;
        _initedTarget = null;
        anchorInit = false;
    }

    /// <summary>Per-frame step, main thread: the update, unless it belongs to the late step.</summary>
    protected override void Update()
    {
        if (updateTime != UpdateTime.LATE_UPDATE)
        {
            _update();
        }
    }

    /// <summary>Late per-frame step, main thread: the update, when it belongs here.</summary>
    protected override void LateUpdate()
    {
        if (updateTime == UpdateTime.LATE_UPDATE)
        {
            _update();
        }
    }

    /// <summary>Disable step, main thread: a target still anchored goes back on its anchor.</summary>
    protected override void OnDisable()
    {
        if (anchorInit && camera_smooth is not null && target is not null)
        {
            deinitTargetAnchor(camera_smooth, target);
        }
    }

    private void _update()
    {
        if (camera_smooth is not null && target is not null)
        {
            updateTrasformSmoothly(camera_smooth, target);
        }
        else
        {
            updateTrasformSmoothly();
        }
    }

    private float ClampSmoothness()
    {
        smoothness = Math.Clamp(smoothness, 0f, 1f);
        return smoothness;
    }
}
