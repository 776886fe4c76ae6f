/*
 * Builds and fills the time-trial screen: a scrolling list of maps, a single-map view and a view
 * after a run, of which one is shown at a time under a common root. Awake creates the widgets with
 * empty texts, Start connects buttons and events, and rows are added when loading finishes or a
 * season completes. World records come from the table of GameManager and personal times from
 * MapRecordManager, both written out through the same format helpers. The screen's mapID is shared
 * state: a row's button or SetSearchPanel writes it, and RaceAgain and SetEndPanel read it later,
 * so it must be set before the race.
 */
using System.Globalization;
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>How records are written on screen: times in "00.00", the percentile as "%" and "##.##".</summary>
public static class RecordFormat
{
    /// <summary>
    /// Fixes the decimal separator to a dot, so a time looks the same whatever the culture of the
    /// device.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Pads to two digits on both sides of the dot: 7.5 gives "07.50". Minutes are not split off,
    /// so 125.3 gives "125.30".
    /// </summary>
    public static string Time(float seconds) => seconds.ToString("00.00", Inv);

    /// <summary>A share of racers in "##.##", with 0 written out (the pattern alone leaves it empty); at or below the world record nobody is faster, shown as 0.</summary>
    public static string Share(float q) => q > 0.005f ? q.ToString("##.##", Inv) : "0";

    /// <summary>
    /// The sign goes in front: 12.5 gives "%12.5". A value up to 0.005 gives "%0", because Share
    /// replaces what the pattern would round away to an empty text.
    /// </summary>
    public static string Percent(float q) => "%" + Share(q);

    /// <summary>
    /// The translated text carries a "*" where the number belongs, and the zero-based index is
    /// shown from one: index 0 gives 1. A translation without "*" shows no number.
    /// </summary>
    public static string MapTitle(int index) => MultiLanguageControl.GetText("map").Replace("*", (index + 1).ToString(Inv), StringComparison.Ordinal);

    /// <summary>
    /// Falls back to a new table when there is no game manager or it has no records yet, so callers
    /// need no null check. That fallback is made anew at each read, so nothing written to it would
    /// last.
    /// </summary>
    public static WorldRecordData Table => GameManager.Instance?.worldRecord ?? new WorldRecordData();

    public static UiImage Image(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, int order)
    {
        var i = scene.CreateObject(name, parent).AddComponent<UiImage>();
        i.Anchor = anchor;
        i.Size = size;
        i.Offset = offset;
        i.Order = order;
        return i;
    }
}

/// <summary>The picture of a course in the records list: its thumbnail, or a tinted stand-in while it has none.</summary>
public static class CourseThumbnails
{
    /// <summary>
    /// For picks from these by map index, wrapping round at the end; changing their number or order
    /// recolours existing maps.
    /// </summary>
    private static readonly Rgba[] Tints =
    [
        Rgba.FromHex("#4fc3f7"), Rgba.FromHex("#81c784"), Rgba.FromHex("#ffb74d"), Rgba.FromHex("#ba68c8"),
        Rgba.FromHex("#e57373"), Rgba.FromHex("#4db6ac"), Rgba.FromHex("#f06292"), Rgba.FromHex("#aed581"),
    ];

    public const string Folder = "thumbnails";

    /// <summary>The pictures of the catalogue's courses by map index: assets/thumbnails/NAME.png, the tinted stand-in where there is none.</summary>
    public static List<TextureDesc?> Load(string assets, IReadOnlyList<string> courses)
    {
        // One entry is added per course, file or not, so a position in this list stays equal to
        // the map index that SpriteOf looks up.
        var list = new List<TextureDesc?>(courses.Count);
        for (int i = 0; i < courses.Count; i++)
        {
            var file = Path.Combine(assets, Folder, courses[i] + ".png");
            list.Add(File.Exists(file) ? TextureDesc.FromFile(file, 320, 180, For(i).Color1) : For(i));
        }
        return list;
    }

    /// <summary>
    /// The double remainder keeps the index in range for negative ids as well: with 8 tints, 9
    /// gives 1, while -1 gives -1, then 7 after adding 8.
    /// </summary>
    public static TextureDesc For(int mapID) => new()
    {
        Pattern = TexturePattern.Gradient,
        Color1 = Tints[((mapID % Tints.Length) + Tints.Length) % Tints.Length],
        Color2 = Rgba.FromHex("#1a3a6e"),
        Width = 64,
        Height = 36,
    };
}

