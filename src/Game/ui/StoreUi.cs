/*
 * Builds the store screen and carries it between closed and open. Create makes the preview first,
 * then activation lets Awake build the panel and buttons and hand them to StoreManager; Start
 * turns the item objects into tiles, has the manager sort them and lays them out in that order.
 * From then on StoreManager decides what is owned, selected and affordable and writes it into the
 * tile elements created here. Open and Close are a pair around the open flag: Open borrows the
 * scene's camera for the preview and Close gives it back, so the saved pose and follower are
 * meaningful only in between.
 */
using System.Globalization;
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// The store screen: three tabs of item tiles on the right, the buy and free-gold buttons, the balance,
/// and on the left the runner on its turntable wearing, dancing or being what is selected. The item
/// objects of the store data become the tiles; the store's logic is <see cref="StoreManager"/>.
/// </summary>
public sealed class StoreUi : UiPanelBase
{
    /// <summary>
    /// Tiles per row. A row is 4 * (136 + 10) = 584 wide, which must stay within the panel's 640.
    /// </summary>
    public const int Columns = 4;
    public static readonly Vector2 TileSize = new(136, 164);
    public const float Gap = 10f;

    /// <summary>Where the preview stands, far from any course.</summary>
    public static readonly Vector3 Studio = new(0f, -400f, 0f);

    public StoreManager? store;
    public UiButton? closeStoreButton;
    public UiText? goldText;
    public UiText? titleText;
    public UiText? buyText;
    public readonly List<UiButton> tabs = new();
    /// <summary>
    /// One scroll list per kind that has an item container, in the order of the manager's
    /// typeDatas; unlike tabs, it can't be indexed by Kinds.
    /// </summary>
    public readonly List<UiScrollList> lists = new();
    public GameObject? studio;

    private GameObject? panel;
    /// <summary>
    /// The camera's follower, switched off by Open and on again by Close; null when the camera has
    /// none.
    /// </summary>
    private CameraFollower? follower;
    private Vector3 savedPosition;
    private Quaternion savedRotation;
    private bool open;

    /// <summary>
    /// Left-to-right order of the tab buttons. TabKeys and tabs run parallel to it, so a new kind
    /// needs an entry in both arrays. StoreManager.SelectTab counts in typeDatas instead, and
    /// BuildTiles matches the two by kind.
    /// </summary>
    private static readonly StoreItemType[] Kinds = [StoreItemType.Tshirt, StoreItemType.Animation, StoreItemType.Character];
    private static readonly string[] TabKeys = ["shirts", "dances", "characters"];
    private static readonly Rgba Card = new(28, 58, 112, 235);
    private static readonly Rgba Ink = new(40, 50, 80);
    private static readonly Rgba[] BodyColors = [Rgba.FromHex("#ffd2a8"), Rgba.FromHex("#f7f1ea"), Rgba.FromHex("#c98b5e"), Rgba.FromHex("#b8c4d6")];
    private static readonly Rgba[] DanceColors = [Rgba.FromHex("#ffca28"), Rgba.FromHex("#4fc3f7"), Rgba.FromHex("#ba68c8"), Rgba.FromHex("#81c784")];

    /// <summary>The store screen of a game scene: the tiles from the store's items, the preview from the body templates.</summary>
    public static StoreUi Create(Scene scene, Transform parent, StoreManager store, IReadOnlyList<GameObject> bodyTemplates)
    {
        var go = scene.CreateObject("Store", parent);
        // Kept inactive while the store is set and the preview built, so that Awake finds the
        // store in place when the object is activated.
        go.SetActive(false);
        var ui = go.AddComponent<StoreUi>();
        ui.store = store;
        ui.BuildPreview(bodyTemplates);
        go.SetActive(true);
        return ui;
    }

