using System.Numerics;

namespace LapRunners.Platform.Rendering;

/// <summary>What the game needs from a renderer; the desktop one draws with raylib.</summary>
public interface IRenderer : ITextMeasurer
{
    /// <summary>Current drawable size in pixels.</summary>
    Vector2 ScreenSize { get; }

    int CreateTexture(TextureDesc desc);

    /// <summary>A texture from raw RGBA8 pixels (row 0 = top).</summary>
    int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    void UpdateTexture(int texture, TextureDesc desc);

    /// <summary>Replaces the pixels of a texture of the same size.</summary>
    void UpdateTexture(int texture, ReadOnlySpan<byte> rgba);

    void DestroyTexture(int texture);

    /// <summary>The id text commands carry (<see cref="Overlay.Font"/>) to draw in this font family.</summary>
    byte FontIdOf(string family);

    /// <summary>Makes the fonts able to draw these characters too (names, translated text). Cheap when nothing is new.</summary>
    void RegisterCodepoints(ReadOnlySpan<char> text);

    /// <summary>Builds now the meshes these items need, so they are not built on the frame they first appear.</summary>
    void PrepareMeshes(ReadOnlySpan<RenderItem> items);

    /// <summary>Replaces the static geometry (the course) with these items, merged into few meshes.</summary>
    void SetStaticBatch(ReadOnlySpan<RenderItem> items);

    /// <summary>Draws one whole frame: background, static batch, dynamic items, shadows, transparent items, overlay.</summary>
    void DrawFrame(in CameraDesc camera, in LightDesc light, BackgroundDesc background,
        ReadOnlySpan<RenderItem> dynamicItems, Overlay overlay);

    /// <summary>Pixel position of a world point through the camera of the last frame; false when behind it.</summary>
    bool WorldToScreen(Vector3 world, out Vector2 screen);

    /// <summary>Writes a PNG of the next frame drawn (taken before the buffers swap).</summary>
    void SaveScreenshot(string path);
}
