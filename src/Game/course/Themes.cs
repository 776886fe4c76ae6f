using System.Numerics;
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
/// Dresses each race: the colour (or classic texture) theme of the course parts, the background plane
/// and the scenery behind the course. Themes are taken in the order they are listed, one per race.
/// </summary>
public sealed class ThemeManager : Behaviour
{
    public static ThemeManager? Instance => SharedObjects.Find<ThemeManager>();

    public GameObject? bgPlaneTileTexture;
    public GameObject? bgPlaneOneColor;
    public GameObject? bgPlaneGradinet;
    public List<LevelTheme> themes = new();
    public int themeIndex;
    public Material sideMaterial = new() { Name = "Side" };
    public Material groundMaterial = new() { Name = "Ground" };
    public Material bgMaterialTileTexture = new() { Name = "BgTile" };
    public Material bgMaterialOneColor = new() { Name = "BgOneColor" };
    public Material bgMaterialGradient = new() { Name = "BgGradient" };
    public List<LevelNewTheme> newThemes = new();
    public Material newGroundMaterial = new() { Name = "NewGround" };
    public Material newSideLineMaterial = new() { Name = "NewSideLine" };
    public Material newCapsuleMaterial = new() { Name = "NewCapsule" };
    public Material newBgMaterialTileTexture = new() { Name = "NewBgTile" };
    public Material newBgMaterialOneColor = new() { Name = "NewBgOneColor" };
    public Material newBgMaterialGradient = new() { Name = "NewBgGradient" };
    public int fakeIndex;
    public bool randomBG;

    /// <summary>The scenery style and palette of the theme applied last (read by the scenery builder).</summary>
    public SceneryStyle currentScenery = SceneryStyle.Hills;
    public ScenePalette currentPalette = ScenePalette.Default;
    /// <summary>The background style shown now: 0 tile texture, 1 one colour, 2 gradient.</summary>
    public int backgroundType;
    /// <summary>Whether the last change applied a classic (textured) theme.</summary>
    public bool classicApplied;

    public static readonly IReadOnlyList<ArrowSprite> GreenArrows = Arrows(new Rgba(67, 200, 90));
    public static readonly IReadOnlyList<ArrowSprite> BlueArrows = Arrows(new Rgba(50, 140, 240));
    public static readonly IReadOnlyList<ArrowSprite> RedArrows = Arrows(new Rgba(235, 70, 70));

    public IReadOnlyList<ArrowSprite> greenArrows => GreenArrows;
    public IReadOnlyList<ArrowSprite> blueArrows => BlueArrows;
    public IReadOnlyList<ArrowSprite> redArrows => RedArrows;

    private static ArrowSprite[] Arrows(Rgba c)
    {
        var a = new ArrowSprite[8];
        for (int i = 0; i < 8; i++) a[i] = new ArrowSprite(c, i * 45f);
        return a;
    }

    private bool applied;

    protected override void Awake()
    {
        Scene.Shared.Set(this);
        randomBG = false;
        if (newThemes.Count == 0) newThemes.AddRange(DefaultThemes());
        bgPlaneTileTexture ??= Plane("BgPlaneTileTexture", BackgroundKind.Tile);
        bgPlaneOneColor ??= Plane("BgPlaneOneColor", BackgroundKind.Solid);
        bgPlaneGradinet ??= Plane("BgPlaneGradient", BackgroundKind.Gradient);
    }

    private GameObject Plane(string name, BackgroundKind kind)
    {
        var go = Scene.CreateObject(name, Transform);
        go.AddComponent<BackgroundPlane>().Kind = kind;
        go.SetActive(false);
        return go;
    }

    protected override void Start()
    {
        GameManager.LevelCreatedEvent += OnLevelCreated;
        // The first look; every race start takes the next one.
        if (!applied)
        {
            if (FirebaseController.NewTheme) ChangeNewTheme();
            else ChangeTheme();
            ChangeBackgroundType(FirebaseController.BackgroundType);
        }
    }

    protected override void OnDestroy()
    {
        GameManager.LevelCreatedEvent -= OnLevelCreated;
        Scene.Shared.Release(this);
    }

    /// <summary>Makes the first race use the named colour theme (the start-up look takes the one before it).</summary>
    public void StartWith(string name)
    {
        int i = newThemes.FindIndex(t => string.Equals(t.name, name, StringComparison.OrdinalIgnoreCase));
        if (i < 0) throw new ArgumentException($"no theme named '{name}' (themes: {string.Join(", ", newThemes.Select(t => t.name))})");
        themeIndex = (i - 1 + newThemes.Count) % newThemes.Count;
    }

