/*
 * Builds the finish board once, a card with a header and GameManager.MaxRunners rows, and refills
 * those same rows for each result. FixedRaceFinish and BattleRoyaleFinished both begin with
 * SetBoardCount, which shows a row per active runner, sizes the card and returns the count. They
 * then read GameManager's finishedPlayers, one from the top row down and the other from the bottom
 * row up, and write each row through LeaderboardItem.SetItem. Places not yet decided show a
 * question mark.
 */
using System.Globalization;
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>The places at the end of a race, filled as runners finish or drop out (rebuilt on every fill).</summary>
public sealed class LeaderboardPanel : Behaviour
{
    public const float RowHeight = 46f;

    public UiPanel? leaderBoard;
    public UiLayoutGroup? leaderBoardLayout;
    public List<LeaderboardItem> leaderBoardItems = new();
    public UiText? header;

    /// <summary>Builds the board (a card with a header and a row per runner) under <paramref name="parent"/>.</summary>
    public static LeaderboardPanel Create(Scene scene, Transform parent, Vector2 anchor, Vector2 offset)
    {
        var card = Ui.Card(scene, "LeaderBoard", parent, anchor, new Vector2(300, 300), offset);
        card.Background = new Rgba(28, 58, 112, 235);
        var board = card.GameObject.AddComponent<LeaderboardPanel>();
        board.leaderBoard = card;
        var layout = card.GameObject.AddComponent<UiLayoutGroup>();
        layout.Axis = LayoutAxis.Vertical;
        layout.PaddingTop = 58;
        layout.Spacing = 6;
        layout.Across = LayoutAlign.Center;
        board.leaderBoardLayout = layout;
        board.header = Ui.Text(scene, "Header", card.Transform, new Vector2(0.5f, 0f), new Vector2(270, 40), 28, "", new Vector2(0, 30));
        // Keeps the header out of the column of rows; the layout's top padding leaves the room for
        // it.
        board.header.IgnoreLayout = true;
        board.header.Color = UiColors.Pale;
        for (int i = 0; i < GameManager.MaxRunners; i++) board.leaderBoardItems.Add(LeaderboardItem.Create(scene, card.Transform, i));
        return board;
    }

    protected override void Start()
    {
        if (header != null) header.Text = MultiLanguageControl.GetText("leaderboard");
    }

    /// <summary>Shows the first <c>activePlayerCount</c> rows and sizes the board to them; returns the rows in use.</summary>
    public int SetBoardCount()
    {
        // Read again on each fill, since the board does not listen for language changes.
        if (header != null) header.Text = MultiLanguageControl.GetText("leaderboard");
        // At least one row shows, even without a GameManager. The rows must have been created:
        // with an empty list the upper limit would be below the lower one and Math.Clamp throws.
        int n = Math.Clamp(GameManager.Instance?.activePlayerCount ?? 1, 1, leaderBoardItems.Count);
        float rows = 0f;
        for (int i = 0; i < leaderBoardItems.Count; i++)
        {
            bool shown = i < n;
            leaderBoardItems[i].GameObject.SetActive(shown);
            if (shown) rows += leaderBoardItems[i].Background.Size.Y;
        }
        // Top padding, 45 more, the gaps between rows and the rows themselves: with 3 runners that
        // is 58 + 45 + 6 * 2 + 46 * 3 = 253.
        if (leaderBoard != null && leaderBoardLayout != null)
            leaderBoard.Size = new Vector2(leaderBoard.Size.X, leaderBoardLayout.PaddingTop + 45 + leaderBoardLayout.Spacing * (n - 1) + rows);
        int visible = 0;
        foreach (var item in leaderBoardItems) if (item.GameObject.ActiveSelf) visible++;
        return visible;
    }

    /// <summary>
    /// The list is in finishing order, so entry 0 takes place 1. With 5 rows and 2 finished, rows 1
    /// and 2 get names and 3 to 5 a question mark.
    /// </summary>
    public void FixedRaceFinish()
    {
        int r = SetBoardCount();
        var gm = GameManager.Instance;
        var finished = gm?.finishedPlayers ?? [];
        int i = 0;
        for (; i < finished.Count && i < r; i++) leaderBoardItems[i].SetItem(i + 1, finished[i].GetPlayerName(), !finished[i].isAIPlayer);
        for (int k = i; k < r; k++) leaderBoardItems[k].SetItem(k + 1, "?", false);
    }

