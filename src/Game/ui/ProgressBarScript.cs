using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// The season bar: one segment per stage of the current season, completed stages filled orange over a
/// row of pale blue ones, the season's number on the left and the next one's on the right. A completed
/// stage fills its segment with an animation (the finish screen waits for it). Every bar follows the
/// season manager's events by itself. Lengths are reference pixels of the interface.
/// </summary>
public sealed class ProgressBarScript : Behaviour
{
    public const float DefaultWidth = 470f;
    public const float SegmentHeight = 30f;

    public int _stageCountInSeason;
    public int _completedLevelCount;
    public UiPanel? emptyBarParent;
    public UiPanel? filledBarParent;
    public UiImage? progressBarBg;
    public UiLayoutGroup? _filledProgressBarLayout;
    public UiLayoutGroup? _emptyProgressBarLayout;
    public UiText? currentLevelText;
    public UiText? nextLevelText;
    public Action? onFillAnimCompleted;
    public readonly List<UiImage> _activeBars = new();
    public readonly List<UiImage> _activeEmptyBars = new();
    public float _totalBarWidth = DefaultWidth;
    public float _barWidth;
    public float _gapBetweenBars;
    public float barFillSpeed = 1f;
    public Curve fillBarAnimationCurve = Curve.EaseInOut(0, 0, 1, 1);

    public bool FillAnimRunning { get; private set; }
    private float fillElapsed;
    private bool subscribed;

    /// <summary>Builds the bar's elements under <paramref name="parent"/>: background, two segment rows, the season numbers.</summary>
    public static ProgressBarScript Create(Scene scene, Transform parent, Vector2 anchor, Vector2 offset, float width = DefaultWidth)
    {
        var holder = Ui.Panel(scene, "SeasonBar", parent, anchor, new Vector2(width + 150, 64), Rgba.Transparent, offset);
        var bar = holder.AddComponent<ProgressBarScript>();
        var bg = Ui.Image(scene, "ProgressBarBg", holder.Transform, new Vector2(0.5f, 0.5f), new Vector2(width, SegmentHeight + 14), new Rgba(20, 44, 92, 200));
        bg.CornerRadius = 12;
        bg.Outline = new Rgba(255, 255, 255, 150);
        bg.OutlineWidth = 2;
        bar.progressBarBg = bg;
        bar.emptyBarParent = Row(scene, "EmptyBars", bg.Transform);
        bar.filledBarParent = Row(scene, "FilledBars", bg.Transform);
        bar._emptyProgressBarLayout = bar.emptyBarParent.GetComponent<UiLayoutGroup>();
        bar._filledProgressBarLayout = bar.filledBarParent.GetComponent<UiLayoutGroup>();
        bar.currentLevelText = Badge(scene, "CurrentLevel", holder.Transform, new Vector2(0f, 0.5f), UiColors.BarFilled);
        bar.nextLevelText = Badge(scene, "NextLevel", holder.Transform, new Vector2(1f, 0.5f), UiColors.BarEmpty);
        bar._totalBarWidth = width;
        return bar;
    }

    private static UiPanel Row(Scene scene, string name, Transform parent)
    {
        var p = scene.CreateObject(name, parent).AddComponent<UiPanel>();
        p.Stretch();
        var g = p.GameObject.AddComponent<UiLayoutGroup>();
        g.Axis = LayoutAxis.Horizontal;
        g.Across = LayoutAlign.Center;
        return p;
    }

    private static UiText Badge(Scene scene, string name, Transform parent, Vector2 anchor, Rgba color)
    {
        var circle = Ui.Image(scene, name + "Circle", parent, anchor, new Vector2(60, 60), color, UiShape.Circle,
            new Vector2(anchor.X < 0.5f ? 32 : -32, 0));
        circle.Outline = Rgba.White;
        circle.OutlineWidth = 3;
        return Ui.Fill(scene, name, circle.Transform, 30, "", 4);
    }

    // At creation, not at the first frame: a bar on a hidden screen still hears a stage completed.
    protected override void Awake() => Subscribe();