    protected override void Awake()
    {
        root = Ui.Root(Scene, "StoreRoot", Transform);
        var t = root.Transform;
        var group = root.GetComponent<UiPanel>()!;
        group.Order = 30;
        group.Back = Close;
        panel = Ui.Panel(Scene, "Panel", t, new Vector2(1f, 0.5f), new Vector2(640, 690), Card, new Vector2(-338, 0), 30);
        var p = panel.GetComponent<UiPanel>()!;
        p.BlocksPointer = true;
        p.Shadow = true;
        titleText = Ui.Text(Scene, "Title", panel.Transform, new Vector2(0.5f, 0f), new Vector2(300, 56), 44, "", new Vector2(-120, 40), 31);
        var goldCard = Ui.Panel(Scene, "GoldCard", panel.Transform, new Vector2(1f, 0f), new Vector2(190, 52), new Rgba(16, 36, 84, 220), new Vector2(-110, 40), 31);
        var coin = RecordFormat.Image(Scene, "Coin", goldCard.Transform, new Vector2(0f, 0.5f), new Vector2(34, 34), new Vector2(30, 0), 32);
        coin.Shape = UiShape.Coin;
        coin.Color = new Rgba(255, 214, 64);
        goldText = Ui.Text(Scene, "Gold", goldCard.Transform, new Vector2(0.5f, 0.5f), new Vector2(120, 44), 30, "", new Vector2(18, 0), 32);
        goldText.Color = new Rgba(255, 214, 64);
        // The offsets come out at -205, 0 and 205. SelectTab later sets each button's size and
        // colour according to which tab is selected.
        for (int i = 0; i < Kinds.Length; i++)
        {
            var tab = Ui.Button(Scene, "Tab " + Kinds[i], panel.Transform, new Vector2(0.5f, 0f), new Vector2(200, 64), "", UiButton.CalmColor, new Vector2(-205 + 205 * i, 108), 28, 31);
            tabs.Add(tab);
        }
        var buy = Ui.Button(Scene, "Buy", panel.Transform, new Vector2(1f, 1f), new Vector2(250, 80), "", UiButton.MainColor, new Vector2(-150, -52), 32, 33);
        buy.DefaultFocus = true;
        buyText = Ui.Text(Scene, "BuyText", buy.Transform, new Vector2(0.5f, 0.5f), new Vector2(110, 60), 32, "", new Vector2(-58, 0), 34);
        var buyCoin = RecordFormat.Image(Scene, "Coin", buy.Transform, new Vector2(0.5f, 0.5f), new Vector2(30, 30), new Vector2(22, 0), 34);
        buyCoin.Shape = UiShape.Coin;
        buyCoin.Color = new Rgba(255, 214, 64);
        var price = Ui.Text(Scene, "Price", buy.Transform, new Vector2(0.5f, 0.5f), new Vector2(80, 60), 30, "", new Vector2(78, 0), 34);
        var reward = Ui.Button(Scene, "FreeGold", panel.Transform, new Vector2(0f, 1f), new Vector2(220, 70), "+" + StoreManager.RewardGold.ToString(CultureInfo.InvariantCulture), UiButton.BlueColor, new Vector2(130, -52), 30, 33);
        reward.Icon = UiShape.Coin;
        closeStoreButton = Ui.Button(Scene, "Close", t, new Vector2(0f, 0f), new Vector2(180, 66), "", UiButton.BlueColor, new Vector2(110, 50), 30, 33);
        closeStoreButton.Clicked += Close;
        // These references must be set before Start reaches InitializeStore: it attaches the buy
        // and reward clicks only on its first run, so a button handed over later would get no
        // handler.
        if (store == null) store = StoreManager.Instance;
        if (store != null)
        {
            store.buyButton = buy;
            store.buyButtonPriceText = price;
            store.coinRewardButton = reward;
        }
        root.SetActive(false);
    }

    /// <summary>
    /// Tiles come before texts because DressTile fills the label lists that ApplyTexts walks.
    /// Without a store there are no tiles and no gold subscription.
    /// </summary>
    protected override void Start()
    {
        if (store == null) return;
        BuildTiles();
        GameManager.GoldCountChanged += OnGold;
        // Texts and the price on the buy button follow the store's own updates.
        ApplyTexts();
    }

    /// <summary>
    /// The event is static and would otherwise keep calling a destroyed screen. Removing a handler
    /// that was never added, as when Start returned early, does nothing.
    /// </summary>
    protected override void OnDestroy() => GameManager.GoldCountChanged -= OnGold;

