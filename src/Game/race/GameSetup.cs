/*
 * Turns the asset folder into a free-run scene that is ready to play. FindAssets locates the
 * folder, CreateLoader registers the runner animations and the template files, and BuildFreeRun
 * uses that loader to add the services, the runners, the camera and then the course. The runners
 * travel in one list whose index 0 is the user's; the looks, the camera and FreeRun depend on that
 * order. FreeRun takes over through the scene's callbacks: Start lines the runners up and releases
 * them, and Update waits for the optional dance.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;
using LapRunners.Platform.SceneData;

namespace LapRunners.Game;

/// <summary>Builds the game's scene from the asset folder: shared services, runners, camera and a course.</summary>
public static partial class GameSetup
{
    public const string UserRunnerName = "Player";

    /// <summary>Finds the asset folder next to the program, or in the source tree when run from it.</summary>
    public static string FindAssets()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            // Climbs until Parent is null at the root. Started in /game/bin/out it tries
            // /game/bin/out/assets, /game/bin/assets, /game/assets and /assets.
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                // Asking for a known file inside keeps an unrelated folder named "assets" from
                // ending the search too early.
                if (File.Exists(Path.Combine(candidate, "templates", "pieces.json"))) return candidate;
            }
        }
        throw new SceneDataException("the game's assets folder (with templates/pieces.json) was not found next to the program or above the current folder");
    }

    public static SceneLoader CreateLoader(string assets)
    {
        var animation = Path.Combine(assets, "animation");
        try
        {
            AnimationLibrary.LoadOnce("runner", animation);
        }
        catch (LapRunners.Platform.Animation.AnimationDataException e)
        {
            // One kind of fault for every data file the game cannot use.
            throw new SceneDataException($"{animation}: {e.Message}");
        }
        var loader = new SceneLoader(GameDataJson.Default, typeof(GameSetup).Assembly);
        // GetFiles promises no order, so the ordinal sort makes the templates load in the same
        // sequence on each machine.
        foreach (var file in Directory.GetFiles(Path.Combine(assets, "templates"), "*.json").Order(StringComparer.Ordinal))
        {
            loader.LoadTemplates(file);
        }
        return loader;
    }

    /// <summary>The free-run scene: the user's runner and <paramref name="computerRunners"/> others on one course, running at once.</summary>
    public static FreeRun BuildFreeRun(Scene scene, string assets, string course = "test_course", int computerRunners = 0, int character = 0)
    {
        // The name becomes part of a path, so it is checked before the path is built. This and the
        // file check come before the first change to the scene, so a wrong name leaves the scene
        // as it was.
        if (!IsPlainCourseName(course))
            throw new SceneDataException($"course '{course}' is not a plain course name (letters, digits, '_' and '-' only: a file in {Path.Combine(assets, "courses")}, without .json)");
        var courseFile = Path.Combine(assets, "courses", course + ".json");
        if (!File.Exists(courseFile)) throw new SceneDataException($"course '{course}' has no file {courseFile}");
        Layers.Configure(scene.Physics);
        var loader = CreateLoader(assets);
        scene.CreateObject("TaskHandler").AddComponent<BasicTaskHandler>();
        // A path that was set earlier is kept; only a missing one is filled in.
        MultiLanguageControl.ResourcePath ??= Path.Combine(assets, MultiLanguageControl.ResourceFileName);
        scene.CreateObject("Languages").AddComponent<MultiLanguageControl>();
        scene.CreateObject("SDKManager").AddComponent<AdsMgr>();

        var runners = new List<Controller>();
        // The user's runner must be added first, because index 0 marks the user from here on.
        var user = scene.Instantiate(loader.Templates["Runner"]);
        user.Name = UserRunnerName;
        runners.Add(user.GetComponent<Controller>()!);
        for (int i = 0; i < computerRunners; i++)
        {
            var ai = scene.Instantiate(loader.Templates["Runner"]);
            ai.Name = "Runner " + (i + 1);
            ai.AddComponent<AIPlayerNew>();
            runners.Add(ai.GetComponent<Controller>()!);
        }
        for (int i = 0; i < runners.Count; i++)
        {
            // Until the store and the computer runners' looks exist, each runner gets its own shirt and body.
            var r = runners[i];
            // Body ids wrap at 4: character 2 with three runners gives 2, 3, 0. The character must
            // not be negative, since % keeps the sign.
            r.activeCharacterTypeId = (character + i) % 4;
            // Computer runners start at index 1, so i - 1 gives the first of them plain shirt 0;
            // the shirts repeat once the array is used up.
            var shirt = i == 0 ? Looks.UserShirts[0] : Looks.PlainShirts[(i - 1) % Looks.PlainShirts.Length];
            r.playerMaterial = new Material { Name = "Shirt", MainTexture = shirt };
            r.playerName = i == 0 ? MultiLanguageControl.GetText("defaultName") : r.GameObject.Name;
            if (r.nameField != null)
            {
                r.nameField.Text = r.playerName;
                r.nameField.Color = i == 0 ? Controller.UserColor : TexturePixels.AverageColor(shirt);
                r.nameField.Priority = i == 0 ? 1 : 0;
            }
        }

        var follower = AddCamera(scene, loader);
        follower.player = runners[0];

        var level = loader.LoadInto(scene, courseFile);
        var run = scene.CreateObject("FreeRun").AddComponent<FreeRun>();
        // FreeRun.Start reads these three fields, so they have to be filled before it runs.
        run.course = level;
        run.runners = runners;
        run.cameraFollower = follower;
        return run;
    }
}


/// <summary>Places the runners at the course's start point and lets them run, with no race around them.</summary>
public sealed class FreeRun : Behaviour
{
    public GameObject? course;
    public List<Controller> runners = new();
    public CameraFollower? cameraFollower;
    /// <summary>Game time at which every runner stops and dances (a look at the celebrations); negative = never.</summary>
    public float danceAt = -1f;
    private bool danced;

    protected override void Start()
    {
        var start = course?.Transform.Find("StartPoint")?.Position ?? new Vector3(0, 2, 0);
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            // Runners face +x and stand 1.2 apart behind the start point: x offsets 0, -1.2, -2.4,
            // with the user in front.
            r.Transform.Position = start + new Vector3(-1.2f * i, 0, 0);
            r.isPlayerActive = true;
            r.canInteraction = true;
            r.SetStartDirection(new Vector3(1, 0, 0));
            r.isGamePlaying = true;
        }
        cameraFollower?.SetCamera();
        cameraFollower?.AnimateCamera();

        var hint = Scene.CreateObject("Hint");
        var panel = hint.AddComponent<UiPanel>();
        panel.Anchor = new Vector2(0.5f, 0f);
        panel.Pivot = new Vector2(0.5f, 0f);
        panel.Offset = new Vector2(0, 16);
        panel.Size = new Vector2(900, 56);
        panel.Background = new Rgba(30, 60, 110, 150);
        var text = Scene.CreateObject("HintText", hint.Transform).AddComponent<UiText>();
        text.Stretch(8);
        text.FontSize = 26;
        text.Text = MultiLanguageControl.GetText("genericTip1");
    }

    protected override void Update()
    {
        // The danced flag makes this happen once; without it the trigger would be set again on
        // each later frame.
        if (danced || danceAt < 0f || Time.Now < danceAt) return;
        danced = true;
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            r.isGamePlaying = false;
            r.ResetVelocity();
            // The dance number cycles through 0 to 3 and is set before the trigger, so it is in
            // place when the dance begins.
            r.SetAnimFloat("DanceType", i % 4);
            r.SetAnimTrigger("Dance");
            if (r.activeCharacter != null) r.activeCharacter.Transform.EulerAngles = new Vector3(0, 180, 0);
        }
    }

    /// <summary>
    /// Throws on an empty list, so at least one runner must have been added.
    /// </summary>
    public Controller User => runners[0];
}