/// <summary>One map of the records list: its picture, world record, personal best, percentile and the button to race it.</summary>
public sealed class RecordMapItem : Behaviour
{
    public UiPanel? background;
    public UiText? mapTitle;
    public UiText? worldRecordSecond;
    public UiText? personalRecordSecond;
    public UiText? percentage;
    public UiImage? mapImage;
    public UiButton? breakButton;
    public GameObject? lockImage;
    public UiText? worldRecordTitle;
    public UiText? personalRecordTitle;
    public UiText? percentileTitle;
    public bool isUnlocked;
    /// <summary>
    /// The map that the row's button races and whose records it shows. SetItem assigns it; the
    /// title is built from the separate index.
    /// </summary>
    public int mapID;

    public const float Height = 112f;

    /// <summary>Builds an empty row under <paramref name="parent"/> (the list's content).</summary>
    public static RecordMapItem Create(Scene scene, Transform parent, string name)
    {
        var go = Ui.Panel(scene, name, parent, new Vector2(0.5f, 0f), new Vector2(620, Height), new Rgba(52, 96, 160, 230), order: 41);
        var row = go.AddComponent<RecordMapItem>();
        var t = go.Transform;
        row.background = go.GetComponent<UiPanel>();
        row.mapImage = RecordFormat.Image(scene, "MapImage", t, new Vector2(0f, 0.5f), new Vector2(150, 84), new Vector2(92, 0), 42);
        row.mapImage.CornerRadius = 12f;
        // Shares the picture's anchor and offset, so the lock sits on the middle of the picture.
        // The GameObject is kept rather than the image because it is switched on and off as a
        // whole.
        row.lockImage = RecordFormat.Image(scene, "Lock", t, new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(92, 0), 43).GameObject;
        row.mapTitle = Ui.Text(scene, "Title", t, new Vector2(0f, 0f), new Vector2(300, 34), 26, "", new Vector2(336, 24), 42);
        row.mapTitle.Align = TextAlign.Left;
        // Captions and values are paired by the same x (222, 326 and 424), which makes three
        // columns; move both halves of a pair together.
        row.worldRecordTitle = Caption(scene, t, "WorldRecordTitle", 222);
        row.personalRecordTitle = Caption(scene, t, "PersonalRecordTitle", 326);
        row.percentileTitle = Caption(scene, t, "PercentileTitle", 424);
        row.worldRecordSecond = Value(scene, t, "WorldRecord", 222);
        row.personalRecordSecond = Value(scene, t, "PersonalRecord", 326);
        row.percentage = Value(scene, t, "Percentage", 424);
        row.breakButton = Ui.Button(scene, "Break", t, new Vector2(1f, 0.5f), new Vector2(132, 76), "", UiButton.MainColor, new Vector2(-76, 0), 22, 43);
        return row;
    }

    /// <summary>
    /// The text stays empty here; ApplyTexts fills it in, so a change of language needs no rebuilt
    /// row.
    /// </summary>
    private static UiText Caption(Scene scene, Transform t, string name, float x)
    {
        var c = Ui.Text(scene, name, t, new Vector2(0f, 0f), new Vector2(100, 22), 17, "", new Vector2(x, 58), 42);
        c.Color = new Rgba(205, 226, 255);
        c.OutlineWidth = 0;
        return c;
    }

    private static UiText Value(Scene scene, Transform t, string name, float x) =>
        Ui.Text(scene, name, t, new Vector2(0f, 0f), new Vector2(104, 30), 24, "", new Vector2(x, 86), 42);

    protected override void Start()
    {
        ApplyTexts();
        if (breakButton != null)
        {
            // mapID is read at the click, not when the handler is added, so a later SetItem also
            // changes what the button starts.
            breakButton.Clicked += () =>
            {
                // The screen must learn the map before the race begins: its end view and its
                // play-again button use the screen's own mapID, not the row's.
                UiManagerNew.Instance?.worldRecordUi?.SetNewMapID(mapID);
                GameManager.Instance?.StartGameToWorldRecord(mapID);
            };
        }
    }

