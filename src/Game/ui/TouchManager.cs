/*
 * Polls the scene's pointer once per frame, keeps the result in one TouchInput and hands a copy to
 * the subscribers of the matching event. Update picks the phase first, then refreshes positions
 * and deltas through ToWorld, and raises the event last, so handlers see finished values. ToWorld
 * casts a ray from the camera through the screen point onto the plane z = 0. The instance
 * registers itself in the scene's shared objects, where Instance finds it.
 */
using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>The state of the first touch (the primary pointer) in one frame.</summary>
public struct TouchInput
{
    public enum TouchPhase { Started = 0, Moved = 1, Ended = 2, NotActive = 3 }

    public Vector2 FirstWorldPosition;
    public Vector2 WorldPosition;
    public Vector2 FirstScreenPosition;
    public Vector2 ScreenPosition;
    public Vector2 DeltaScreenPosition;
    public Vector2 DeltaWorldPosition;
    public TouchPhase Phase;
}

public delegate void TouchEvent(TouchInput touch);

/// <summary>
/// Turns the first touch (or the mouse's left button) into a <see cref="TouchInput"/> every frame and
/// raises began, moved and ended; the runner's own jump input does not come through here.
/// </summary>
public sealed class TouchManager : Behaviour
{
    public static TouchManager? Instance => SharedObjects.Find<TouchManager>();

    public TouchInput _touch = new() { Phase = TouchInput.TouchPhase.NotActive };
    public TouchEvent? onTouchBegan;
    public TouchEvent? onTouchMoved;
    public TouchEvent? onTouchEnded;
    public CameraComponent? touchEventCamera;

    protected override void Awake()
    {
        // A live instance already registered wins: the newcomer destroys its whole GameObject and
        // returns before registering, so Instance keeps pointing at the first.
        if (Scene.Shared.Get<TouchManager>() is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Scene.Shared.Set(this);
    }

    protected override void OnDestroy() => Scene.Shared.Release(this);

    protected override void Update()
    {
        var input = Scene.Input;
        var p = input.PointerPosition;
        if (input.PointerDown || input.PointerHeld)
        {
            var w = ToWorld(p);
            if (input.PointerDown)
            {
                _touch.Phase = TouchInput.TouchPhase.Started;
                _touch.FirstScreenPosition = p;
                _touch.FirstWorldPosition = w;
            }
            else
            {
                _touch.Phase = TouchInput.TouchPhase.Moved;
                // The deltas must be taken before the positions are overwritten below, because
                // _touch still holds last frame's point here. From X 100 to X 130 gives a delta of
                // 30.
                _touch.DeltaScreenPosition = p - _touch.ScreenPosition;
                _touch.DeltaWorldPosition = w - _touch.WorldPosition;
            }
            _touch.ScreenPosition = p;
            _touch.WorldPosition = w;
        }
        else if (input.PointerUp)
        {
            // Only the phase changes on release, so onTouchEnded carries the positions of the last
            // frame in which the pointer was down or held.
            _touch.Phase = TouchInput.TouchPhase.Ended;
        }
        else
        {
            _touch.Phase = TouchInput.TouchPhase.NotActive;
        }
        switch (_touch.Phase)
        {
            case TouchInput.TouchPhase.Started: onTouchBegan?.Invoke(_touch); break;
            case TouchInput.TouchPhase.Moved: onTouchMoved?.Invoke(_touch); break;
            case TouchInput.TouchPhase.Ended: onTouchEnded?.Invoke(_touch); break;
        }
    }

    /// <summary>The point of the course plane (z = 0) under a screen point (y from the bottom); the screen point itself without a camera.</summary>
    public Vector2 ToWorld(Vector2 screen)
    {
        var cam = touchEventCamera ?? Scene.FindObjectOfType<CameraComponent>();
        if (cam == null) return screen;
        var input = Scene.Input;
        float h = MathF.Max(1f, input.ScreenHeight), w = MathF.Max(1f, input.ScreenWidth);
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        // Maps pixels to -1..1 and scales by the half-angle tangent, with the width stretched by
        // the aspect ratio. At 1600x900 and 60 degrees the right edge gives 1 * 0.577 * 1.778,
        // about 1.03.
        float nx = (screen.X / w * 2f - 1f) * tan * (w / h);
        float ny = (screen.Y / h * 2f - 1f) * tan;
        var t = cam.Transform;
        var dir = Vector3.Normalize(t.Forward + t.Right * nx + t.Up * ny);
        var origin = t.Position;
        // A ray almost parallel to the plane would make the division below blow up, so the
        // camera's own X and Y are returned.
        if (MathF.Abs(dir.Z) < 1e-5f) return new Vector2(origin.X, origin.Y);
        float k = -origin.Z / dir.Z;
        var hit = origin + dir * k;
        return new Vector2(hit.X, hit.Y);
    }
}
