using System.Globalization;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// The computer runners' difficulty level, kept in the preferences: it rises after each won race, falls
/// after each lost one and once at every start of the app. Each computer runner's hardness is drawn from it.
/// </summary>
public sealed class AILevels
{
    public static AILevels Instance() => SharedObjects.Of<AILevels>();

    public const int MinLevel = 10;
    public const int MaxStoredLevel = 100;

    public int CurrentAILevel
    {
        // A cap below the floor would make the range empty; the floor wins then.
        get => Math.Max(MinLevel, Math.Min(Prefs.GetInt("CurrentAILevel", MinLevel), FirebaseController.AIMaxValue));
        set => Prefs.SetInt("CurrentAILevel", Math.Clamp(value, MinLevel, MaxStoredLevel));
    }

    public int IncreaseAmount
    {
        get => Prefs.GetInt("IncreaseAmount", 5);
        set => Prefs.SetInt("IncreaseAmount", value);
    }

    public int DecreaseAmount
    {
        get => Prefs.GetInt("DecreaseAmount", 5);
        set => Prefs.SetInt("DecreaseAmount", value);
    }

    public bool AIStartValueTaken
    {
        get => Prefs.GetInt("AIStartValueTaken", 0) == 1;
        set => Prefs.SetInt("AIStartValueTaken", value ? 1 : 0);
    }