    public void ChangeTheme()
    {
        applied = true;
        if (themes.Count == 0) return;
        var t = themes[themeIndex % themes.Count];
        sideMaterial.MainTexture = t.sideTexture;
        groundMaterial.MainTexture = t.groundTexture;
        bgMaterialTileTexture.MainTexture = t.bgTexture;
        SetOneColor(bgMaterialOneColor, t.onlyOneColor);
        SetGradient(bgMaterialGradient, t.gradientTopColor, t.gradientBottomColor);
        Applied(t.scenery, t.gradientTopColor, t.gradientBottomColor, t.sceneryColors, classic: true);
    }

    public void ChangeNewTheme()
    {
        applied = true;
        if (newThemes.Count == 0) return;
        var t = newThemes[themeIndex % newThemes.Count];
        newGroundMaterial.Color = t.groundColor;
        newSideLineMaterial.Color = t.sideLineColor;
        newCapsuleMaterial.Color = t.capsuleColor;
        newBgMaterialTileTexture.MainTexture = t.bgTexture;
        SetOneColor(newBgMaterialOneColor, t.onlyOneColor);
        SetGradient(newBgMaterialGradient, t.gradientTopColor, t.gradientBottomColor);
        Applied(t.scenery, t.gradientTopColor, t.gradientBottomColor, t.sceneryColors, classic: false);
    }

    // What both kinds of theme do once their materials are set: the backdrop follows and the next race takes the next theme.
    private void Applied(SceneryStyle scenery, Rgba top, Rgba bottom, List<Rgba>? colors, bool classic)
    {
        currentScenery = scenery;
        currentPalette = ScenePalette.From(top, bottom, colors);
        classicApplied = classic;
        themeIndex += 1;
        Touch();
        Paint(GameManager.Instance?.currentLevel);
    }

    private static void SetOneColor(Material m, Rgba c)
    {
        m.SetColor("_OverTopColor", c);
        m.SetColor("_GradientTopColor", c);
        m.SetColor("_GradientBottomColor", c);
        m.SetColor("_BelowBottomColor", c);
    }

    private static void SetGradient(Material m, Rgba top, Rgba bottom)
    {
        m.SetColor("_OverTopColor", top);
        m.SetColor("_GradientTopColor", top);
        m.SetColor("_GradientBottomColor", bottom);
        m.SetColor("_BelowBottomColor", bottom);
    }

    private void Touch()
    {
        foreach (var m in new[] { bgMaterialTileTexture, bgMaterialOneColor, bgMaterialGradient, newBgMaterialTileTexture, newBgMaterialOneColor, newBgMaterialGradient }) m.Touch();
        SetPlaneMaterials();
    }

    /// <summary>0 tile texture, 1 one colour, 2 gradient; any other value draws one of the three at random.</summary>
    public void ChangeBackgroundType(int type)
    {
        // The development panel may hold a background of its own choosing.
        if (SettingsManager.instance is { useCustomBG: true }) return;
        if (type < 0 || type > 2)
        {
            randomBG = true;
            type = Scene.Random.Range(0, 3);
        }
        backgroundType = type;
        bgPlaneTileTexture?.SetActive(type == 0);
        bgPlaneOneColor?.SetActive(type == 1);
        bgPlaneGradinet?.SetActive(type == 2);
        SetPlaneMaterials();
    }

    private void SetPlaneMaterials()
    {
        SetPlane(bgPlaneTileTexture, classicApplied ? bgMaterialTileTexture : newBgMaterialTileTexture);
        SetPlane(bgPlaneOneColor, classicApplied ? bgMaterialOneColor : newBgMaterialOneColor);
        SetPlane(bgPlaneGradinet, classicApplied ? bgMaterialGradient : newBgMaterialGradient);
    }

    private static void SetPlane(GameObject? plane, Material m)
    {
        var bp = plane?.GetComponent<BackgroundPlane>();
        if (bp == null) return;
        bp.Material = m;
    }

    /// <summary>The background colour seen behind the far scenery (what the distance fades to).</summary>
    public Rgba HorizonColor()
    {
        var m = backgroundType switch
        {
            1 => classicApplied ? bgMaterialOneColor : newBgMaterialOneColor,
            _ => classicApplied ? bgMaterialGradient : newBgMaterialGradient,
        };
        return m.GetColor("_GradientBottomColor");
    }

    private void OnLevelCreated(Level level) => PaintCourse(level);

