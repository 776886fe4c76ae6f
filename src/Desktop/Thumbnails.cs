using System.Numerics;
using LapRunners.Desktop.Render;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;
using LapRunners.Platform.SceneData;

namespace LapRunners.Desktop;

/// <summary>
/// Draws a picture of every catalogue course from the course itself: the whole lap framed from the
/// side, in the theme its map number gives it, with its scenery and coins, and writes them as
/// assets/thumbnails/NAME.png for the screens that show a map.
/// </summary>
public static class Thumbnails
{
    public const int Width = 480, Height = 270;

    public static int Run(string outDir)
    {
        if (!DesktopWindow.HasDisplay()) return Program.Fail("no display to draw the thumbnails on (DISPLAY is not set); run under Xvfb");
        var assets = GameSetup.FindAssets();
        var names = GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile));
        Directory.CreateDirectory(outDir);
        using var window = new DesktopWindow("Lap Runners thumbnails", new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFps = 0 });
        using var renderer = new RaylibRenderer(new RendererOptions { FontDirectory = Path.Combine(assets, "fonts") });
        for (int i = 0; i < names.Count; i++)
        {
            var file = Path.Combine(outDir, names[i] + ".png");
            if (!Draw(assets, names[i], i, renderer, file)) return 3;
            Console.WriteLine($"thumbnail {i + 1}/{names.Count}: {file}");
        }
        return 0;
    }

    private static bool Draw(string assets, string name, int mapIndex, RaylibRenderer renderer, string file)
    {
        var scene = new Scene();
        scene.MakeCurrent();
        var loader = GameSetup.CreateLoader(assets);
        GameObject root;
        try
        {
            root = loader.LoadInto(scene, Path.Combine(assets, "courses", name + ".json"));
        }
        catch (SceneDataException e)
        {
            Program.Fail("course " + name + " cannot be drawn: " + e.Message);
            return false;
        }
        var level = root.GetComponentInChildren<Level>();
        if (level == null) return false;
        level.SetGoldType(LevelGoldType.Normal);
        var coins = GameSetup.AddCoins(scene, loader);

        // Each map in its own theme, the way the campaign meets them one after another.
        var themes = scene.Instantiate(loader.Templates["Themes"]).GetComponent<ThemeManager>()!;
        var cam = scene.Instantiate(loader.Templates["Main Camera"]);
        scene.Tick(1f / 60f);
        themes.themeIndex = mapIndex % Math.Max(1, themes.newThemes.Count);
        themes.ChangeNewTheme();
        themes.ChangeBackgroundType(2);
        themes.PaintCourse(level);
        coins.CreateLevelCoins();

        // Frame the lap: its parts on the course plane, with a margin.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in level.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var p = r.Transform.Position;
            if (MathF.Abs(p.Z) > 3f || r.GameObject.Layer == 2) continue;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var camera = cam.GetComponent<CameraComponent>()!;
        float aspect = (float)Width / Height;
        float halfTan = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        // A whole lap is a thin strip: show the middle of it, as tall as the course and at least 56 wide.
        float h = max.Y - min.Y + 6f;
        float w = MathF.Min(max.X - min.X + 6f, MathF.Max(56f, h * aspect));
        float distance = MathF.Max(h * 0.5f / halfTan, w * 0.5f / (halfTan * aspect));
        var centre = new Vector3((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f + 1f, 0);
        cam.GetComponent<CameraFollower>()!.Enabled = false;
        cam.Transform.Position = centre + new Vector3(0, 0, -distance);
        scene.Tick(1f / 60f);

        var drawer = new SceneDrawer(renderer);
        drawer.Collect(scene);
        drawer.Light = drawer.Light with { FogStart = distance + 15f, FogEnd = distance + 120f };
        drawer.Draw();
        renderer.SaveScreenshot(file);
        drawer.Collect(scene);
        drawer.Draw();
        return true;
    }
}
