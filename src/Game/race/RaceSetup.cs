using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;

namespace LapRunners.Game;

/// <summary>Choices for building the race scene; the defaults are the game as shipped.</summary>
public sealed class RaceSetupOptions
{
    /// <summary>Computer runners in the roster (the largest race needs 3 with the default rules).</summary>
    public int ComputerRunners { get; init; } = 3;

    /// <summary>Every normal race has exactly this many computer runners (1-5), or none: the configured count.</summary>
    public int? RaceComputerRunners { get; init; }

    /// <summary>The computer driver drives the user's runner at this hardness (0-100), or none: the user taps.</summary>
    public int? Autoplay { get; init; }

    /// <summary>A rule that replaces the configured one, or none.</summary>
    public GameManager.GameMode? Rule { get; init; }

    /// <summary>Open the development settings panel at the start.</summary>
    public bool Dev { get; init; }

    /// <summary>Race only this course of the catalogue (its file name), or none for the campaign order.</summary>
    public string? Course { get; init; }

    /// <summary>The advertising host; none means the desktop's (no adverts).</summary>
    public IAdvertHost? AdvertHost { get; init; }

    /// <summary>Coins in normal races too (otherwise only when the configuration's InGameGold is on).</summary>
    public bool Coins { get; init; }

    /// <summary>The first race's theme by name, or none for the first of the list.</summary>
    public string? Theme { get; init; }
}

public static partial class GameSetup
{
    public const string CatalogueFile = "catalogue.json";

    /// <summary>
    /// Reads the course catalogue: the list of course files in <c>courses/catalogue.json</c>, in map order.
    /// Every course is built as a template and checked for what a race needs; any fault stops the load with
    /// a message naming the file.
    /// </summary>
    public static List<Level> LoadCatalogue(SceneLoader loader, string assets, List<string>? names = null)
    {
        var folder = Path.Combine(assets, "courses");
        var catalogue = Path.Combine(folder, CatalogueFile);
        names ??= ReadCatalogue(catalogue);
        if (names.Count == 0) throw new SceneDataException($"{catalogue}: the catalogue lists no course");
        var levels = new List<Level>();
        foreach (var name in names)
        {
            var file = Path.Combine(folder, name + ".json");
            if (!File.Exists(file)) throw new SceneDataException($"{catalogue}: course '{name}' has no file {file}");
            var root = loader.LoadAsTemplate(file);
            levels.Add(CheckCourse(file, root));
        }
        return levels;
    }

    public static List<string> ReadCatalogue(string catalogue)
    {
        var node = SceneLoader.ReadJsonFile(catalogue);
        if (node is not JsonObject root) throw new SceneDataException($"{catalogue}: the file must hold a JSON object with a field 'courses'");
        if (root["courses"] is not JsonArray list) throw new SceneDataException($"{catalogue}: field 'courses': a list of course file names is required");
        var names = new List<string>();
        foreach (var item in list)
        {
            if (item is not JsonValue v || !v.TryGetValue<string>(out var s) || s.Length == 0)
                throw new SceneDataException($"{catalogue}: field 'courses': every entry must be a course file name, got {item?.ToJsonString() ?? "nothing"}");
            if (!IsPlainCourseName(s))
                throw new SceneDataException($"{catalogue}: field 'courses': '{s}' is not a plain course name (letters, digits, '_' and '-' only: a file in the course folder, without .json)");
            names.Add(s);
        }
        return names;
    }

