/*
 * Awake builds the screen's elements switched off, and Show fills in the caption and tip for the
 * GameManager's current mode, so the mode has to be set before Show. StartForSearching then
 * readies the slots in players, gives the user slot 0 and starts the Searching coroutine, which
 * names one opponent after another and finally invokes the stored callback. A name set on a
 * SearchingPlayer slot also goes to the Controller it presents, which is how the race gets it.
 * CreatePlatform and PlaceInView are static and touch no SearchUi instance: they build the slots
 * and position them for the camera.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// The opponent search before every normal race: the runners of the coming race appear one by one on a
/// platform in front of the camera with their names while a bar fills, under the race rule's caption and a
/// tip. The names given here are the runners' names for the race. When the last slot is filled the
/// callback starts the race.
/// </summary>
public sealed class SearchUi : UiPanelBase
{
    /// <summary>
    /// The pool GetRandomName draws from; nameIndexes refers to it by position.
    /// </summary>
    public static readonly string[] names = ["GG", "Mj", "榜一", "Kill", "高手", "007", "JK", "MM", "新人"];
    public const float BarWidth = 520f;

    public UiText? tipText;
    public UiImage? loadingBar;
    /// <summary>
    /// The width that stands for a full bar, 520 - 8 = 512, taken in Awake from the bar as built.
    /// </summary>
    public float _loadingBarFullLength;
    public UiText? titleImage;
    public UiText? titleText;
    public UiText? titleTextUnderlay;
    public UiText? searchingText;
    public float spaceBetweenCharacters = 2.5f;
    public string battleRoyaleTitle = "LAST RUNNER STANDING";
    public string classicModeTitle = "CLASSIC RACE";
    /// <summary>
    /// Slot 0 is the user, the others opponents. The list may be empty or shorter than the number
    /// of runners; names without a slot go straight to the GameManager's roster.
    /// </summary>
    public List<SearchingPlayer> players = new();
    public List<string> _tipsForBattleRoyalMode = new();
    public List<string> _tipsForFixedLapMode = new();
    public Action? _searchFinished;
    /// <summary>
    /// Positions in names already handed out in the current search; Searching clears it at its
    /// start.
    /// </summary>
    public List<int> nameIndexes = new();
    // The language the tips were made in: made again after the player picks another.
    private Languages? tipsLanguage;

    protected override void Awake()
    {
        root = Ui.Root(Scene, "SearchRoot", Transform);
        var t = root.Transform;
        var top = Ui.Card(Scene, "TopCard", t, new Vector2(0.5f, 0f), new Vector2(620, 176), new Vector2(0, 100));
        titleTextUnderlay = Ui.Text(Scene, "TitleUnderlay", top.Transform, new Vector2(0.5f, 0f), new Vector2(580, 70), 52, "", new Vector2(3, 47));
        titleTextUnderlay.Color = new Rgba(20, 30, 70, 160);
        titleTextUnderlay.OutlineWidth = 0;
        titleText = Ui.Text(Scene, "Title", top.Transform, new Vector2(0.5f, 0f), new Vector2(580, 70), 52, "", new Vector2(0, 44));
        // Lies on the same spot as titleText; Show leaves just one of the two switched on.
        titleImage = Ui.Text(Scene, "TitleImage", top.Transform, new Vector2(0.5f, 0f), new Vector2(580, 70), 54, "", new Vector2(0, 44));
        titleImage.Color = UiColors.Gold;
        titleImage.OutlineWidth = 6;
        titleImage.OutlineColor = new Rgba(150, 70, 10);
        searchingText = Ui.Text(Scene, "Searching", top.Transform, new Vector2(0.5f, 0f), new Vector2(560, 40), 28, "", new Vector2(0, 96));
        searchingText.Color = UiColors.Pale;
        var barBack = Ui.Image(Scene, "BarBack", top.Transform, new Vector2(0.5f, 1f), new Vector2(BarWidth, 30), new Rgba(20, 44, 92, 220), offset: new Vector2(0, -32));
        barBack.CornerRadius = 15;
        barBack.Outline = new Rgba(255, 255, 255, 150);
        barBack.OutlineWidth = 2;
        loadingBar = Ui.Image(Scene, "Bar", barBack.Transform, new Vector2(0f, 0.5f), new Vector2(BarWidth - 8, 22), UiButton.MainColor);
        // With the pivot on the left edge a change of width moves only the right end, so the bar
        // fills from left to right. The offset of 4 and the width of BarWidth - 8 leave a margin
        // of 4 at both ends.
        loadingBar.Pivot = new Vector2(0f, 0.5f);
        loadingBar.Offset = new Vector2(4, 0);
        loadingBar.CornerRadius = 11;
        loadingBar.Sheen = true;
        // Read before SetBarWidth(0f) below, which overwrites the size this comes from.
        _loadingBarFullLength = loadingBar.Size.X;
        SetBarWidth(0f);

        var tipCard = Ui.Card(Scene, "TipCard", t, new Vector2(0.5f, 1f), new Vector2(620, 84), new Vector2(0, -60));
        tipText = Ui.Fill(Scene, "Tip", tipCard.Transform, 28, "", 12);
        tipText.Wrap = true;
        tipText.Color = UiColors.Tip;
        root.SetActive(false);
    }

    protected override void Start()
    {
        BuildTips();
        SetBarWidth(0f);
    }

    private void BuildTips()
    {
        // tipsLanguage is null at first, so the first call gets past this check; later calls
        // rebuild the lists only after a change of language.
        if (tipsLanguage == MultiLanguageControl.CurrentLanguage) return;
        tipsLanguage = MultiLanguageControl.CurrentLanguage;
        _tipsForBattleRoyalMode.Clear();
        _tipsForFixedLapMode.Clear();
        _tipsForBattleRoyalMode.AddRange([MultiLanguageControl.GetText("lastManTip1"), MultiLanguageControl.GetText("genericTip1"), MultiLanguageControl.GetText("genericTip2")]);
        // The translated text has a * where the number belongs. The 3 is written here, not read
        // from the GameManager.
        _tipsForFixedLapMode.AddRange([MultiLanguageControl.GetText("classicModeTip1").Replace("*", "3", StringComparison.Ordinal), MultiLanguageControl.GetText("genericTip1"), MultiLanguageControl.GetText("genericTip2")]);
    }

    private void SetBarWidth(float width)
    {
        if (loadingBar == null) return;
        loadingBar.Size = new Vector2(width, loadingBar.Size.Y);
        // At a width of 0.5 or less the bar is switched off altogether; a later, larger width
        // switches it on again.
        loadingBar.GameObject.SetActive(width > 0.5f);
    }

    public float BarWidthNow => loadingBar?.Size.X ?? 0f;

    public override void Show(bool value)
    {
        base.Show(value);
        if (!value) return;
        // The language may have changed since Start, so the tips are checked again at each
        // showing.
        BuildTips();
        var gm = GameManager.Instance;
        // Without a GameManager the screen falls back to the battle royale texts.
        bool classic = gm != null && gm.gameMode == GameManager.GameMode.fixedLap;
        string caption = MultiLanguageControl.GetText(classic ? "classicMode" : "lastManStanding");
        if (titleText != null) titleText.Text = caption;
        if (titleTextUnderlay != null) titleTextUnderlay.Text = caption;
        if (titleImage != null) titleImage.Text = classic ? classicModeTitle : battleRoyaleTitle;
        if (searchingText != null) searchingText.Text = MultiLanguageControl.GetText("searching");
        var tips = classic ? _tipsForFixedLapMode : _tipsForBattleRoyalMode;
        if (tipText != null) tipText.Text = tips[Scene.Random.Range(0, tips.Count)];
        // English gets the fixed gold title, other languages the translated caption with its
        // underlay.
        bool english = MultiLanguageControl.IsEnglish;
        titleImage?.GameObject.SetActive(english);
        titleText?.GameObject.SetActive(!english);
        titleTextUnderlay?.GameObject.SetActive(!english);
    }

    public void StartForSearching(Action callback)
    {
        int n = GameManager.Instance?.activePlayerCount ?? 1;
        SetSearchingPlayerCount(n);
        SetActivePlayerPositions(n);
        // Clears the slots of the last search. It has to come before SetLocalPlayer, or the user's
        // name and figure would be wiped again.
        foreach (var p in players) p.ResetPlayer();
        _searchFinished = callback;
        SetLocalPlayer();
        // The user counts as found already: with 4 runners the bar starts at 512 / 4 = 128.
        SetBarWidth(_loadingBarFullLength / n);
        StartCoroutine(Searching(n));
    }

    public void SetSearchingPlayerCount(int n)
    {
        for (int i = 0; i < players.Count; i++) players[i].GameObject.SetActive(i < n);
    }

    /// <summary>The shown slots in a row, centred on the platform.</summary>
    public void SetActivePlayerPositions(int n)
    {
        // Limited to the slots that exist; with none there is nothing to place, and the index
        // shown - 1 below would be invalid.
        int shown = Math.Min(n, players.Count);
        if (shown == 0) return;
        for (int k = 0; k < shown; k++)
        {
            var p = players[k].Transform.LocalPosition;
            players[k].Transform.LocalPosition = new Vector3(k * spaceBetweenCharacters, p.Y, p.Z);
        }
        // Half the distance from first to last slot, taken off each. Four slots at 0, 2.5, 5 and
        // 7.5 give 3.75 and end at -3.75, -1.25, 1.25 and 3.75.
        var half = (players[shown - 1].Transform.LocalPosition - players[0].Transform.LocalPosition) * 0.5f;
        for (int k = 0; k < shown; k++) players[k].Transform.LocalPosition -= half;
    }

    public void SetLocalPlayer()
    {
        // The menu's name comes first, then the GameManager's. Only null moves on to the next
        // source; an empty name is kept.
        string user = UiManagerNew.Instance?.mainMenuUi?.GetUserName() ?? GameManager.Instance?.GetPlayerName() ?? "";
        if (players.Count > 0) players[0].SetPlayer(user);
        else GameManager.Instance?.players.FirstOrDefault()?.SetPlayer(user);
    }

    /// <summary>
    /// Takes 0.3 to 0.5 s per opponent and then one more second. With n = 1 the loop is skipped and
    /// only that second passes.
    /// </summary>
    private IEnumerator<object?> Searching(int n)
    {
        yield return WaitForEndOfFrame.Instance;
        nameIndexes.Clear();
        for (int i = 1; i < n; i++)
        {
            float w = Scene.Random.Range(0.3f, 0.5f);
            // With 4 runners the targets are 256, 384 and 512, so the bar is full when the last
            // opponent appears.
            float start = BarWidthNow, target = _loadingBarFullLength * (i + 1) / n;
            for (float t = 0f; t < w; t += Time.DeltaTime)
            {
                SetBarWidth(start + (target - start) * (t / w));
                yield return null;
            }
            // The loop ends once t reaches w, without drawing that last step, so the exact target
            // is set here.
            SetBarWidth(target);
            string name = GetRandomName();
            if (i < players.Count) players[i].SetPlayer(name);
            else if (GameManager.Instance is { } gm && i < gm.players.Count) gm.players[i].SetPlayer(name);
        }
        yield return new WaitForSeconds(1f);
        var done = _searchFinished;
        // Cleared before the call, so that a callback which starts a new search does not have its
        // own callback wiped afterwards.
        _searchFinished = null;
        done?.Invoke();
    }

    /// <summary>
    /// Draws up to ten times for a name not yet used in this search. After ten repeats it returns
    /// the last one drawn, so a name can occur twice, but the method ends even when the whole pool
    /// is used up.
    /// </summary>
    public string GetRandomName()
    {
        int index = 0;
        for (int k = 0; k < 10; k++)
        {
            index = Scene.Random.Range(0, names.Length);
            if (nameIndexes.Contains(index)) continue;
            nameIndexes.Add(index);
            return names[index];
        }
        return names[index];
    }

    /// <summary>
    /// The 3D platform with one slot per runner (each with the four bodies), built from the character
    /// templates; slot i presents runner i of the roster.
    /// </summary>
    public static GameObject CreatePlatform(Scene scene, IReadOnlyDictionary<string, GameObject>? templates, IReadOnlyList<Controller> runners)
    {
        var platform = scene.CreateObject("SearchPlatform");
        var stage = scene.CreateObject("Stage", platform.Transform);
        var disc = stage.AddComponent<MeshRenderer>();
        disc.Shape = MeshShape.RoundedBox;
        disc.Size = new Vector3(13.5f, 0.5f, 3.2f);
        disc.Color = new Rgba(90, 150, 230);
        // Lowered by half its height of 0.5, which for a box centred on its origin puts the top at
        // y 0, level with the slots.
        stage.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        var rim = scene.CreateObject("Rim", platform.Transform).AddComponent<MeshRenderer>();
        rim.Shape = MeshShape.RoundedBox;
        rim.Size = new Vector3(13.9f, 0.22f, 3.5f);
        rim.Color = new Rgba(253, 152, 39);
        rim.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < runners.Count; i++)
        {
            var slot = scene.CreateObject("Slot" + i, platform.Transform).AddComponent<SearchingPlayer>();
            slot.playerMotor = runners[i];
            // Without templates a slot has only its name label; a single missing template just
            // leaves that body out.
            for (int c = 0; c < 4 && templates != null; c++)
            {
                if (!templates.TryGetValue("Character" + c, out var template)) continue;
                var model = scene.Instantiate(template, slot.Transform);
                // A figure on show: no root motion, facing the camera.
                if (model.GetComponent<RootMotionManager>() is { } motion) scene.Destroy(motion);
                model.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
                if (model.GetComponent<CharacterBase>() is { } body) slot.characters.Add(body);
            }
            var label = scene.CreateObject("Name", slot.Transform);
            label.Transform.LocalPosition = new Vector3(0, 2.25f, 0);
            slot.playerName = label.AddComponent<TextLabel>();
            slot.playerName.FontSize = 30;
            slot.ResetPlayer();
        }
        // Returned switched off, with bodies hidden and names empty; the slots are not entered in
        // any SearchUi.players here.
        platform.SetActive(false);
        return platform;
    }

    /// <summary>Puts the platform in front of the camera, far enough that the row of runners fits the window.</summary>
    public static void PlaceInView(GameObject platform, Transform camera, float fieldOfView, float aspect, int runners, float spacing)
    {
        // The span between the outer runners plus 2 units for their bodies: 4 runners at 2.5 apart
        // need 9.5.
        float rowWidth = Math.Max(1, runners - 1) * spacing + 2f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        // The distance at which the row takes 85% of the view's width, but at least 13. For 9.5
        // units and a 60 degree field of view, an aspect of 16:9 needs about 5.4 and so gets 13,
        // while an aspect of 0.5 gives about 19.4. The lower limit of 0.3 on the aspect keeps a
        // very narrow window from pushing the platform ever further away.
        float distance = MathF.Max(13f, rowWidth / (0.85f * 2f * tan * MathF.Max(0.3f, aspect)));
        var forward = camera.Forward;
        // Only the horizontal direction counts, so the platform stays level under a tilted camera.
        // The camera must not look straight up or down, as no direction would be left to
        // normalise.
        var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        // distance * tan is half the view's height there; the platform sits 45% of that below the
        // camera, about 3.4 units at distance 13 and 60 degrees.
        platform.Transform.Position = camera.Position + flat * distance + new Vector3(0, -distance * tan * 0.45f, 0);
        // Turns the platform's +Z away from the camera, which the half turn given to the figures
        // in CreatePlatform relies on.
        platform.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(flat.X, flat.Z), 0, 0);
    }
}

/// <summary>One slot of the search platform: a runner's figure and name.</summary>
public sealed class SearchingPlayer : Behaviour
{
    public TextLabel? playerName;
    public Controller? playerMotor;
    public List<CharacterBase> characters = new();
    public Rgba playerNameColor = Controller.UserColor;
    public Rgba opponentNameColor = Rgba.White;

    /// <summary>
    /// Hides the bodies and empties the label; the runner behind the slot keeps its name.
    /// </summary>
    public void ResetPlayer()
    {
        foreach (var c in characters) c.GameObject.SetActive(false);
        if (playerName != null) playerName.Text = "";
    }

    /// <summary>
    /// The label gets the name even without a runner, but the figure and the name's colour depend
    /// on one.
    /// </summary>
    public void SetPlayer(string pName)
    {
        if (playerName != null) playerName.Text = pName;
        if (playerMotor == null) return;
        playerMotor.SetPlayer(pName);
        SetActiveCharacter(playerMotor.GetActiveCharacterId());
        if (playerName != null) playerName.Color = playerMotor.isAIPlayer ? opponentNameColor : playerNameColor;
    }

    /// <summary>
    /// Shows the body whose id matches, in the runner's material, and hides the rest; an id without
    /// a body leaves the slot with its name alone.
    /// </summary>
    public void SetActiveCharacter(int charId)
    {
        foreach (var c in characters)
        {
            if (c.id == charId) c.SetActiveCharacter(playerMotor?.playerMaterial);
            else c.GameObject.SetActive(false);
        }
    }
}
