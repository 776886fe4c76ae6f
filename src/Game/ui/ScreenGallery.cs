using System.Globalization;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>One screen of the gallery: its name on the command line, a line about it, and how to set it up.</summary>
public sealed record GalleryEntry(string Name, string Description, Action<GalleryScene> Open);

/// <summary>
/// The screen gallery behind <c>--screen NAME</c>: each entry opens the game directly on one screen filled
/// with sample data, by driving the real flow (no race needed from the player). An entry is one line below.
/// </summary>
public static class ScreenGallery
{
    private static readonly List<GalleryEntry> entries =
    [
        new("menu", "The main menu with nickname, gold, season bar, store and records", g => g.Menu()),
        new("new-map", "The main menu with the new-map notice", g => g.Menu(newMap: true)),
        new("bonus-menu", "The main menu when a bonus level is due", g => g.Menu(season: 3, stage: 0)),
        new("search", "The opponent search, runners appearing on the platform", g => g.Search()),
        new("countdown", "The start countdown of a race", g => g.Race(seconds: 0.3f)),
        new("race", "A race under way: lap, live places, who is about to drop out", g => g.Race(seconds: 6f)),
        new("race-out", "A race where the user's runner is last, about to drop out", g => g.Race(seconds: 6f, userBehind: true)),
        new("final-lap", "The final-lap banner", g => g.FinalLap()),
        new("finish-win", "The finish screen after a win that completes a stage", g => g.Finish(rank: 1, season: 2, stage: 0, GameManager.GameMode.fixedLap)),
        new("finish-lose", "The finish screen after a loss at the first stage: try again", g => g.Finish(rank: 3, season: 2, stage: 0, GameManager.GameMode.fixedLap)),
        new("finish-eliminated", "The finish screen after an elimination at a later stage: back to the menu", g => g.Finish(rank: 4, season: 4, stage: 1, GameManager.GameMode.battleRoyale)),
        new("season-complete", "The finish screen of the win that completes the season", g => g.Finish(rank: 1, season: 1, stage: 0, GameManager.GameMode.battleRoyale)),
        new("bonus-intro", "The bonus level's intro", g => g.BonusIntro()),
        new("bonus-finish", "The bonus level's result", g => g.BonusFinish(gold: 42)),
        new("select", "Character customisation", g => g.Select()),
        new("store", "The store: shirts, dances and characters on the turntable", g => g.Store()),
        new("records", "The records: every map with its world record and the user's best", g => g.Records()),
        new("settings", "The settings over the menu", g => g.Settings()),
        new("pause", "The pause screen over a race", g => g.Pause()),
        new("consent", "The privacy consent of the first start", g => g.Advance(0.5f)),
    ];

    public static IReadOnlyList<GalleryEntry> Entries => entries;

    public static GalleryEntry? Find(string name) => entries.Find(e => e.Name == name);

    /// <summary>Adds or replaces an entry (a screen built elsewhere).</summary>
    public static void Add(string name, string description, Action<GalleryScene> open)
    {
        entries.RemoveAll(e => e.Name == name);
        entries.Add(new GalleryEntry(name, description, open));
    }

    /// <summary>
    /// Runs the entry on a built game scene: the loading screen is skipped, <paramref name="afterStart"/> runs
    /// (something a player does first, such as picking a language), then the entry sets its screen up.
    /// </summary>
    public static void Open(Scene scene, GameManager game, GalleryEntry entry, Action<GalleryScene>? afterStart = null)
    {
        var g = new GalleryScene(scene, game);
        // Every screen but the consent itself as for a user who has agreed.
        if (entry.Name != "consent") Prefs.SetInt(UserPrivacy.IsAgreeKey, 1);
        g.Begin();
        afterStart?.Invoke(g);
        entry.Open(g);
    }
}

/// <summary>The game scene as a gallery entry sees it, with the steps entries share.</summary>
public sealed class GalleryScene(Scene scene, GameManager game)
{
    public Scene Scene { get; } = scene;
    public GameManager Game { get; } = game;
    public UiManagerNew Ui => UiManagerNew.Instance ?? throw new InvalidOperationException("the game scene has no screens");

    private static readonly string[] SampleNames = ["Sam", "GG", "Kill", "榜一", "JK", "007"];

