/*
 * Shows race places as a fixed set of rows, where row index i stands for place i + 1. The rows are
 * built once in Awake, and ResetRanking prepares them for each race by showing as many as there
 * are runners and filling a cache of "place. name" texts. During the race SetRanking reads each
 * runner's place from GameManager and hands the runner to the matching row, which ignores a runner
 * it already holds. A finished or eliminated row stops taking runners until the next ResetRanking.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>The small live table of places during a race: a row per runner at the top left.</summary>
public sealed class RankingManager : Behaviour
{
    public static RankingManager? Instance => SharedObjects.Find<RankingManager>();

    public List<RankItem> rankItems = new();
    /// <summary>
    /// Buffer handed to GameManager.GetActivePlayers by both ResetRanking and SetRanking, so
    /// neither creates a list of its own.
    /// </summary>
    public List<Controller> _players = new();
    // Row texts by place and runner, made when a race is set up: places that change allocate nothing.
    private readonly Dictionary<(int place, int id), string> rowTexts = new();

    protected override void Awake()
    {
        // Registers this table for Instance, through which the rows reach RowText; OnDestroy
        // releases it.
        Scene.Shared.Set(this);
        var column = Ui.Line(Scene, "RankList", Transform, LayoutAxis.Vertical, new Vector2(0f, 0f), new Vector2(250, GameManager.MaxRunners * 44), 4);
        var panel = column.GetComponent<UiPanel>()!;
        panel.Pivot = Vector2.Zero;
        panel.Offset = new Vector2(14, 14);
        column.Along = LayoutAlign.Start;
        column.Across = LayoutAlign.Start;
        for (int i = 0; i < GameManager.MaxRunners; i++) rankItems.Add(RankItem.Create(Scene, column.Transform, i));
    }

    protected override void OnDestroy() => Scene.Shared.Release(this);

    public void ResetRanking()
    {
        // Without a GameManager the count is 0, so the rows are cleared and hidden and the method
        // ends early.
        int n = GameManager.Instance?.activePlayerCount ?? 0;
        for (int i = 0; i < rankItems.Count; i++)
        {
            rankItems[i].ResetItem();
            // A solo race has no table.
            rankItems[i].GameObject.SetActive(i < n && n > 1);
        }
        // Keys hold only place and player id, so texts from the previous race must go before the
        // new runners are cached.
        rowTexts.Clear();
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.GetActivePlayers(_players);
        // Builds each pairing up front: 4 runners give 16 texts, so later place changes only look
        // one up.
        foreach (var p in _players)
            for (int place = 1; place <= Math.Min(n, rankItems.Count); place++) RowText(place, p);
        // Places are handed out from the start on; until then (the countdown) the rows show the start order
        // instead of standing empty.
        if (n > 1)
            for (int i = 0; i < Math.Min(_players.Count, rankItems.Count); i++) rankItems[i].ShowRunner(i + 1, _players[i]);
    }

    /// <summary>"place. name" for a row (made once per race and runner).</summary>
    public string RowText(int place, Controller p)
    {
        // The key does not contain the name, so the cached ending is compared with the current
        // one; a mismatch rebuilds the text and overwrites the entry.
        if (rowTexts.TryGetValue((place, p.playerID), out var text) && text.EndsWith(p.GetPlayerName(), StringComparison.Ordinal)) return text;
        text = Ui.Number(place) + ". " + p.GetPlayerName();
        rowTexts[(place, p.playerID)] = text;
        return text;
    }

    public void SetRanking()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.GetActivePlayers(_players);
        int live = gm.GetLivePlayerCount();
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            int place = p.GetPlayerRank();
            // Places count from 1 and rows from 0; a runner without a place yet, or with one
            // beyond the rows, is skipped.
            if (place <= 0 || place > rankItems.Count) continue;
            rankItems[place - 1].SetPlayer(place, p, place == live);
        }
    }

    public void PlayerFinished(Controller controller, int rank)
    {
        if (rank <= 0 || rank > rankItems.Count) return;
        var gm = GameManager.Instance;
        // The runner must be put in the row before it is frozen, because SetPlayer does nothing
        // once discardUpdate is set.
        rankItems[rank - 1].SetPlayer(rank, controller, rank == (gm?.GetLivePlayerCount() ?? 0));
        rankItems[rank - 1].PlayerFinished(rank, controller.GetPlayerName(), RowText(rank, controller));
    }

    public void EliminatePlayer()
    {
        // The live count serves directly as a 0-based index: with 4 runners left, index 4 is the
        // row of place 5, just below the last live one. The count must therefore already exclude
        // the runner who went out. No GameManager gives -1 and no change.
        int row = GameManager.Instance?.GetLivePlayerCount() ?? -1;
        if (row < 0 || row >= rankItems.Count) return;
        rankItems[row].EliminatePlayer();
    }
}

/// <summary>One row of the live table: place and name, the user's row outlined, a mark on the runner in the last live place and a red one once out.</summary>
public sealed class RankItem : Behaviour
{
    public UiText? playerName;
    public UiImage? lastPlayerImage;
    public UiImage? eliminatedRed;
    public UiImage? outlineGo;
    public bool _isEliminated;
    public bool discardUpdate;
    public int lastPlayerID = -1;
    private UiPanel? background;

    public static RankItem Create(Scene scene, Transform parent, int index)
    {
        var bg = Ui.Panel(scene, "Rank" + Ui.Number(index), parent, new Vector2(0f, 0f), new Vector2(250, 40), new Rgba(24, 50, 100, 170)).GetComponent<UiPanel>()!;
        bg.CornerRadius = 20;
        var item = bg.GameObject.AddComponent<RankItem>();
        item.background = bg;
        item.eliminatedRed = Ui.Image(scene, "EliminatedRed", bg.Transform, new Vector2(0.5f, 0.5f), new Vector2(250, 40), new Rgba(220, 50, 50, 200));
        item.eliminatedRed.CornerRadius = 20;
        item.outlineGo = Ui.Image(scene, "Outline", bg.Transform, new Vector2(0.5f, 0.5f), new Vector2(250, 40), new Rgba(255, 226, 90, 235));
        item.outlineGo.CornerRadius = 20;
        item.outlineGo.Outline = Rgba.White;
        item.outlineGo.OutlineWidth = 2;
        item.playerName = Ui.Text(scene, "Name", bg.Transform, new Vector2(0f, 0.5f), new Vector2(190, 36), 24, "", new Vector2(112, 0));
        item.playerName.Align = TextAlign.Left;
        item.lastPlayerImage = Ui.Image(scene, "Last", bg.Transform, new Vector2(1f, 0.5f), new Vector2(26, 26), new Rgba(255, 90, 90), UiShape.TriangleDown, new Vector2(-22, 0));
        item.lastPlayerImage.Outline = Rgba.White;
        item.lastPlayerImage.OutlineWidth = 2;
        // Runs last because it hides the overlays created above, leaving a blank row.
        item.ResetItem();
        return item;
    }

    public void ResetItem()
    {
        eliminatedRed?.GameObject.SetActive(false);
        outlineGo?.GameObject.SetActive(false);
        lastPlayerImage?.GameObject.SetActive(false);
        _isEliminated = false;
        discardUpdate = false;
        // Forgetting the runner lets the next SetPlayer through even if the same one returns to
        // this row.
        lastPlayerID = -1;
        if (playerName != null) playerName.Text = "";
    }

    public void SetPlayer(int index, Controller player, bool isLastPlayer)
    {
        // Everything below runs only when the row's occupant changes, which keeps repeated
        // SetRanking calls cheap.
        if (_isEliminated || discardUpdate || player.playerID == lastPlayerID) return;
        lastPlayerID = player.playerID;
        ShowRunner(index, player);
        var gm = GameManager.Instance;
        // Only battle royale touches the last-place mark; in other modes it stays hidden as
        // ResetItem left it.
        if (gm != null && gm.gameMode == GameManager.GameMode.battleRoyale) lastPlayerImage?.GameObject.SetActive(isLastPlayer);
    }

    /// <summary>The row's place, name and colours, with nothing remembered (the countdown's start order uses it too).</summary>
    public void ShowRunner(int index, Controller player)
    {
        // Leaves lastPlayerID alone, so after the countdown the first SetPlayer still runs in full
        // for the runner already displayed.
        if (playerName != null)
        {
            playerName.Text = RankingManager.Instance?.RowText(index, player) ?? Ui.Number(index) + ". " + player.GetPlayerName();
            // The user's row gets dark text without an outline, to read against the bright yellow
            // panel that is switched on below for non-AI runners.
            playerName.Color = player.isAIPlayer ? Rgba.White : new Rgba(40, 30, 20);
            playerName.OutlineWidth = player.isAIPlayer ? 3f : 0f;
        }
        outlineGo?.GameObject.SetActive(!player.isAIPlayer);
    }

    public void EliminatePlayer()
    {
        eliminatedRed?.GameObject.SetActive(true);
        lastPlayerImage?.GameObject.SetActive(false);
        // Locks the row with its current name until ResetItem.
        _isEliminated = true;
    }

    public void PlayerFinished(int rank, string name, string? text = null)
    {
        // Later SetPlayer calls can no longer replace the finisher. The caller may pass a cached
        // text; null builds the same form from rank and name.
        discardUpdate = true;
        if (playerName != null) playerName.Text = text ?? Ui.Number(rank) + ". " + name;
    }
}