    /// <summary>The row's words in the current language (the records screen calls it at each show).</summary>
    public void ApplyTexts()
    {
        if (worldRecordTitle != null) worldRecordTitle.Text = MultiLanguageControl.GetText("worldRecord");
        if (personalRecordTitle != null) personalRecordTitle.Text = MultiLanguageControl.GetText("personalRecord");
        if (percentileTitle != null) percentileTitle.Text = MultiLanguageControl.GetText("percentile");
        if (breakButton != null) breakButton.Label = MultiLanguageControl.GetText("breakRecord");
        // Rebuilt from the stored index, as the title mixes a translated word with a number.
        if (mapTitle != null) mapTitle.Text = RecordFormat.MapTitle(index);
    }

    /// <summary>
    /// Number behind the title, kept from SetItem so that ApplyTexts can write the title again in
    /// another language.
    /// </summary>
    private int index;

    /// <summary>
    /// Binds the row to a map and may be called again to rebind it. A locked row shows the lock,
    /// drops its picture for plain grey and has its button disabled.
    /// </summary>
    public void SetItem(int index, int id, TextureDesc? mapSprite, bool isUnlocked, Rgba background)
    {
        this.index = index;
        if (this.background != null) this.background.Background = background;
        this.isUnlocked = isUnlocked;
        mapID = id;
        lockImage?.SetActive(!isUnlocked);
        if (mapImage != null)
        {
            mapImage.Texture = isUnlocked ? mapSprite : null;
            mapImage.Color = isUnlocked ? Rgba.White : new Rgba(128, 128, 128);
        }
        if (breakButton != null) breakButton.Interactable = isUnlocked;
        if (mapTitle != null) mapTitle.Text = RecordFormat.MapTitle(index);
        // Has to come after mapID is assigned, since the records are looked up by it.
        UpdateValues();
    }

    /// <summary>
    /// Reads the records afresh and rewrites the three values; captions and title are left to
    /// ApplyTexts.
    /// </summary>
    public void UpdateValues()
    {
        var table = RecordFormat.Table;
        if (worldRecordSecond != null) worldRecordSecond.Text = RecordFormat.Time(table.GetWorldRecordDataOfMap(mapID));
        float p = MapRecordManager.Instance.MyRecords.GetTimeOfMap(mapID);
        // Zero or less means no personal time, so the time and the percentile both become "-" and
        // no percentile is asked for. The world record above is shown either way.
        if (p <= 0f)
        {
            if (personalRecordSecond != null) personalRecordSecond.Text = "-";
            if (percentage != null) percentage.Text = "-";
            return;
        }
        if (personalRecordSecond != null) personalRecordSecond.Text = RecordFormat.Time(p);
        if (percentage != null) percentage.Text = RecordFormat.Percent(table.GetPercentageOfPersonalRecord(mapID, p));
    }

    /// <summary>
    /// Opens a locked row in place, keeping its map, title and values. The picture has to be passed
    /// in again because SetItem does not keep it for a locked row.
    /// </summary>
    public void SetUnlocked(Rgba background, TextureDesc? mapSprite)
    {
        if (this.background != null) this.background.Background = background;
        lockImage?.SetActive(false);
        if (mapImage != null)
        {
            mapImage.Texture = mapSprite;
            mapImage.Color = Rgba.White;
        }
        if (breakButton != null) breakButton.Interactable = true;
        isUnlocked = true;
    }
}

/// <summary>
/// The time-trial screen: the list of maps reached with their records, a single-map view, and the view
/// after a run with its time and a banner for a new personal or world record.
/// </summary>
public sealed class WorldRecordUi : UiPanelBase
{
    public List<TextureDesc?> mapSprites = new();
    public GameObject? gridParent;
    public UiScrollList? scroll;
    /// <summary>
    /// Rows in display order. A non-empty list also tells OnLoadingFinished that the rows have been
    /// built.
    /// </summary>
    public List<RecordMapItem> recordItemList = new();
    public Rgba activeMapSprite = new(52, 96, 160, 235);
    public Rgba deactiveMapSprite = new(70, 80, 100, 220);
    public UiButton? backButton;
    public GameObject? scrollPanel;
    public GameObject? searchPanel;
    public UiImage? searchMapImage;
    public UiText? searchTitle;
    public UiText? searchWorldRecord;
    public UiText? searchPersonalRecord;
    public UiText? searchPercentile;
    public UiButton? breakRecordButton;
    public UiButton? searchBackButton;
    public GameObject? endPanel;
    public GameObject? newBestGameobject;
    public UiText? newBestText;
    public UiText? endTitle;
    public UiText? finishTime;
    public UiText? endWorldRecord;
    public UiText? endPersonalRecord;
    public UiText? endPercentile;
    public UiButton? playAgainButton;
    public UiButton? endBackButton;
    public GameObject? passSeasonItem;
    /// <summary>
    /// The map that RaceAgain starts and SetEndPanel reports on.
    /// </summary>
    public int mapID;

