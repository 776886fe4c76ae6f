using System.Globalization;
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// The race screen's clock in a time trial: shown from the countdown on, "00.00" until the timer runs,
/// then the running time. The whole seconds and the hundredths are two texts taken from tables built
/// once, when the panel is made (not at the clock's first tick), so the running clock makes no new strings in race frames.
/// </summary>
public sealed class RaceTimePanel : Behaviour
{
    public GameObject? timePanel;
    public UiText? timeText;
    public UiText? fractionText;

    private static readonly string[] Seconds = Table(1000, "00");
    private static readonly string[] Hundredths = Table(100, "\\.00");
    private bool listening;
    private int shown = -1;

    private static string[] Table(int n, string format)
    {
        var t = new string[n];
        for (int i = 0; i < n; i++) t[i] = i.ToString(format, CultureInfo.InvariantCulture);
        return t;
    }

    protected override void Awake()
    {
        timePanel = Ui.Panel(Scene, "TimePanel", Transform, new Vector2(1f, 0f), new Vector2(200, 64), new Rgba(30, 60, 110, 170), new Vector2(-130, 48), 20);
        timeText = Ui.Text(Scene, "Time", timePanel.Transform, new Vector2(0.5f, 0.5f), new Vector2(100, 60), 40, Seconds[0], new Vector2(-25, 0), 21);
        timeText.Align = TextAlign.Right;
        fractionText = Ui.Text(Scene, "Fraction", timePanel.Transform, new Vector2(0.5f, 0.5f), new Vector2(80, 60), 40, Hundredths[0], new Vector2(65, 0), 21);
        fractionText.Align = TextAlign.Left;
        timePanel.SetActive(false);
    }

    protected override void Start()
    {
        GameManager.LevelCreatedEvent += OnLevelCreated;
        GameManager.GameFinishedEvent += OnGameFinished;
    }

    protected override void OnDestroy()
    {
        GameManager.LevelCreatedEvent -= OnLevelCreated;
        GameManager.GameFinishedEvent -= OnGameFinished;
        Listen(false);
    }

    private void OnLevelCreated(Level level) => SetShown(GameManager.Instance is { } gm && gm.IsInRecordMode());

    private void OnGameFinished(GameManager.GameMode mode, int rank) => SetShown(false);

    public void SetShown(bool value)
    {
        timePanel?.SetActive(value);
        Listen(value);
        if (value) Instance_OnTimeChanged(0f);
    }

    private void Listen(bool on)
    {
        if (on == listening) return;
        if (on) MapRecordManager.Instance.OnTimeChanged += Instance_OnTimeChanged;
        else MapRecordManager.Instance.OnTimeChanged -= Instance_OnTimeChanged;
        listening = on;
    }

    public void Instance_OnTimeChanged(float t)
    {
        // Rounded as "00.00" rounds, so the clock ends on the time the result shows.
        int centi = (int)MathF.Min(99999f, MathF.Round(MathF.Max(0f, t * 100f)));
        if (centi == shown) return;
        shown = centi;
        if (timeText != null) timeText.Text = Seconds[centi / 100];
        if (fractionText != null) fractionText.Text = Hundredths[centi % 100];
    }

    public string Shown => (timeText?.Text ?? "") + (fractionText?.Text ?? "");
}