    /// <summary>
    /// Here the list is in the order of dropping out, so the first entry takes the lowest place.
    /// </summary>
    public void BattleRoyaleFinished()
    {
        int r = SetBoardCount();
        var finished = GameManager.Instance?.finishedPlayers ?? [];
        if (finished.Count > GameManager.MaxRunners) Log.Write("finished count more than 5! : " + (r - 1).ToString(CultureInfo.InvariantCulture));
        for (int k = 0; k < finished.Count && k < r; k++)
        {
            // With 5 rows, entry 0 goes to row index 4 (place 5) and entry 1 to index 3 (place 4);
            // entries beyond the row count are left out.
            int row = r - 1 - k;
            leaderBoardItems[row].SetItem(row + 1, finished[k].GetPlayerName(), !finished[k].isAIPlayer);
        }
        // The places above the runners already out. With 5 rows and 2 out these are places 1 to 3;
        // with every row filled the loop does not run.
        for (int k = 0; k < r - finished.Count; k++) leaderBoardItems[k].SetItem(k + 1, "?", false);
    }
}

/// <summary>One row of the finish leaderboard: the place (a crown for the winner) and the name; the user's row stands out.</summary>
public sealed class LeaderboardItem : Behaviour
{
    public UiText? rankText;
    public UiText? playerNameText;
    public UiImage? crownImage;
    /// <summary>
    /// Despite their names, this colour and firstPlayerNameColor mark the user's own row, whatever
    /// its place.
    /// </summary>
    public Rgba firstPlayerBgColor = new(255, 214, 64, 245);
    public Rgba defaultBgColor = new(58, 100, 170, 230);
    public Rgba firstPlayerNameColor = new(60, 36, 10);
    public Rgba defaultNameColor = Rgba.White;
    public UiPanel? _bgImage;
    /// <summary>
    /// The texts "0." to "7.", made once so that filling a row with a usual place formats nothing;
    /// SetItem formats higher places itself.
    /// </summary>
    private static readonly string[] RankTexts = [.. Enumerable.Range(0, 8).Select(r => string.Format(CultureInfo.InvariantCulture, "{0}.", r))];

    public UiPanel Background => _bgImage ?? GetComponent<UiPanel>()!;

    public static LeaderboardItem Create(Scene scene, Transform parent, int index)
    {
        var bg = Ui.Panel(scene, "Row" + Ui.Number(index), parent, new Vector2(0.5f, 0f), new Vector2(270, LeaderboardPanel.RowHeight), Rgba.Transparent).GetComponent<UiPanel>()!;
        bg.CornerRadius = 14;
        var item = bg.GameObject.AddComponent<LeaderboardItem>();
        item._bgImage = bg;
        bg.Background = item.defaultBgColor;
        item.rankText = Ui.Text(scene, "Rank", bg.Transform, new Vector2(0f, 0.5f), new Vector2(48, 40), 28, "", new Vector2(32, 0));
        item.crownImage = Ui.Image(scene, "Crown", bg.Transform, new Vector2(0f, 0.5f), new Vector2(38, 30), UiColors.Gold, UiShape.Crown, new Vector2(32, -2));
        item.crownImage.GameObject.SetActive(false);
        item.playerNameText = Ui.Text(scene, "Name", bg.Transform, new Vector2(0f, 0.5f), new Vector2(196, 40), 28, "", new Vector2(160, 0));
        item.playerNameText.Align = TextAlign.Left;
        return item;
    }

    /// <summary>
    /// Writes all that can differ between results, since the row is reused and would otherwise keep
    /// the last runner's crown or colours. The rank counts from 1.
    /// </summary>
    public void SetItem(int rank, string username, bool isMyPlayer)
    {
        if (rankText != null)
        {
            rankText.Text = rank >= 0 && rank < RankTexts.Length ? RankTexts[rank] : string.Format(CultureInfo.InvariantCulture, "{0}.", rank);
            // The crown stands in the same spot as the number, so only one of the two may show.
            rankText.GameObject.SetActive(rank != 1);
        }
        crownImage?.GameObject.SetActive(rank == 1);
        if (playerNameText != null)
        {
            playerNameText.Text = username;
            playerNameText.Color = isMyPlayer ? firstPlayerNameColor : defaultNameColor;
            // The user's dark name on its bright row goes without the outline that the white names
            // have.
            playerNameText.OutlineWidth = isMyPlayer ? 0f : 3f;
        }
        Background.Background = isMyPlayer ? firstPlayerBgColor : defaultBgColor;
    }
}