    /// <summary>
    /// A course is named by a file of the course folder without its ".json": no folder, no "..", nothing
    /// absolute, so no name can reach a file outside the course folder.
    /// </summary>
    public static bool IsPlainCourseName(string name)
    {
        if (name.Length is 0 or > 64) return false;
        foreach (char ch in name)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return false;
        }
        return true;
    }

    /// <summary>A course must have exactly one top object with a Level, a start point and a lap line.</summary>
    public static Level CheckCourse(string file, GameObject root)
    {
        Level? level = null;
        string top = "";
        foreach (var child in root.Transform.Children)
        {
            var l = child.GameObject.GetComponent<Level>();
            if (l == null) continue;
            if (level != null) throw Fail(file, child.GameObject.Name, "Level", $"a course has one top object with a Level; '{top}' has one too");
            level = l;
            top = child.GameObject.Name;
        }
        if (level == null) throw Fail(file, root.Transform.ChildCount > 0 ? root.Transform.GetChild(0).GameObject.Name : "(file)", "Level", "no top object carries a Level component");
        if (level.startPosition == null) throw Fail(file, top, "startPosition", "the Level needs a start point (\"@StartPoint\")");
        if (level.startDirection.LengthSquared() < 1e-6f) throw Fail(file, top, "startDirection", "the start direction must not be zero");
        var finishes = level.GameObject.GetComponentsInChildren<LevelFinish>(includeInactive: true);
        if (finishes.Count == 0) throw Fail(file, top, "LevelFinish", "the course has no lap line (an object with a LevelFinish)");
        foreach (var f in finishes)
        {
            var trigger = f.GetComponent<Collider>();
            if (trigger == null || !trigger.IsTrigger) throw Fail(file, PathOf(f.GameObject, level.GameObject), "LevelFinish", "the lap line needs a trigger collider on the same object");
            if (f.finishDirection.LengthSquared() < 1e-6f) throw Fail(file, PathOf(f.GameObject, level.GameObject), "finishDirection", "the crossing direction must not be zero");
            if (f.isTeleportFinish && f.teleportPosition == null) throw Fail(file, PathOf(f.GameObject, level.GameObject), "teleportPosition", "a teleporting lap line needs its arrival point");
        }
        level.finishPosition ??= finishes[0].Transform;
        return level;
    }

    private static string PathOf(GameObject go, GameObject top)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t != null && t.GameObject != top.Transform.Parent?.GameObject; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }

    private static SceneDataException Fail(string file, string obj, string field, string message) =>
        new($"{file}: object '{obj}', field '{field}': {message}");

    /// <summary>The race camera from the "Main Camera" template (its tuning is data), or a plain one.</summary>
    public static CameraFollower AddCamera(Scene scene, SceneLoader loader)
    {
        var cam = Presentation(scene, loader, "Main Camera", () =>
        {
            var go = scene.CreateObject("Main Camera");
            go.AddComponent<CameraComponent>();
            go.AddComponent<CameraFollower>();
            return go;
        });
        return cam.GetComponent<CameraFollower>()!;
    }

    private static GameObject Presentation(Scene scene, SceneLoader loader, string template, Func<GameObject> fallback) =>
        loader.Templates.TryGetValue(template, out var t) ? scene.Instantiate(t) : fallback();

    /// <summary>The coin manager with the coin templates and four pickup sparkles that take turns.</summary>
    public static CoinManager AddCoins(Scene scene, SceneLoader loader)
    {
        var coins = scene.CreateObject("Coins").AddComponent<CoinManager>();
        foreach (var name in new[] { "Coin", "CoinSilver", "CoinGem" })
        {
            if (loader.Templates.TryGetValue(name, out var t) && t.GetComponent<Coin>() is { } coin) coins.coinTemplates.Add(coin);
        }
        if (loader.Templates.TryGetValue("CoinSparkle", out var sparkle))
        {
            for (int i = 0; i < 4; i++)
            {
                var fx = scene.Instantiate(sparkle, coins.Transform);
                fx.SetActive(true);
                coins.coinCollectedParticles.Add(fx.GetComponent<ParticleEmitter>()!);
            }
        }
        return coins;
    }

    /// <summary>The whole game scene: services, camera, runners, the orchestrator with its catalogue, and the screens.</summary>
    public static GameManager BuildRace(Scene scene, string assets, RaceSetupOptions? options = null)
    {
        options ??= new RaceSetupOptions();
        Layers.Configure(scene.Physics);
        var loader = CreateLoader(assets);
        var levels = LoadCatalogue(loader, assets);
        int customIndex = -1;
        if (options.Course != null)
        {
            if (!IsPlainCourseName(options.Course))
                throw new SceneDataException($"course '{options.Course}' is not a plain course name (letters, digits, '_' and '-' only: a course of the catalogue)");
            var names = ReadCatalogue(Path.Combine(assets, "courses", CatalogueFile));
            customIndex = names.IndexOf(options.Course);
            if (customIndex < 0) throw new SceneDataException($"course '{options.Course}' is not in the catalogue ({string.Join(", ", names)})");
        }

        scene.CreateObject("TaskHandler").AddComponent<BasicTaskHandler>();
        MultiLanguageControl.ResourcePath ??= Path.Combine(assets, MultiLanguageControl.ResourceFileName);
        scene.CreateObject("Languages").AddComponent<MultiLanguageControl>();
        var sound = scene.CreateObject("Sound");
        sound.AddComponent<SoundCtr>();
        sound.AddComponent<MusicManager>();
        sound.AddComponent<SoundFx>();
        var ads = scene.CreateObject(AdsMgr.ObjectName).AddComponent<AdsMgr>();
        ads.host = options.AdvertHost ?? new DesktopAdvertHost();
        // The bridge's back-key quit asks first on the desktop, as Esc does.
        ads.QuitGame += () =>
        {
            if (QuitUi.Instance is { } ask) ask.Ask();
            else scene.Quit();
        };
        if (ads.host is DesktopAdvertHost desktopHost)
        {
            desktopHost.QuitRequested += scene.Quit;
            scene.CreateObject("Toast").AddComponent<ToastUi>().Listen(desktopHost);
        }
        scene.CreateObject("Config").AddComponent<FirebaseController>();
        var store = scene.CreateObject("Store");
        store.AddComponent<StoreManager>();
        if (loader.Templates.TryGetValue("StoreItems", out var items)) scene.Instantiate(items, store.Transform).Name = "StoreItems";
        var themes = Presentation(scene, loader, "Themes", () => scene.CreateObject("Themes").AddComponent<ThemeManager>().GameObject).GetComponent<ThemeManager>()!;
        if (options.Theme != null) themes.StartWith(options.Theme);
        AddCoins(scene, loader);
        var skins = scene.CreateObject("AiSkins").AddComponent<AiSkinManager>();

        var follower = AddCamera(scene, loader);

        var runners = new List<Controller>();
        int rosterSize = Math.Max(options.ComputerRunners, options.RaceComputerRunners ?? 0);
        for (int i = 0; i <= rosterSize; i++)
        {
            var go = scene.Instantiate(loader.Templates["Runner"]);
            go.Name = i == 0 ? UserRunnerName : "Runner " + i;
            go.AddComponent<RunnerRescue>();
            var c = go.GetComponent<Controller>()!;
            if (i > 0) go.AddComponent<AIPlayerNew>();
            else if (options.Autoplay is { } hardness)
            {
                c.autoPlay = true;
                go.AddComponent<AIPlayerNew>().SetAIHardnessLevel(hardness);
            }
            // Each runner wears its own material; the looks manager gives the computer runners new shirts per race.
            c.playerMaterial = new Material { Name = "Shirt " + i, MainTexture = i == 0 ? Looks.UserShirts[0] : Looks.PlainShirts[(i - 1) % Looks.PlainShirts.Length] };
            if (i > 0) skins.aiMaterials.Add(c.playerMaterial);
            // Side by side in depth, so a pack on the same spot still shows every runner; the user's is in front.
            c.zOffset = i == 0 ? -0.7f : 0.55f * ((i - 1) % 3);
            var fx = scene.Instantiate(loader.Templates["DieFx"], go.Transform);
            c.dieFx = fx;
            c.DeActivePlayer();
            runners.Add(c);
        }
        follower.player = runners[0];

        var finish = scene.Instantiate(loader.Templates["FinishFx"]);
        var gmObject = scene.CreateObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gm.players = runners;
        gm.levels = levels;
        gm.cameraFollower = follower;
        gm.finishFx = finish.GetComponentInChildren<ParticleEmitter>();
        gm.ruleOverride = options.Rule;
        gm.coinsInEveryRace = options.Coins;
        gm.levelNames = ReadCatalogue(Path.Combine(assets, "courses", CatalogueFile));
        gm.worldRecord = WorldRecordData.Load(Path.Combine(assets, "records", WorldRecordData.FileName), gm.levelNames);
        var ghosts = gmObject.AddComponent<GhostManager>();
        for (int i = 0; loader.Templates.TryGetValue("Character" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), out var body); i++) ghosts.bodyTemplates.Add(body);
        if (options.RaceComputerRunners is { } count) gm.runnerCountOverride = count + 1;
        if (customIndex >= 0)
        {
            gm.useCustomMap = true;
            gm.currentLevelIndex = customIndex;
        }

        SearchUi.CreatePlatform(scene, loader.Templates, runners);
        var canvas = scene.CreateObject("Canvas");
        var screens = canvas.AddComponent<UiManagerNew>();
        screens.worldRecordUi?.mapSprites.AddRange(CourseThumbnails.Load(assets, gm.levelNames));
        StoreUi.Create(scene, canvas.Transform, store.GetComponent<StoreManager>()!, ghosts.bodyTemplates);
        var privacy = scene.CreateObject("UserPrivacy").AddComponent<UserPrivacy>();
        privacy.documentsFolder = Path.Combine(assets, "legal");
        if (ads.host is DesktopAdvertHost linkHost) linkHost.PrivacyDialogRequested += privacy.ShowDocument;
        // The desktop's own screens, above the game's.
        scene.CreateObject("Settings").AddComponent<SettingsUi>();
        scene.CreateObject("Pause").AddComponent<PauseUi>();
        scene.CreateObject("Quit").AddComponent<QuitUi>();
        scene.CreateObject("DevKey").AddComponent<DevPanelKey>().openAtStart = options.Dev;
        return gm;
    }
}
