using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>Which theme colour a course part takes.</summary>
public enum ThemeSlot { Ground, SideLine, Capsule }

/// <summary>Marks a course part whose colour follows the race's theme.</summary>
public sealed class ThemeTint : Component
{
    public ThemeSlot slot;
}

/// <summary>
/// Picks a colour set for each race and paints the live course and the sky with it. Until the full theme
/// work lands this covers the new themes' colours and the gradient background.
/// </summary>
public sealed class ThemeManager : Behaviour
{
    public static ThemeManager? Instance => SharedObjects.Find<ThemeManager>();

    public List<LevelNewTheme> newThemes = new();
    public List<LevelTheme> themes = new();
    public int backgroundType;
    public LevelNewTheme? current;

    public static readonly IReadOnlyList<ArrowSprite> GreenArrows = Arrows(new Rgba(67, 200, 90));
    public static readonly IReadOnlyList<ArrowSprite> BlueArrows = Arrows(new Rgba(50, 140, 240));
    public static readonly IReadOnlyList<ArrowSprite> RedArrows = Arrows(new Rgba(235, 70, 70));

    private static ArrowSprite[] Arrows(Rgba c)
    {
        var a = new ArrowSprite[8];
        for (int i = 0; i < 8; i++) a[i] = new ArrowSprite(c, i * 45f);
        return a;
    }

    protected override void Awake()
    {
        Scene.Shared.Set(this);
        if (newThemes.Count == 0) newThemes.AddRange(DefaultThemes());
    }

    protected override void Start() => GameManager.LevelCreatedEvent += OnLevelCreated;

    protected override void OnDestroy()
    {
        GameManager.LevelCreatedEvent -= OnLevelCreated;
        Scene.Shared.Release(this);
    }

    public void ChangeNewTheme()
    {
        if (newThemes.Count == 0) return;
        current = newThemes[Scene.Random.Range(0, newThemes.Count)];
        Paint(GameManager.Instance?.currentLevel);
    }

    /// <summary>The classic themes are textures not drawn yet; they fall back to the new colour sets.</summary>
    public void ChangeTheme() => ChangeNewTheme();

    public void ChangeBackgroundType(int type) => backgroundType = type;

    private void OnLevelCreated(Level level) => Paint(level);

    private void Paint(Level? level)
    {
        if (current == null) return;
        var cam = Scene.FindObjectOfType<CameraComponent>();
        if (cam != null)
        {
            cam.BackgroundTop = backgroundType == 1 ? current.onlyOneColor : current.gradientTopColor;
            cam.BackgroundBottom = backgroundType == 1 ? current.onlyOneColor : current.gradientBottomColor;
        }
        if (level == null) return;
        foreach (var tint in level.GameObject.GetComponentsInChildren<ThemeTint>(includeInactive: true))
        {
            var color = tint.slot switch
            {
                ThemeSlot.Ground => current.groundColor,
                ThemeSlot.SideLine => current.sideLineColor,
                _ => current.capsuleColor,
            };
            foreach (var r in tint.GameObject.GetComponents<MeshRenderer>())
            {
                r.Color = color;
                if (r.Material != null)
                {
                    var m = r.Material.Clone();
                    m.Color = color;
                    if (m.MainTexture != null) m.MainTexture = m.MainTexture with { Color1 = color };
                    r.Material = m;
                }
            }
        }
    }

    public static List<LevelNewTheme> DefaultThemes() =>
    [
        Theme("candy", "#ff8fc8", "#b04bff", "#ffd166", "#ffd6ec", "#fff3fa"),
        Theme("ocean", "#4dd0c8", "#1565c0", "#ffb74d", "#4fa8ff", "#d4f1ff"),
        Theme("sunset", "#ffb347", "#d84315", "#7e57c2", "#ff8a65", "#ffe0b2"),
        Theme("forest", "#7ad36b", "#2e7d32", "#ff8a80", "#78c8ff", "#e2f6ff"),
        Theme("night", "#7e8cff", "#283593", "#ffee58", "#1a237e", "#5c6bc0"),
    ];

    private static LevelNewTheme Theme(string name, string ground, string side, string capsule, string top, string bottom) => new()
    {
        name = name,
        groundColor = Rgba.FromHex(ground),
        sideLineColor = Rgba.FromHex(side),
        capsuleColor = Rgba.FromHex(capsule),
        onlyOneColor = Rgba.FromHex(top),
        gradientTopColor = Rgba.FromHex(top),
        gradientBottomColor = Rgba.FromHex(bottom),
    };
}