    /// <summary>Runs the game for <paramref name="seconds"/> of game time in 1/60 s frames.</summary>
    public void Advance(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds * 60f));
        for (int i = 0; i < frames; i++) Scene.Tick(1f / 60f);
    }

    internal void Begin()
    {
        Prefs.SetString("nickname", Prefs.GetString("nickname", "Sam") == "我" ? "Sam" : Prefs.GetString("nickname", "Sam"));
        Advance(1f / 60f);
        Ui.loadingPanel?.Skip();
        Advance(2f / 60f);
        if (Ui.mainMenuUi?.nicknameInputField is { } field) field.Text = Game.GetPlayerName();
    }

    private void Progress(int season, int stage)
    {
        var seasons = SeasonManager.Instance;
        seasons.CurrentSeason = season;
        seasons.CurrentStage = stage;
        for (int m = 0; m < season - 1 && m < Game.mapList.Count; m++) GameManager.AddCompletedMapIDsToPrefs(m);
    }

    public void Menu(bool newMap = false, int season = 2, int stage = 1)
    {
        Progress(season, stage);
        Game.showMapPopup = newMap;
        Ui.ShowPanel(UiManagerNew.UiPanelType.MainMenu);
        Ui.mainMenuUi?.progressBarScript?.Refresh();
        Advance(0.6f);
    }

    public void Search()
    {
        Progress(2, 0);
        GameManager.StartSearching();
        Advance(1.3f);
    }

    /// <summary>A race started the way the search would start it, run for <paramref name="seconds"/> after its start.</summary>
    public void Race(float seconds, GameManager.GameMode mode = GameManager.GameMode.battleRoyale, int runners = 4, bool userBehind = false)
    {
        Progress(2, 0);
        Game.ruleOverride = mode;
        Game.GamePlay();
        // The search's names without waiting for it: the search itself would start the race again.
        Ui.searchUi?.StopAllCoroutines();
        Game.gameMode = mode;
        if (mode == GameManager.GameMode.fixedLap) Game.lapCount = 3;
        for (int i = 0; i < Game.players.Count; i++) Game.players[i].SetPlayer(i == 0 ? Game.GetPlayerName() : SampleNames[i % SampleNames.Length]);
        Game.StartGame();
        // At half speed the user's runner falls to last place.
        if (userBehind && Game.UserRunner is { } user) user.moveSpeed *= 0.5f;
        Ui.ShowPanel(UiManagerNew.UiPanelType.GamePlay);
        Advance(seconds);
    }

    public void FinalLap()
    {
        Race(4.2f, GameManager.GameMode.fixedLap);
        Ui.SetLapCount(Game.lapCount - 1, Game.lapCount);
        Advance(0.9f);
    }

    /// <summary>The user's race ends with <paramref name="rank"/> at the given season and stage, through the game's own finish sequence.</summary>
    public void Finish(int rank, int season, int stage, GameManager.GameMode mode)
    {
        Race(4.5f, mode);
        Progress(season, stage);
        Ui.mainMenuUi?.progressBarScript?.Refresh();
        Ui.finishUi?.progressBarScript?.Refresh();
        var user = Game.UserRunner!;
        var others = Game.players.Where(p => p != user && p.PlayerIsActive()).ToList();
        Game.finishedPlayers.Clear();
        if (mode == GameManager.GameMode.fixedLap)
        {
            // The places before the user's, then the user.
            for (int i = 0; i < rank - 1 && i < others.Count; i++) Game.finishedPlayers.Add(others[i]);
            Game.finishedPlayers.Add(user);
        }
        else if (rank == 1)
        {
            Game.finishedPlayers.AddRange(others);
            Game.finishedPlayers.Add(user);
        }
        else
        {
            Game.finishedPlayers.Add(user);
        }
        Game.StartCoroutine(Game.FinishGame(user, rank == 1, rank));
        Advance(rank == 1 ? 5.2f : 2.4f);
    }

    public void BonusIntro()
    {
        Progress(3, 0);
        Ui.ShowPanel(UiManagerNew.UiPanelType.Empty);
        Ui.StartBonusLoading(() => { });
        Advance(1.95f);
    }

    public void BonusFinish(int gold)
    {
        Progress(3, 0);
        Ui.ShowPanel(UiManagerNew.UiPanelType.Empty);
        Ui.bonusFinishUi?.SetupPanel(gold);
        Advance(1.2f);
    }

    public void Records()
    {
        Menu();
        Ui.ShowPanel(UiManagerNew.UiPanelType.WorldRecord);
        Ui.worldRecordUi?.ShowList();
        Advance(0.5f);
    }

    public void Select()
    {
        Ui.selectPanel?.Show(true);
        Advance(0.5f);
    }

    public void Store()
    {
        Menu();
        Ui.mainMenuUi?.OpenStore();
        Advance(0.8f);
    }

    public void Settings()
    {
        Menu();
        SettingsUi.Instance?.Open();
        Advance(0.5f);
    }

    public void Pause()
    {
        Race(seconds: 5f);
        PauseUi.Instance?.Pause();
        Advance(0.5f);
    }

    /// <summary>The texts and buttons on show, one a line (what a headless look at a screen prints).</summary>
    public static IEnumerable<string> VisibleText(Scene scene)
    {
        var lines = new List<string>();
        foreach (var root in scene.Roots) Collect(root, lines);
        return lines;
    }

    private static void Collect(GameObject go, List<string> lines)
    {
        if (!go.ActiveSelf) return;
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case UiButton b when b.IsVisible:
                    lines.Add("button: " + b.Label + (b.IsUsable ? "" : " (off)"));
                    break;
                case UiText { Number: { } n } t when t.IsVisible:
                    lines.Add("text: " + t.NumberPrefix + n.ToString(t.NumberFormat, CultureInfo.InvariantCulture) + t.NumberSuffix);
                    break;
                case UiText t when t.IsVisible && t.Text.Length > 0 && t.EffectiveDrawScale > 0.01f:
                    lines.Add("text: " + (t.RichText ? RichText.Strip(t.Text) : t.Text));
                    break;
                case UiInputField f when f.IsVisible:
                    lines.Add("field: " + f.Text);
                    break;
            }
        }
        foreach (var child in go.Transform.Children) Collect(child.GameObject, lines);
    }
}