    /// <summary>Paints a live course in the current theme and builds its scenery.</summary>
    public void PaintCourse(Level level)
    {
        Paint(level);
        Scenery.Build(level, currentScenery, currentPalette, backgroundType == 0 && !classicApplied ? currentPalette.Horizon : HorizonColor());
    }

    private void Paint(Level? level)
    {
        if (level == null) return;
        foreach (var tint in level.GameObject.GetComponentsInChildren<ThemeTint>(includeInactive: true))
        {
            Rgba color;
            TextureDesc? texture = null;
            if (classicApplied)
            {
                var m = tint.slot == ThemeSlot.Ground ? groundMaterial : sideMaterial;
                texture = m.MainTexture;
                color = texture != null ? Rgba.White : m.Color;
            }
            else
            {
                color = tint.slot switch
                {
                    ThemeSlot.Ground => newGroundMaterial.Color,
                    ThemeSlot.SideLine => newSideLineMaterial.Color,
                    _ => newCapsuleMaterial.Color,
                };
            }
            foreach (var r in tint.GameObject.GetComponents<MeshRenderer>())
            {
                r.Color = color;
                var m = r.Material?.Clone() ?? new Material();
                m.Color = color;
                if (texture != null) m.MainTexture = texture;
                else if (m.MainTexture != null) m.MainTexture = m.MainTexture with { Color1 = color };
                r.Material = m;
            }
        }
    }

    /// <summary>The one look used when the scene data gives no themes.</summary>
    public static List<LevelNewTheme> DefaultThemes() =>
    [
        new()
        {
            name = "plain", scenery = SceneryStyle.Hills,
            groundColor = new Rgba(134, 220, 110), sideLineColor = new Rgba(46, 125, 50), capsuleColor = new Rgba(255, 138, 128),
            onlyOneColor = new Rgba(110, 195, 255), gradientTopColor = new Rgba(110, 195, 255), gradientBottomColor = new Rgba(230, 247, 255),
        },
    ];
}

/// <summary>
/// Scrolls the main texture of its object's background plane or renderer material by
/// <see cref="scrollSpeed"/> texture units per second.
/// </summary>
public sealed class ScrollTexture : Behaviour
{
    public float scrollSpeed = 0.05f;
    public bool scrollHorizontally = true;
    public bool scrollVertically = true;
    public Vector2 value;

    private Material? Target()
    {
        var bp = GetComponent<BackgroundPlane>();
        if (bp != null) return bp.Material;
        return GetComponent<MeshRenderer>()?.Material;
    }

    protected override void Update()
    {
        if (!scrollHorizontally && !scrollVertically) return;
        var m = Target();
        if (m == null) return;
        value = m.GetTextureOffset("_MainTex");
        float d = Time.DeltaTime * scrollSpeed;
        if (scrollHorizontally) value.X += d;
        if (scrollVertically) value.Y += d;
        m.SetTextureOffset("_MainTex", value);
    }
}

/// <summary>One texture and the colour that stands for it.</summary>
public sealed class MatColorPair
{
    public TextureDesc? texture;
    public Rgba color;
}

/// <summary>Colours that stand for textures (a runner's shirt gives its label colour).</summary>
public sealed class MaterialColorPair
{
    public List<MatColorPair> colors = new();

    public static readonly Rgba Missing = new(255, 0, 0);

    /// <summary>The colour of the first pair holding this texture; red when none does.</summary>
    public Rgba GetColorOfTexture(TextureDesc? texture)
    {
        foreach (var p in colors)
        {
            if (p.texture != null && Equals(p.texture, texture)) return p.color;
        }
        return Missing;
    }

    /// <summary>Every shirt of the game with its average colour.</summary>
    public static MaterialColorPair Shirts { get; } = BuildShirts();

    private static MaterialColorPair BuildShirts()
    {
        var m = new MaterialColorPair();
        foreach (var set in new[] { Looks.UserShirts, Looks.PlainShirts, Looks.SpecialShirts })
            foreach (var t in set) m.colors.Add(new MatColorPair { texture = t, color = TexturePixels.AverageColor(t) });
        return m;
    }
}

/// <summary>Destroys its object once its effect has played out.</summary>
public sealed class AutoDestroyParticleSystem : Behaviour
{
    private ParticleEmitter? fx;
    private bool played;

    protected override void Awake() => fx = GetComponent<ParticleEmitter>();

    protected override void Update()
    {
        if (fx == null) return;
        if (fx.Count > 0) played = true;
        // Alive while particles fly or a steady emission keeps it going.
        if (played && fx.Count == 0 && fx.Rate <= 0f) Destroy(GameObject);
    }
}