    private UiText? listTitle;
    /// <summary>
    /// Captions whose object name doubles as their language key, apart from "FinishTimeTitle",
    /// which ApplyTexts maps to its own key.
    /// </summary>
    private readonly List<UiText> captions = new();
    /// <summary>
    /// Set once Start has added the event handlers, so that OnDestroy does not reach for the season
    /// manager when Start never ran.
    /// </summary>
    private bool subscribed;

    private static readonly Rgba CardColor = new(28, 58, 112, 235);
    private static readonly Rgba Gold = new(255, 214, 64);

    /// <summary>
    /// Creates all three views at once; the other methods rely on it through their "!" on the
    /// widget fields. Labels stay empty until ApplyTexts.
    /// </summary>
    protected override void Awake()
    {
        root = Ui.Root(Scene, "WorldRecordRoot", Transform);
        var t = root.Transform;
        var group = root.GetComponent<UiPanel>()!;
        group.Order = 40;
        Ui.Shade(Scene, t, new Rgba(16, 36, 84, 150));

        // The list.
        scrollPanel = Ui.Panel(Scene, "ScrollPanel", t, new Vector2(0.5f, 0.5f), new Vector2(680, 640), CardColor, order: 40);
        // Going back from the list or the end view leads to the menu, whereas the single-map view
        // returns to the list.
        scrollPanel.GetComponent<UiPanel>()!.Back = BackToMenu;
        listTitle = Ui.Text(Scene, "Title", scrollPanel.Transform, new Vector2(0.5f, 0f), new Vector2(600, 60), 44, "", new Vector2(0, 42), 41);
        var viewport = Ui.Panel(Scene, "Viewport", scrollPanel.Transform, new Vector2(0.5f, 0f), new Vector2(640, 450), Rgba.Transparent, new Vector2(0, 305), 40);
        viewport.GetComponent<UiPanel>()!.Clip = true;
        gridParent = Ui.Panel(Scene, "Grid", viewport.Transform, new Vector2(0.5f, 0f), new Vector2(640, 100), Rgba.Transparent, order: 40);
        var layout = gridParent.AddComponent<UiLayoutGroup>();
        layout.Spacing = 10;
        layout.PaddingTop = 4;
        layout.PaddingBottom = 4;
        scroll = viewport.AddComponent<UiScrollList>();
        scroll.Content = gridParent.GetComponent<UiPanel>();
        // A child of the grid like the rows, so it scrolls with them; FinishList moves it behind
        // rows added later.
        passSeasonItem = Ui.Panel(Scene, "PassSeasons", gridParent.Transform, new Vector2(0.5f, 0f), new Vector2(620, 80), new Rgba(255, 255, 255, 40), order: 41);
        // The object is renamed because ApplyTexts finds this text by the name "PassSeasonsText";
        // the two must match.
        Ui.Text(Scene, "Text", passSeasonItem.Transform, new Vector2(0.5f, 0.5f), new Vector2(580, 60), 26, "", order: 42).GameObject.Name = "PassSeasonsText";
        backButton = Ui.Button(Scene, "Back", scrollPanel.Transform, new Vector2(0.5f, 1f), new Vector2(240, 72), "", UiButton.BlueColor, new Vector2(0, -52), 32, 42);
        backButton.DefaultFocus = true;

        // One map.
        searchPanel = Ui.Panel(Scene, "SearchPanel", t, new Vector2(0.5f, 0.5f), new Vector2(560, 540), CardColor, order: 40);
        searchPanel.GetComponent<UiPanel>()!.Back = ShowList;
        searchTitle = Ui.Text(Scene, "Title", searchPanel.Transform, new Vector2(0.5f, 0f), new Vector2(500, 56), 40, "", new Vector2(0, 40), 41);
        searchMapImage = RecordFormat.Image(Scene, "MapImage", searchPanel.Transform, new Vector2(0.5f, 0f), new Vector2(320, 180), new Vector2(0, 170), 41);
        (searchWorldRecord, searchPersonalRecord, searchPercentile) = RecordLines(searchPanel.Transform, 290);
        (breakRecordButton, searchBackButton) = Actions(searchPanel.Transform, "BreakRecord", "SearchBack");

        // After a run.
        endPanel = Ui.Panel(Scene, "EndPanel", t, new Vector2(0.5f, 0.5f), new Vector2(560, 560), CardColor, order: 40);
        endPanel.GetComponent<UiPanel>()!.Back = BackToMenu;
        endTitle = Ui.Text(Scene, "Title", endPanel.Transform, new Vector2(0.5f, 0f), new Vector2(500, 50), 34, "", new Vector2(0, 40), 41);
        newBestGameobject = Ui.Panel(Scene, "NewBest", endPanel.Transform, new Vector2(0.5f, 0f), new Vector2(460, 64), new Rgba(255, 196, 40, 255), new Vector2(0, 100), 41);
        newBestText = Ui.Text(Scene, "Text", newBestGameobject.Transform, new Vector2(0.5f, 0.5f), new Vector2(440, 56), 34, "", order: 42);
        var timeCaption = Ui.Text(Scene, "FinishTimeTitle", endPanel.Transform, new Vector2(0.5f, 0f), new Vector2(400, 30), 24, "", new Vector2(0, 160), 41);
        timeCaption.Color = new Rgba(205, 226, 255);
        timeCaption.Bold = false;
        captions.Add(timeCaption);
        finishTime = Ui.Text(Scene, "FinishTime", endPanel.Transform, new Vector2(0.5f, 0f), new Vector2(400, 90), 84, "", new Vector2(0, 215), 41);
        finishTime.Color = Gold;
        (endWorldRecord, endPersonalRecord, endPercentile) = RecordLines(endPanel.Transform, 300);
        (playAgainButton, endBackButton) = Actions(endPanel.Transform, "PlayAgain", "EndBack");

        // Leaves the list as the active view inside the hidden root, so the first opening of the
        // screen shows the list.
        searchPanel.SetActive(false);
        endPanel.SetActive(false);
        root.SetActive(false);
    }

