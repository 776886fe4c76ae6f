using System.Numerics;
using LapRunners.Platform.Rendering;

namespace LapRunners.Desktop.Viewer;

/// <summary>The viewer's free camera: straight onto the course plane, panned and zoomed by the author.</summary>
public sealed class ViewCamera
{
    public const float FieldOfView = 40f;

    /// <summary>The point of the course plane in the middle of the screen.</summary>
    public Vector2 Target;

    /// <summary>Distance from the course plane.</summary>
    public float Distance = 30f;

    public CameraDesc Desc => new(new Vector3(Target, -Distance), new Vector3(Target, 0f), FieldOfView);

    private static float HalfHeightPerDistance => MathF.Tan(FieldOfView * MathF.PI / 360f);

    /// <summary>The point of the course plane (z = 0) under a pixel.</summary>
    public Vector2 ScreenToPlane(Vector2 pixel, Vector2 screen)
    {
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float nx = pixel.X / MathF.Max(1f, screen.X) * 2f - 1f;
        float ny = 1f - pixel.Y / MathF.Max(1f, screen.Y) * 2f;
        float half = HalfHeightPerDistance * Distance;
        return Target + new Vector2(nx * half * aspect, ny * half);
    }

    /// <summary>Course units per screen pixel at the course plane.</summary>
    public float UnitsPerPixel(float screenHeight) => 2f * HalfHeightPerDistance * Distance / MathF.Max(1f, screenHeight);

    public void Pan(Vector2 pixels, float screenHeight)
    {
        // Dragging moves the course with the pointer (screen y runs down).
        float k = UnitsPerPixel(screenHeight);
        Target += new Vector2(-pixels.X * k, pixels.Y * k);
    }

    /// <summary>Zooms by a factor, keeping the course point under <paramref name="pixel"/> where it is.</summary>
    public void Zoom(float factor, Vector2 pixel, Vector2 screen)
    {
        var before = ScreenToPlane(pixel, screen);
        Distance = Math.Clamp(Distance * factor, 4f, 400f);
        var after = ScreenToPlane(pixel, screen);
        Target += before - after;
    }

    /// <summary>Frames a box of the course plane with a margin.</summary>
    public void Fit(Vector2 min, Vector2 max, Vector2 screen)
    {
        Target = (min + max) * 0.5f;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        float halfHeight = MathF.Max((max.Y - min.Y) * 0.5f, (max.X - min.X) * 0.5f / aspect) * 1.04f + 0.5f;
        Distance = Math.Clamp(halfHeight / HalfHeightPerDistance, 4f, 400f);
    }
}