    /// <summary>After a normal race of the user: a win raises the level (up to the cap), anything else lowers it.</summary>
    public void RaceFinished(int rank)
    {
        AdsMgr.RequestNativeInterstitialAd(null);
        int a = CurrentAILevel;
        int next;
        if (rank == 1)
        {
            next = a + IncreaseAmount;
            if (next > FirebaseController.AIMaxValue) next = FirebaseController.AIMaxValue;
        }
        else
        {
            next = a - DecreaseAmount;
        }
        CurrentAILevel = next;
        Log.Write("current ai level: " + CurrentAILevel.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// Dresses the computer runners anew before every normal race: a shirt each, none shared and none the
/// user's, and a character model; special looks become likelier as the seasons advance.
/// </summary>
public sealed class AiSkinManager : Behaviour
{
    public const int MAXCHARACTERCOUNT = 4;

    public static AiSkinManager? instance => SharedObjects.Find<AiSkinManager>();

    public List<Material> aiMaterials = new();
    public List<TextureDesc> skins = new();
    public List<TextureDesc> colors = new();

    protected override void Awake()
    {
        Scene.Shared.Set(this);
        if (skins.Count == 0) skins.AddRange(Looks.SpecialShirts);
        if (colors.Count == 0) colors.AddRange(Looks.PlainShirts);
    }

    protected override void Start()
    {
        GameManager.LevelCreatedEvent += OnLevelCreate;
        GameManager.StartSearchingEvent += GameManager_StartSearchingEvent;
    }

    protected override void OnDestroy()
    {
        GameManager.LevelCreatedEvent -= OnLevelCreate;
        GameManager.StartSearchingEvent -= GameManager_StartSearchingEvent;
        Scene.Shared.Release(this);
    }

    private void GameManager_StartSearchingEvent() => GenerateRandomSkins();

    public void OnLevelCreate(Level newLevel) { }

    public int GetRandomize()
    {
        int season = SeasonManager.Instance.CurrentSeason;
        return season switch
        {
            <= 2 => 0,
            3 => 10,
            4 => 15,
            5 => 20,
            _ => 25,
        };
    }

    public void GenerateRandomSkins()
    {
        var shirt = StoreManager.Instance?.TshirtInUse();
        var chosen = new List<TextureDesc>();
        int threshold = GetRandomize();
        foreach (var material in aiMaterials)
        {
            int r = Scene.Random.Range(0, 101);
            var pool = threshold < r ? colors : skins;
            // Fall back to the other pool when this one cannot give a new shirt.
            if (!HasFree(pool, shirt, chosen)) pool = ReferenceEquals(pool, colors) ? skins : colors;
            if (!HasFree(pool, shirt, chosen)) break;
            TextureDesc pick;
            do pick = pool[Scene.Random.Range(0, pool.Count)];
            while (pick == shirt || CheckItemInList(chosen, pick));
            chosen.Add(pick);
        }
        for (int i = 0; i < chosen.Count; i++)
        {
            aiMaterials[i].MainTexture = chosen[i];
            aiMaterials[i].Touch();
        }
        GenerateBodies();
    }

    /// <summary>The body of each computer runner for this race, by the index of its material.</summary>
    public readonly List<int> characterIds = new();
    private readonly List<int> bodyOrder = new();

    /// <summary>
    /// Each computer runner gets its own body, none the user's while other bodies are left: the bodies
    /// in a random order with the user's last, taken in turn (and again from the start in a larger race).
    /// </summary>
    public void GenerateBodies()
    {
        int user = StoreManager.Instance?.CharacterInUse() ?? 0;
        bodyOrder.Clear();
        for (int id = 0; id < MAXCHARACTERCOUNT; id++) if (id != user) bodyOrder.Add(id);
        for (int i = bodyOrder.Count - 1; i > 0; i--)
        {
            int j = Scene.Random.Range(0, i + 1);
            (bodyOrder[i], bodyOrder[j]) = (bodyOrder[j], bodyOrder[i]);
        }
        if (user is >= 0 and < MAXCHARACTERCOUNT) bodyOrder.Add(user);
        characterIds.Clear();
        for (int i = 0; i < aiMaterials.Count; i++) characterIds.Add(bodyOrder[i % bodyOrder.Count]);
    }

    /// <summary>The body drawn for this race for the computer runner wearing <paramref name="material"/>.</summary>
    public int GetCharacterId(Material? material)
    {
        int i = material != null ? aiMaterials.IndexOf(material) : -1;
        return i >= 0 && i < characterIds.Count ? characterIds[i] : GetCharacterId();
    }

    private static bool HasFree(List<TextureDesc> pool, TextureDesc? shirt, List<TextureDesc> chosen)
    {
        foreach (var t in pool)
        {
            if (t != shirt && !chosen.Contains(t)) return true;
        }
        return false;
    }

    public TextureDesc GetRandomSkin() => skins[Scene.Random.Range(0, skins.Count)];

    public TextureDesc GetRandomColor() => colors[Scene.Random.Range(0, colors.Count)];

    public bool CheckItemInList(List<TextureDesc> list, TextureDesc newTexture) => list.Contains(newTexture);

    public int GetCharacterId()
    {
        int r = Scene.Random.Range(0, 101);
        return GetRandomize() < r ? 0 : Scene.Random.Range(1, MAXCHARACTERCOUNT);
    }
}

/// <summary>The shirt textures of the game: plain colours for everyday runners, special ones for later seasons.</summary>
public static class Looks
{
    public static readonly TextureDesc[] PlainShirts =
    [
        TextureDesc.Shirt(TexturePattern.Stripes, Rgba.FromHex("#1e88e5"), Rgba.FromHex("#bbdefb"), count: 5),
        TextureDesc.Shirt(TexturePattern.Checks, Rgba.FromHex("#43a047"), Rgba.FromHex("#c8e6c9"), count: 6),
        TextureDesc.Shirt(TexturePattern.Stripes, Rgba.FromHex("#8e24aa"), Rgba.FromHex("#e1bee7"), count: 4),
        TextureDesc.Shirt(TexturePattern.Zigzag, Rgba.FromHex("#e53935"), Rgba.FromHex("#ffcdd2"), count: 4),
        TextureDesc.Shirt(TexturePattern.Dots, Rgba.FromHex("#00897b"), Rgba.FromHex("#b2dfdb"), count: 6),
        TextureDesc.Shirt(TexturePattern.Checks, Rgba.FromHex("#fdd835"), Rgba.FromHex("#5d4037"), count: 5),
    ];

    public static readonly TextureDesc[] SpecialShirts =
    [
        TextureDesc.Shirt(TexturePattern.Stars, Rgba.FromHex("#283593"), Rgba.FromHex("#ffd54f"), count: 3),
        TextureDesc.Shirt(TexturePattern.Number, Rgba.FromHex("#c62828"), Rgba.FromHex("#ffffff"), number: 9),
        TextureDesc.Shirt(TexturePattern.Gradient, Rgba.FromHex("#00bcd4"), Rgba.FromHex("#ffeb3b")),
        TextureDesc.Shirt(TexturePattern.Stars, Rgba.FromHex("#212121"), Rgba.FromHex("#ff4081"), count: 4),
        TextureDesc.Shirt(TexturePattern.Number, Rgba.FromHex("#2e7d32"), Rgba.FromHex("#ffffff"), number: 3),
    ];

    /// <summary>The user's shirts in the store's order (item 0 is worn by default).</summary>
    public static readonly TextureDesc[] UserShirts =
    [
        TextureDesc.Shirt(TexturePattern.Stripes, Rgba.FromHex("#ff6b35"), Rgba.FromHex("#ffd23f"), count: 6),
        TextureDesc.Shirt(TexturePattern.Stars, Rgba.FromHex("#ff6b35"), Rgba.FromHex("#ffffff"), count: 3),
    ];
}