    // World record, personal best and percentile, one under the other.
    private (UiText, UiText, UiText) RecordLines(Transform parent, float y) =>
        (Line(parent, "worldRecord", y), Line(parent, "personalRecord", y + 42), Line(parent, "percentile", y + 84));

    // The view's main action (orange, focused) and the way back, along the bottom.
    private (UiButton, UiButton) Actions(Transform parent, string main, string back)
    {
        var m = Ui.Button(Scene, main, parent, new Vector2(0.5f, 1f), new Vector2(300, 84), "", UiButton.MainColor, new Vector2(-80, -62), 32, 42);
        m.DefaultFocus = true;
        var b = Ui.Button(Scene, back, parent, new Vector2(0.5f, 1f), new Vector2(160, 72), "", UiButton.BlueColor, new Vector2(170, -62), 30, 42);
        return (m, b);
    }

    // A caption on the left, its value on the right.
    private UiText Line(Transform parent, string key, float y)
    {
        var caption = Ui.Text(Scene, key + "Title", parent, new Vector2(0.5f, 0f), new Vector2(230, 36), 26, "", new Vector2(-110, y), 41);
        caption.Align = TextAlign.Left;
        caption.Color = new Rgba(205, 226, 255);
        // Replaces the name given at creation with the bare language key, which ApplyTexts reads
        // back from the object to translate the caption.
        caption.GameObject.Name = key;
        captions.Add(caption);
        var value = Ui.Text(Scene, key + "Value", parent, new Vector2(0.5f, 0f), new Vector2(200, 36), 30, "", new Vector2(125, y), 41);
        value.Align = TextAlign.Right;
        return value;
    }