/// <summary>
/// The finish screen's record block: the user's best on the map, the world record, and how the best
/// compares, with a banner when this race set a new personal (or world) record.
/// </summary>
public sealed class FinishRecordBlock : Behaviour
{
    public GameObject? recordPanel;
    public UiText? percentageText;
    public UiText? worldRecordSec;
    public UiText? personalRecordSec;
    public UiText? worldRecordTitle;
    public UiText? personalRecordTitle;
    public GameObject? newRecordBanner;
    public UiText? newRecordText;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Builds the block under <paramref name="parent"/>, centred at <paramref name="offset"/> from the parent's top.</summary>
    public static FinishRecordBlock Create(Scene scene, Transform parent, Vector2 offset, int order = 10)
    {
        var panel = Ui.Panel(scene, "RecordPanel", parent, new Vector2(0.5f, 0f), new Vector2(560, 118), new Rgba(30, 60, 110, 200), offset, order);
        var b = panel.AddComponent<FinishRecordBlock>();
        b.recordPanel = panel;
        var t = panel.Transform;
        b.worldRecordTitle = Caption(scene, t, -140, order);
        b.personalRecordTitle = Caption(scene, t, 140, order);
        b.worldRecordSec = Ui.Text(scene, "WorldRecord", t, new Vector2(0.5f, 0f), new Vector2(240, 36), 32, "", new Vector2(-140, 54), order + 1);
        b.personalRecordSec = Ui.Text(scene, "PersonalRecord", t, new Vector2(0.5f, 0f), new Vector2(240, 36), 32, "", new Vector2(140, 54), order + 1);
        b.personalRecordSec.Color = new Rgba(255, 214, 64);
        b.percentageText = Ui.Text(scene, "Percentage", t, new Vector2(0.5f, 0f), new Vector2(530, 28), 22, "", new Vector2(0, 94), order + 1);
        b.percentageText.Bold = false;
        b.newRecordBanner = Ui.Panel(scene, "NewRecord", t, new Vector2(0.5f, 0f), new Vector2(380, 44), new Rgba(255, 196, 40), new Vector2(0, -16), order + 2);
        b.newRecordText = Ui.Text(scene, "Text", b.newRecordBanner.Transform, new Vector2(0.5f, 0.5f), new Vector2(360, 40), 26, "", order: order + 3);
        b.newRecordBanner.SetActive(false);
        return b;
    }

    private static UiText Caption(Scene scene, Transform t, float x, int order)
    {
        var c = Ui.Text(scene, "Caption", t, new Vector2(0.5f, 0f), new Vector2(240, 26), 20, "", new Vector2(x, 22), order + 1);
        c.Color = new Rgba(205, 226, 255);
        c.Bold = false;
        return c;
    }

    /// <summary>Fills the block for map <paramref name="m"/>, or hides it when the configuration says so.</summary>
    public void UpdateRecord(int m)
    {
        if (!FirebaseController.ShowRecordOnFinishUi)
        {
            recordPanel?.SetActive(false);
            return;
        }
        recordPanel?.SetActive(true);
        var records = MapRecordManager.Instance;
        var table = RecordFormat.Table;
        float p = records.MyRecords.GetTimeOfMap(m);
        float wr = table.GetWorldRecordDataOfMap(m);
        if (worldRecordTitle != null) worldRecordTitle.Text = MultiLanguageControl.GetText("worldRecord");
        if (personalRecordTitle != null) personalRecordTitle.Text = MultiLanguageControl.GetText("personalRecord");
        if (worldRecordSec != null) worldRecordSec.Text = wr.ToString("###.##", Inv);
        // At or below the world record nobody is faster: the share is 0, not negative.
        float q = MathF.Max(0f, table.GetPercentageOfPersonalRecord(m, p));
        if (p <= 0f)
        {
            if (personalRecordSec != null) personalRecordSec.Text = "-";
            // Captioned like the two records above it: a bare "-" on its own line reads as a stray mark.
            if (percentageText != null)
            {
                percentageText.RichText = true;
                percentageText.Text = "<color=#CDE2FF>" + RichText.Escape(MultiLanguageControl.GetText("percentile")) + "</color>   -";
            }
        }
        else
        {
            if (personalRecordSec != null) personalRecordSec.Text = RecordFormat.Time(p);
            if (percentageText != null)
            {
                percentageText.RichText = false;
                percentageText.Text = MultiLanguageControl.CurrentLanguage == Languages.EN
                    ? "Your Score is Better Than " + RecordFormat.Share(100f - q) + "% of Racers"
                    : MultiLanguageControl.GetText("percentSentence").Replace("*", RecordFormat.Share(q), StringComparison.Ordinal)
                        .Replace("#", RecordFormat.Time(p), StringComparison.Ordinal);
            }
        }
        bool best = records.lastRaceWasBest && records.lastTimedMap == m;
        newRecordBanner?.SetActive(best);
        if (best && newRecordText != null) newRecordText.Text = MultiLanguageControl.GetText(p < wr ? "newWorldRecord" : "newPersonelRecord");
    }
}