    protected override void Start()
    {
        if (progressBarBg != null) _totalBarWidth = progressBarBg.Size.X;
        Subscribe();
    }

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        GameManager.LoadingFinishedEvent += OnGameLoaded;
        var seasons = SeasonManager.Instance;
        seasons.OnSeasonCompleted += OnSeasonCompleted;
        seasons.OnStageCompleted += OnStageCompleted;
        seasons.OnSeasonFailed += OnSeasonFailed;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        GameManager.LoadingFinishedEvent -= OnGameLoaded;
        var seasons = SeasonManager.Instance;
        seasons.OnSeasonCompleted -= OnSeasonCompleted;
        seasons.OnStageCompleted -= OnStageCompleted;
        seasons.OnSeasonFailed -= OnSeasonFailed;
    }

    public void OnGameLoaded() => Refresh();

    public void OnSeasonCompleted(int season) => Refresh();

    public void OnStageCompleted(int stage) => IncreaseCompletedStageCount();

    public void OnSeasonFailed(int season) => ClearAllBars();

    /// <summary>The bar from the stored season and stage.</summary>
    public void Refresh()
    {
        var seasons = SeasonManager.Instance;
        SetStageCountInSeason(seasons.StageCountInCurrentSeason);
        SetCompletedLevelCount(seasons.CurrentStage);
        UpdateSeasonTexts();
    }

    public void SetStageCountInSeason(int n)
    {
        if (n == _stageCountInSeason || n < 1) return;
        _stageCountInSeason = n;
        float unit = _totalBarWidth / n;
        _barWidth = unit * (0.75f + 0.025f * n);
        _gapBetweenBars = unit * 0.15f;
        float padding = (int)((_gapBetweenBars + (_totalBarWidth - (_barWidth + _gapBetweenBars) * n)) * 0.5f);
        foreach (var g in new[] { _filledProgressBarLayout, _emptyProgressBarLayout })
        {
            if (g == null) continue;
            g.Padding = 0;
            g.PaddingLeft = padding;
            g.Spacing = _gapBetweenBars;
        }
        int filled = _activeBars.Count;
        ClearAllBars();
        for (int i = 0; i < filled; i++) CreateNewBarPart(true).Fill = 1f;
    }

    public void SetCompletedLevelCount(int c)
    {
        FillAnimRunning = false;
        _completedLevelCount = c;
        ClearAllBars();
        // A stored stage is outside input until the season repair has run: never more segments than the season has.
        int shown = Math.Clamp(c, 0, Math.Max(_stageCountInSeason, 0));
        for (int i = 0; i < shown; i++) CreateNewBarPart(true).Fill = 1f;
    }

    public void UpdateSeasonTexts()
    {
        int season = SeasonManager.Instance.CurrentSeason;
        if (currentLevelText != null) currentLevelText.Text = Ui.Number(season);
        if (nextLevelText != null) nextLevelText.Text = Ui.Number(season + 1);
    }

    public void IncreaseCompletedStageCount()
    {
        var part = CreateNewBarPart(true);
        part.Fill = 0f;
        _completedLevelCount++;
        FillAnimRunning = true;
        fillElapsed = 0f;
    }

    protected override void Update()
    {
        // Runs while the bar is shown: a stage completed while it was hidden fills when it shows.
        if (!FillAnimRunning || _activeBars.Count == 0) return;
        float duration = 1f / MathF.Max(0.01f, barFillSpeed);
        fillElapsed = MathF.Min(duration, fillElapsed + Time.DeltaTime);
        _activeBars[^1].Fill = Math.Clamp(fillBarAnimationCurve.Evaluate(barFillSpeed * fillElapsed), 0f, 1f);
        if (fillElapsed < duration) return;
        _activeBars[^1].Fill = 1f;
        FillAnimRunning = false;
        onFillAnimCompleted?.Invoke();
    }

    public void ClearAllBars()
    {
        FillAnimRunning = false;
        foreach (var parent in new[] { emptyBarParent, filledBarParent })
        {
            if (parent == null) continue;
            var kids = parent.Transform.Children;
            for (int i = kids.Count - 1; i >= 0; i--) Scene.DestroyImmediate(kids[i].GameObject);
        }
        _activeBars.Clear();
        _activeEmptyBars.Clear();
        for (int i = 0; i < _stageCountInSeason; i++) CreateNewBarPart(false).Fill = 1f;
        UpdateSeasonTexts();
    }

    public UiImage CreateNewBarPart(bool filledBar)
    {
        var parent = (filledBar ? filledBarParent : emptyBarParent) ?? throw new InvalidOperationException("the season bar has no segment rows");
        var part = Scene.CreateObject("ProgressBarPart" + Ui.Number(_activeBars.Count), parent.Transform).AddComponent<UiImage>();
        part.Pivot = new Vector2(1f, 0.5f);
        part.Size = new Vector2(_barWidth, SegmentHeight);
        part.CornerRadius = 8f;
        part.Color = filledBar ? UiColors.BarFilled : UiColors.BarEmpty;
        part.FillMode = UiFillMode.Horizontal;
        part.Sheen = filledBar;
        (filledBar ? _activeBars : _activeEmptyBars).Add(part);
        return part;
    }

    /// <summary>
    /// Where the last completed stage ends: the middle of the gap after it, as x in reference pixels from
    /// the bar's centre (before the first stage: the start of the row).
    /// </summary>
    public Vector2 GetCurrentBarPosition()
    {
        float left = -_totalBarWidth * 0.5f + (_emptyProgressBarLayout?.PaddingLeft ?? 0f);
        int k = _activeBars.Count;
        if (k == 0) return new Vector2(left, 0f);
        float rightEdge = left + k * _barWidth + (k - 1) * _gapBetweenBars;
        return new Vector2(rightEdge + _gapBetweenBars * 0.5f, 0f);
    }
}
