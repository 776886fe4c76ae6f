using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>Run-wide values.</summary>
public static partial class Values
{
    /// <summary>The current scene's screen layout.</summary>
    public sealed class Layout
    {
        public float BannerHeight;
    }

    /// <summary>Height in pixels of a banner at the bottom of the screen; taps below it are not jumps. 0 = the whole screen counts.</summary>
    public static float BannerHeight
    {
        get => SharedObjects.Of<Layout>().BannerHeight;
        set => SharedObjects.Of<Layout>().BannerHeight = value;
    }
}