    private void OnGold(int gold)
    {
        if (goldText != null) goldText.Text = gold.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Labels made per tile, kept so that ApplyTexts can rewrite them in the current language each
    /// time the store opens.
    /// </summary>
    private readonly List<UiText> cannotAffordTexts = new();
    private readonly List<(UiText Text, StoreItemScript Item)> titleTexts = new();

    /// <summary>
    /// Rewrites the captions this screen owns. Prices and the "use" captions are left out, since
    /// the tiles and StoreManager set those in their own updates.
    /// </summary>
    private void ApplyTexts()
    {
        if (titleText != null) titleText.Text = MultiLanguageControl.GetText("store");
        for (int i = 0; i < tabs.Count; i++) tabs[i].Label = MultiLanguageControl.GetText(TabKeys[i]);
        if (closeStoreButton != null) closeStoreButton.Label = MultiLanguageControl.GetText("back");
        if (buyText != null) buyText.Text = MultiLanguageControl.GetText("buy");
        foreach (var badge in cannotAffordTexts) badge.Text = MultiLanguageControl.GetText("notEnoughGold");
        foreach (var (text, item) in titleTexts) text.Text = item.ShownTitle;
    }

    // ------------------------------------------------------------------ tiles

    /// <summary>Moves the store's item containers into the panel and dresses every item object as a tile.</summary>
    private void BuildTiles()
    {
        var s = store!;
        // Must run before the containers are moved: it finds them by their path under the store
        // object. Later calls return early because typeDatas is filled, so the move doesn't
        // disturb them.
        s.CollectTabs();
        for (int k = 0; k < s.typeDatas.Count; k++)
        {
            var data = s.typeDatas[k];
            int tabIndex = Array.IndexOf(Kinds, data.type);
            // A kind missing from Kinds gets no button, though its items are still dressed as
            // tiles.
            data.tab = tabIndex >= 0 ? tabs[tabIndex] : null;
            if (data.itemContainer == null) continue;
            // The window is 410 high and a row takes 164 + 10 = 174, so two full rows and part of
            // a third show; the rest is reached by scrolling.
            var viewport = Ui.Panel(Scene, "List " + data.type, panel!.Transform, new Vector2(0.5f, 0f), new Vector2(Columns * (TileSize.X + Gap), 410), Rgba.Transparent, new Vector2(0, 355), 31);
            viewport.GetComponent<UiPanel>()!.Clip = true;
            var scroll = viewport.AddComponent<UiScrollList>();
            var content = data.itemContainer;
            content.Transform.SetParent(viewport.Transform, false);
            var c = content.AddComponent<UiPanel>();
            scroll.Content = c;
            lists.Add(scroll);
            foreach (var item in content.GetComponentsInChildren<StoreItemScript>(includeInactive: true)) DressTile(item);
            // The tab's list as a whole is what the store shows and hides.
            content.SetActive(true);
            // From here the container is the clipped window, so SelectTab hides the whole list.
            // The items are still found, as the manager searches all children, and LayOut finds
            // the UiScrollList on it.
            data.itemContainer = viewport;
        }
        // Needs the tiles dressed and the tab buttons assigned, because it wires the tabs and
        // refreshes the first one. It also sorts the items and sets the displayIndex that LayOut
        // reads, so LayOut comes after it.
        s.InitializeStore();
        foreach (var data in s.typeDatas) LayOut(data);
    }

    /// <summary>
    /// Creates one tile's elements and stores them in the item's fields. Ownership, price and lock
    /// state stay blank here until StoreItemScript.UpdateUi fills them in.
    /// </summary>
    private void DressTile(StoreItemScript item)
    {
        var go = item.GameObject;
        var t = go.Transform;
        var bg = go.AddComponent<UiButton>();
        bg.Size = TileSize;
        bg.Color = item.unselectedItemSprite;
        bg.Order = 32;
        item.background = bg;
        var picture = RecordFormat.Image(Scene, "Picture", t, new Vector2(0.5f, 0f), new Vector2(112, 72), new Vector2(0, 46), 33);
        picture.CornerRadius = 12f;
        switch (item.itemType)
        {
            case StoreItemType.Tshirt:
                picture.Texture = item.tshirtTexture;
                break;
            case StoreItemType.Animation:
                picture.Shape = UiShape.Circle;
                picture.Size = new Vector2(64, 64);
                // Colours repeat after four: clip id 5 takes colour 1, and its caption below reads
                // 6, since ids count from 0. Ids must not be negative, or the index would be too.
                picture.Color = DanceColors[item.animationClipId % DanceColors.Length];
                Ui.Text(Scene, "Number", t, new Vector2(0.5f, 0f), new Vector2(60, 56), 34, (item.animationClipId + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0, 46), 34);
                break;
            default:
                picture.Color = BodyColors[item.characterTemplateId % BodyColors.Length];
                picture.Outline = Ink;
                break;
        }
        item.itemTexture = picture;
        var title = Ui.Text(Scene, "Title", t, new Vector2(0.5f, 0f), new Vector2(126, 26), 18, item.ShownTitle, new Vector2(0, 98), 33);
        titleTexts.Add((title, item));
        title.Color = Ink;
        title.OutlineWidth = 0;
        // Shares its spot with the price panel below. UpdateUi shows this one for owned items and
        // the other for items not owned, so they don't appear together.
        item.useText = Ui.Text(Scene, "Use", t, new Vector2(0.5f, 1f), new Vector2(120, 30), 22, "", new Vector2(0, -22), 34);
        item.useText.Color = new Rgba(40, 140, 60);
        item.useText.OutlineWidth = 0;
        item.lockedPanel = Ui.Panel(Scene, "Locked", t, new Vector2(0.5f, 0.5f), TileSize, new Rgba(20, 30, 60, 70), order: 35);
        item.lockedPanel.GetComponent<UiPanel>()!.CornerRadius = 14f;
        item.pricePanel = Ui.Panel(Scene, "Price", t, new Vector2(0.5f, 1f), new Vector2(112, 34), new Rgba(16, 36, 84, 235), new Vector2(0, -22), 36);
        var coin = RecordFormat.Image(Scene, "Coin", item.pricePanel.Transform, new Vector2(0f, 0.5f), new Vector2(24, 24), new Vector2(20, 0), 37);
        coin.Shape = UiShape.Coin;
        coin.Color = new Rgba(255, 214, 64);
        item.priceText = Ui.Text(Scene, "Amount", item.pricePanel.Transform, new Vector2(0.5f, 0.5f), new Vector2(80, 30), 22, "", new Vector2(12, 0), 37);
        // Shown by UpdateUi only while the item is not owned and the gold is below its price: at a
        // price of 500 it shows with 499 gold and not with 500.
        item.lockIcon = Ui.Panel(Scene, "CannotAfford", t, new Vector2(0.5f, 0f), new Vector2(126, 24), new Rgba(236, 96, 86, 240), new Vector2(0, 14), 38);
        // Small text on the red badge: an outline this thin eats the letters, so plain white.
        var cannotAfford = Ui.Text(Scene, "Text", item.lockIcon.Transform, new Vector2(0.5f, 0.5f), new Vector2(120, 22), 15, MultiLanguageControl.GetText("notEnoughGold"), order: 39);
        cannotAfford.OutlineWidth = 0;
        cannotAfford.Color = Rgba.White;
        cannotAffordTexts.Add(cannotAfford);
        // Comes after background is set, since WireButton does nothing without it.
        item.WireButton();
    }

    /// <summary>Tiles in rows of four in their tab's order (owned first, by price, default in front).</summary>
    private static void LayOut(ItemTypeData data)
    {
        foreach (var item in data.Items)
        {
            if (item.background == null) continue;
            // With displayIndex 5 the tile goes to column 1, row 1, at offset (5 + 146, 5 + 174) =
            // (151, 179).
            int col = item.displayIndex % Columns, row = item.displayIndex / Columns;
            item.background.Anchor = new Vector2(0f, 0f);
            item.background.Pivot = new Vector2(0f, 0f);
            item.background.Offset = new Vector2(Gap * 0.5f + col * (TileSize.X + Gap), Gap * 0.5f + row * (TileSize.Y + Gap));
        }
        if (data.itemContainer?.GetComponent<UiScrollList>()?.Content is { } content)
        {
            // Rounds up so that a part-filled row counts: 9 items give (9 + 3) / 4 = 3 rows, a
            // height of 522; no items give 0.
            int rows = (data.Items.Count + Columns - 1) / Columns;
            content.Size = new Vector2(Columns * (TileSize.X + Gap), rows * (TileSize.Y + Gap));
        }
    }

    // ------------------------------------------------------------------ the preview

    private void BuildPreview(IReadOnlyList<GameObject> bodyTemplates)
    {
        studio = Scene.CreateObject("StoreStudio");
        studio.Transform.Position = Studio;
        var floor = Scene.CreateObject("Turntable", studio.Transform);
        // Half the disc's height of 0.12 down, so its top lies at 0, where the bodies are placed.
        floor.Transform.LocalPosition = new Vector3(0, -0.06f, 0);
        var r = floor.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Cylinder;
        r.Size = new Vector3(0.8f, 0.12f, 0.8f);
        r.Color = new Rgba(255, 214, 92);
        // A sibling of the disc, not its parent: StoreModelScript turns its own object, so the
        // bodies rotate and the disc doesn't.
        var modelObject = Scene.CreateObject("StoreModel", studio.Transform);
        var model = modelObject.AddComponent<StoreModelScript>();
        for (int i = 0; i < bodyTemplates.Count; i++)
        {
            var body = Scene.Instantiate(bodyTemplates[i], modelObject.Transform);
            body.Transform.LocalPosition = Vector3.Zero;
            StoreModelScript.DisplayOnly(body);
            if (body.GetComponent<CharacterBase>() is { } cb) model.characters.Add(cb);
        }
        // Runs once the list is complete, as it gives each body the shared shirt material and
        // leaves only the active one showing.
        model.Prepare();
        // Set before Start, because InitializeStore already dresses the model through SelectTab.
        if (store != null) store.storeModel = model;
        studio.SetActive(false);
    }

    /// <summary>The menu opens and closes the store through its panel's Show.</summary>
    public override void Show(bool value)
    {
        if (value) Open();
        else Close();
    }

    public void Open()
    {
        // A second Open would save the studio view as the pose to return to, and Close would then
        // leave the camera there.
        if (open) return;
        open = true;
        ApplyTexts();
        // The store takes the menu's place (the menu comes back when it closes).
        UiManagerNew.Instance?.ShowPanel(UiManagerNew.UiPanelType.Empty);
        base.Show(true);
        studio?.SetActive(true);
        store?.SetOpen(true);
        // Puts the preview back to the items in use, dropping anything tried on but not bought
        // during the last visit.
        store?.SelectTab(0);
        // The event reports only changes, so the label is filled from the current balance here; it
        // shows 0 without a GameManager.
        OnGold(GameManager.Instance?.GoldCount ?? 0);
        ApplyTexts();
        foreach (var l in lists) l.ScrollTo(0f);
        var cam = Scene.FindObjectOfType<CameraComponent>();
        if (cam == null) return;
        follower = cam.GetComponent<CameraFollower>();
        if (follower != null) follower.Enabled = false;
        // Taken before the camera is moved to the studio; Close restores exactly this pose.
        savedPosition = cam.Transform.Position;
        savedRotation = cam.Transform.Rotation;
        // The runner stands in the left part of the window, the panel takes the right.
        cam.Transform.Position = Studio + new Vector3(1.6f, 1.0f, -6.8f);
        cam.Transform.Rotation = Quaternion.Identity;
    }

    public void Close()
    {
        // Without a matching Open there is no saved pose to restore, and the main menu would be
        // shown uncalled for.
        if (!open) return;
        // Cleared before the calls below, so that if one of them leads back into Close it returns
        // at once.
        open = false;
        store?.SetOpen(false);
        studio?.SetActive(false);
        base.Show(false);
        var cam = Scene.FindObjectOfType<CameraComponent>();
        if (cam != null)
        {
            cam.Transform.Position = savedPosition;
            cam.Transform.Rotation = savedRotation;
        }
        if (follower != null) follower.Enabled = true;
        UiManagerNew.Instance?.ShowPanel(UiManagerNew.UiPanelType.MainMenu);
    }

    public bool IsOpen => open;
}