    protected override void Start()
    {
        backButton!.Clicked += BackToMenu;
        searchBackButton!.Clicked += ShowList;
        breakRecordButton!.Clicked += RaceAgain;
        endBackButton!.Clicked += BackToMenu;
        playAgainButton!.Clicked += RaceAgain;
        // A static event keeps this screen referenced until the handler is removed, which
        // OnDestroy does.
        GameManager.LoadingFinishedEvent += OnLoadingFinished;
        SeasonManager.Instance.OnSeasonCompleted += OnSeasonCompleted;
        subscribed = true;
        ApplyTexts();
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        GameManager.LoadingFinishedEvent -= OnLoadingFinished;
        SeasonManager.Instance.OnSeasonCompleted -= OnSeasonCompleted;
    }

    /// <summary>
    /// Writes the fixed words in the current language. It resets the end title to the plain word
    /// without the map, so SetEndPanel must run after Show for the map's name to remain.
    /// </summary>
    private void ApplyTexts()
    {
        if (listTitle != null) listTitle.Text = MultiLanguageControl.GetText("timeTrial");
        if (endTitle != null) endTitle.Text = MultiLanguageControl.GetText("timeTrial");
        foreach (var c in captions) c.Text = MultiLanguageControl.GetText(c.GameObject.Name == "FinishTimeTitle" ? "finishTime" : c.GameObject.Name);
        if (passSeasonItem?.Transform.Find("PassSeasonsText")?.GameObject.GetComponent<UiText>() is { } pass) pass.Text = MultiLanguageControl.GetText("passSeasonsTo");
        backButton!.Label = MultiLanguageControl.GetText("back");
        searchBackButton!.Label = MultiLanguageControl.GetText("back");
        endBackButton!.Label = MultiLanguageControl.GetText("back");
        breakRecordButton!.Label = MultiLanguageControl.GetText("breakRecord");
        playAgainButton!.Label = MultiLanguageControl.GetText("playAgain");
    }

    /// <summary>
    /// Also puts the list back as the active view, so that the next opening does not start on an
    /// old result or a single map.
    /// </summary>
    private void BackToMenu()
    {
        UiManagerNew.Instance?.ShowPanel(UiManagerNew.UiPanelType.MainMenu);
        ShowList();
    }

    private void RaceAgain()
    {
        Log.Write("map id: " + mapID.ToString(CultureInfo.InvariantCulture));
        GameManager.Instance?.StartGameToWorldRecord(mapID);
    }

    /// <summary>
    /// Compares references, so exactly the panel passed in becomes active and the other two are
    /// switched off.
    /// </summary>
    private void ShowOnly(GameObject? view)
    {
        scrollPanel?.SetActive(view == scrollPanel);
        searchPanel?.SetActive(view == searchPanel);
        endPanel?.SetActive(view == endPanel);
    }

    public void ShowList() => ShowOnly(scrollPanel);

    public override void Show(bool value)
    {
        base.Show(value);
        // Rows are refreshed when the list opens; hiding it (every race start hides all other panels)
        // formats nothing.
        if (!value) return;
        ApplyTexts();
        // Records may have changed since the last opening, so the rows are read again here. The
        // single-map and end views get their values from SetSearchPanel and SetEndPanel instead.
        foreach (var row in recordItemList)
        {
            row.ApplyTexts();
            row.UpdateValues();
        }
    }

    public void SetNewMapID(int id) => mapID = id;

    public TextureDesc? SpriteOf(int id) => (id >= 0 && id < mapSprites.Count ? mapSprites[id] : null) ?? CourseThumbnails.For(id);

    /// <summary>The list, built once loading has finished: the completed maps and the one the campaign is on.</summary>
    public void OnLoadingFinished()
    {
        var gm = GameManager.Instance;
        // Loading can finish more than once; rows that already exist are kept, and no duplicates
        // are added.
        if (gm == null || recordItemList.Count > 0) return;
        var ids = Values.GetCompletedMapIDs();
        int current = gm.GetCurrentMapID();
        // The current map is added only while some maps remain uncompleted and it is not listed
        // yet. With 10 of 10 completed, the list stays as it is.
        if (ids.Count < gm.mapList.Count && !ids.Contains(current)) ids.Add(current);
        // A map raced against the clock from the command line has a best without being reached yet: listed too.
        foreach (var d in MapRecordManager.Instance.MyRecords.mapData)
        {
            // The range check skips records whose map is not in the catalogue: with 12 levels, ids
            // 0 to 11 pass.
            if (!ids.Contains(d.mapID) && d.mapID >= 0 && d.mapID < gm.levels.Count) ids.Add(d.mapID);
        }
        for (int i = 0; i < ids.Count; i++) AddRow(i, ids[i]);
        FinishList();
    }

