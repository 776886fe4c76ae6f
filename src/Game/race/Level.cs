using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// One course. The catalogue holds it as a template; each race makes one live copy, which knows where
/// runners start and which way they face, shows the right coin set and asks for fresh ranks every frame
/// of a race.
/// </summary>
public sealed class Level : Behaviour
{
    public GameObject? startPosition;
    public Transform? finishPosition;
    public Vector3 startDirection = new(1, 0, 0);
    public NavMeshManager? navMesh;
    public GameObject? props;
    public List<Controller> players = new();
    public bool isGamePlaying;
    public GameObject? normalGoldPath;
    public GameObject? bonusGoldPath;

    private bool subscribed;

    protected override void OnEnable()
    {
        if (props == null) return;
        // Props are for captures with the development panel; a normal run never shows them.
        props.SetActive(SettingsManager.instance?.useProps ?? false);
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        players = gm != null ? gm.GetActivePlayers() : new List<Controller>();
        navMesh ??= GetComponent<NavMeshManager>();
        navMesh?.InitNavNesh(players, finishPosition != null ? finishPosition.Position : Transform.Position);
        GameManager.GameStartedEvent += OnGameStarted;
        GameManager.GameFinishedEvent += GameManager_GameFinishedEvent;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        isGamePlaying = false;
        if (!subscribed) return;
        subscribed = false;
        GameManager.GameStartedEvent -= OnGameStarted;
        GameManager.GameFinishedEvent -= GameManager_GameFinishedEvent;
    }

    public Vector3 GetStartPosition() => startPosition != null ? startPosition.Transform.Position : Transform.Position;

    public void SetGoldType(LevelGoldType type)
    {
        switch (type)
        {
            case LevelGoldType.Bonus:
                normalGoldPath?.SetActive(false);
                bonusGoldPath?.SetActive(true);
                break;
            case LevelGoldType.Normal:
                normalGoldPath?.SetActive(true);
                bonusGoldPath?.SetActive(false);
                break;
            case LevelGoldType.None:
                normalGoldPath?.SetActive(false);
                bonusGoldPath?.SetActive(false);
                break;
        }
    }

    public void UpdateRanks() => navMesh?.UpdateRanks();

    public void OnGameStarted(Level obj) => isGamePlaying = true;

    public void GameManager_GameFinishedEvent(GameManager.GameMode mode, int rank) => isGamePlaying = false;

    protected override void Update()
    {
        if (!isGamePlaying) return;
        var gm = GameManager.Instance;
        // A bonus level hands out no places, but its laps count only once covered, so runners are still followed.
        if (gm != null && gm.IsInBonusMode()) navMesh?.FollowRunners();
        else UpdateRanks();
    }
}

/// <summary>Per-map runner counts of elimination races, read from the configuration's level-info text.</summary>
public sealed class LevelPlayerInfo
{
    [JsonInclude] public List<LevelInfo> levelInfos = new();

    /// <summary>Reads the JSON form; throws <see cref="JsonException"/> on text that is not a document of this shape.</summary>
    public static LevelPlayerInfo? FromJson(string text) => JsonSerializer.Deserialize(text, GameDataJson.Default.LevelPlayerInfo);
}

public sealed class LevelInfo
{
    [JsonInclude] public int mapID;
    [JsonInclude] public int playerCount;

    public LevelInfo() { }

    public LevelInfo(int id, int battleLap)
    {
        mapID = id;
        playerCount = battleLap;
    }
}

/// <summary>Colours of a classic course theme.</summary>
public sealed class LevelTheme
{
    [JsonInclude] public TextureDesc? sideTexture;
    [JsonInclude] public TextureDesc? groundTexture;
    [JsonInclude] public TextureDesc? bgTexture;
    [JsonInclude] public Rgba onlyOneColor;
    [JsonInclude] public Rgba gradientTopColor;
    [JsonInclude] public Rgba gradientBottomColor;
    /// <summary>What stands behind the course, and its colours (ground, near, mid, far, accent, cloud; optional).</summary>
    [JsonInclude] public SceneryStyle scenery;
    [JsonInclude] public List<Rgba>? sceneryColors;
}

/// <summary>Colours of a new course theme: ground tops, the stripe along the front edges, decorative capsules, background.</summary>
public sealed class LevelNewTheme
{
    [JsonInclude] public string name = "";
    [JsonInclude] public Rgba groundColor;
    [JsonInclude] public Rgba sideLineColor;
    [JsonInclude] public Rgba capsuleColor;
    [JsonInclude] public TextureDesc? bgTexture;
    [JsonInclude] public Rgba onlyOneColor;
    [JsonInclude] public Rgba gradientTopColor;
    [JsonInclude] public Rgba gradientBottomColor;
    /// <summary>What stands behind the course, and its colours (ground, near, mid, far, accent, cloud; optional).</summary>
    [JsonInclude] public SceneryStyle scenery;
    [JsonInclude] public List<Rgba>? sceneryColors;
}