    private void AddRow(int index, int id)
    {
        // The object name counts from one, so id 0 becomes "Map 1".
        var row = RecordMapItem.Create(Scene, gridParent!.Transform, "Map " + (id + 1).ToString(CultureInfo.InvariantCulture));
        row.SetItem(index, id, SpriteOf(id), true, activeMapSprite);
        recordItemList.Add(row);
    }

    // The hint to pass seasons stays last; the list starts at the top.
    private void FinishList()
    {
        if (passSeasonItem != null)
        {
            // Detaching and attaching again makes the hint the last child of the grid, behind the
            // rows just added.
            passSeasonItem.Transform.SetParent(null, false);
            passSeasonItem.Transform.SetParent(gridParent!.Transform, false);
        }
        scroll?.ScrollTo(0f);
    }

    /// <summary>
    /// Adds a row for the map the campaign is on at the time of the event. If that map has a row
    /// already, nothing changes and the list keeps its scroll position.
    /// </summary>
    public void OnSeasonCompleted(int season)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        int current = gm.GetCurrentMapID();
        foreach (var r in recordItemList)
        {
            if (r.mapID == current) return;
        }
        // The count before adding is the next free index: rows 0 to 4 give 5.
        AddRow(recordItemList.Count, current);
        FinishList();
    }

    /// <summary>
    /// Stores the id first, so that the view's break-record button races the map shown. Without a
    /// personal time, both personal values read "-".
    /// </summary>
    public void SetSearchPanel(int id)
    {
        mapID = id;
        var table = RecordFormat.Table;
        float p = MapRecordManager.Instance.MyRecords.GetTimeOfMap(id);
        searchPersonalRecord!.Text = p <= 0f ? "-" : RecordFormat.Time(p);
        searchPercentile!.Text = p <= 0f ? "-" : RecordFormat.Percent(table.GetPercentageOfPersonalRecord(id, p));
        searchWorldRecord!.Text = RecordFormat.Time(table.GetWorldRecordDataOfMap(id));
        searchMapImage!.Texture = SpriteOf(id);
        searchTitle!.Text = RecordFormat.MapTitle(id);
        ShowOnly(searchPanel);
    }

    /// <summary>After a time-trial run: its time, the records, and the banner when the run set one.</summary>
    public void SetEndPanel()
    {
        // Relies on mapID still being the map just raced; the last time itself is fetched without
        // an id.
        int m = mapID;
        var table = RecordFormat.Table;
        float p = MapRecordManager.Instance.MyRecords.GetTimeOfMap(m);
        float t = MapRecordManager.Instance.GetLastTimeOfMap();
        float wr = table.GetWorldRecordDataOfMap(m);
        finishTime!.Text = RecordFormat.Time(t);
        endWorldRecord!.Text = RecordFormat.Time(wr);
        endPersonalRecord!.Text = RecordFormat.Time(p);
        endPercentile!.Text = RecordFormat.Percent(table.GetPercentageOfPersonalRecord(m, p));
        if (endTitle != null) endTitle.Text = MultiLanguageControl.GetText("timeTrial") + " · " + RecordFormat.MapTitle(m);
        // Equality counts as a best, which covers a stored best that already includes this run.
        // With t and p at 30.10, a world record of 30.50 gives the world banner and one of 29.50
        // the personal banner. Matching the world record exactly gives the personal one, as that
        // test is strict.
        if (t <= p)
        {
            newBestGameobject!.SetActive(true);
            newBestText!.Text = MultiLanguageControl.GetText(t < wr ? "newWorldRecord" : "newPersonelRecord");
        }
        else newBestGameobject!.SetActive(false);
        ShowOnly(endPanel);
    }
}
