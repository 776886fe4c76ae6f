using System.Globalization;
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// One item of the store, set up in the store data (assets/templates/store.json): its id within its kind,
/// its price and what it changes. The tile's interface elements are filled in by the store screen.
/// </summary>
public sealed class StoreItemScript : Behaviour
{
    public int itemId;
    public StoreItemType itemType;
    public int price;
    /// <summary>The name on the tile: a key of the texts (shown in the player's language), or where there is no such key the name itself.</summary>
    public string title = "";
    public bool defaultItem;
    public TextureDesc? tshirtTexture;
    public int animationClipId;
    public int characterTemplateId;

    public string ShownTitle => MultiLanguageControl.HasText(title) ? MultiLanguageControl.GetText(title) : title;

    /// <summary>The tile itself: a press on it is the tile's click.</summary>
    public UiButton? background;
    public UiImage? itemTexture;
    public Rgba selectedItemSprite = new(255, 214, 92);
    public Rgba unselectedItemSprite = new(255, 255, 255, 235);
    public UiText? useText;
    public GameObject? pricePanel;
    public UiText? priceText;
    public GameObject? lockedPanel;
    public GameObject? lockIcon;

    /// <summary>Place of the tile in its tab (owned first, then by price; the default item in front).</summary>
    public int displayIndex;

    private bool wired;

    /// <summary>The tile's click: the store puts an owned item in use and shows the price of one not owned.</summary>
    public void OnClick() => StoreManager.Instance?.OnItemClicked(this);

    public void WireButton()
    {
        if (wired || background == null) return;
        wired = true;
        background.Clicked += OnClick;
    }

    private string UseCaption() =>
        MultiLanguageControl.GetText(StoreManager.ItemIdInUse(itemType) == itemId ? "itemInUse" : "use");

    public void UpdateUi()
    {
        bool owned = StoreManager.IsItemPurchased(this);
        if (useText != null)
        {
            useText.Text = UseCaption();
            useText.GameObject.SetActive(owned);
        }
        if (priceText != null) priceText.Text = price.ToString(CultureInfo.InvariantCulture);
        int gold = GameManager.Instance?.GoldCount ?? 0;
        lockIcon?.SetActive(!owned && gold < price);
        pricePanel?.SetActive(!owned);
        lockedPanel?.SetActive(!owned);
    }

    public void ItemSelected(bool value)
    {
        if (useText != null)
        {
            useText.Text = UseCaption();
            useText.GameObject.SetActive(StoreManager.IsItemPurchased(this));
        }
        if (background != null) background.Color = value ? selectedItemSprite : unselectedItemSprite;
    }
}

/// <summary>One tab of the store: the items of one kind.</summary>
public sealed class ItemTypeData
{
    public StoreItemType type;
    public UiButton? tab;
    public GameObject? itemContainer;
    public List<StoreItemScript> Items = new();
    public int DefaultItemId;

    private Action? tabHandler;

    public void Initialize(int tabIndex)
    {
        if (tab != null)
        {
            if (tabHandler != null) tab.Clicked -= tabHandler;
            tabHandler = () => StoreManager.Instance?.SelectTab(tabIndex);
            tab.Clicked += tabHandler;
        }
        Items = itemContainer?.GetComponentsInChildren<StoreItemScript>(includeInactive: true) ?? new List<StoreItemScript>();
        // Stable sorts: by price, then owned before not owned; ties stay in data order.
        Items = Items.OrderBy(i => i.price).ToList();
        Items = Items.OrderBy(i => StoreManager.IsItemPurchased(i) ? 0 : 1).ToList();
        int d = Items.FindIndex(i => i.defaultItem);
        if (d > 0)
        {
            var item = Items[d];
            Items.RemoveAt(d);
            Items.Insert(0, item);
        }
        for (int i = 0; i < Items.Count; i++) Items[i].displayIndex = i;
        DefaultItemId = d >= 0 ? Items[0].itemId : 0;
    }
}

/// <summary>
/// The store: shirts, finish dances and bodies bought with gold, one of each kind in use. Ownership and
/// the choice are kept in the preferences ("PurchasedStoreItems_Tshirt", "StoreItemInUse_Tshirt", ...).
/// </summary>
public sealed class StoreManager : Behaviour
{
    public const int RewardGold = 500;

    public static StoreManager? Instance => SharedObjects.Find<StoreManager>();

    public List<ItemTypeData> typeDatas = new();
    public Rgba selectedTabColor = new(253, 152, 39);
    public Rgba unselectedTabColor = new(161, 191, 208);
    public Vector2 selectedTabSize = new(230, 78);
    public Vector2 unselectedTabSize = new(200, 64);
    public StoreModelScript? storeModel;
    public UiButton? buyButton;
    public UiText? buyButtonPriceText;
    public UiButton? coinRewardButton;
    public StoreItemScript? _selectedStoreItem;

    private bool listening;
    private bool initialized;

    protected override void Awake()
    {
        if (Scene.Shared.Get<StoreManager>() is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Scene.Shared.Set(this);
    }

    protected override void OnDestroy()
    {
        StopListening();
        Scene.Shared.Release(this);
    }

    /// <summary>Builds the tabs from the item objects under the store (one container per kind, named after it) when none are set.</summary>
    public void CollectTabs()
    {
        if (typeDatas.Count > 0) return;
        foreach (var type in Enum.GetValues<StoreItemType>())
        {
            var container = GameObject.Transform.Find("StoreItems/" + type)?.GameObject ?? GameObject.Transform.Find(type.ToString())?.GameObject;
            if (container != null) typeDatas.Add(new ItemTypeData { type = type, itemContainer = container });
        }
    }

    // The racers ask for the items in use before any store screen has opened.
    protected override void Start() => PrepareTabs();

    private void PrepareTabs()
    {
        CollectTabs();
        for (int i = 0; i < typeDatas.Count; i++) typeDatas[i].Initialize(i);
    }

    public void InitializeStore()
    {
        PrepareTabs();
        if (typeDatas.Count > 0) SelectTab(0);
        if (initialized) return;
        initialized = true;
        if (buyButton != null)
        {
            buyButton.Clicked += () =>
            {
                // Checked again here: the button may have been pressed in the frame the balance changed.
                if (_selectedStoreItem != null && Gold >= _selectedStoreItem.price) PurchaseItem(_selectedStoreItem);
            };
        }
        if (coinRewardButton != null) coinRewardButton.Clicked += RequestCoinReward;
    }

    /// <summary>The store's rewarded video: 500 gold when the host reports it watched to the end.</summary>
    public void RequestCoinReward() => AdsMgr.RequestRewardVideoAd(() =>
    {
        if (GameManager.Instance is { } gm) gm.GoldCount += RewardGold;
    });

    private static int Gold => GameManager.Instance?.GoldCount ?? 0;

    /// <summary>While the store panel is open it follows the gold balance.</summary>
    public void SetOpen(bool open)
    {
        storeModel?.GameObject.SetActive(open);
        coinRewardButton?.GameObject.SetActive(open);
        if (open && !listening)
        {
            GameManager.GoldCountChanged += OnGoldChanged;
            listening = true;
            UpdateUi();
        }
        else if (!open) StopListening();
    }

    private void StopListening()
    {
        if (!listening) return;
        GameManager.GoldCountChanged -= OnGoldChanged;
        listening = false;
    }

    private void OnGoldChanged(int gold) => UpdateUi();

    public ItemTypeData? TabOf(StoreItemType type)
    {
        foreach (var t in typeDatas)
        {
            if (t.type == type) return t;
        }
        return null;
    }

    public void SelectTab(int tabIndex)
    {
        if (storeModel != null)
        {
            storeModel.SetActiveCharacter(CharacterInUse());
            storeModel.SetCharacterTexture(TshirtInUse());
            storeModel.StopAnimation();
        }
        for (int i = 0; i < typeDatas.Count; i++)
        {
            var tab = typeDatas[i];
            bool selected = i == tabIndex;
            if (selected)
            {
                int inUse = ItemIdInUse(tab.type);
                foreach (var tile in tab.Items)
                {
                    if (tile.itemId == inUse) OnItemClicked(tile);
                    tile.UpdateUi();
                }
            }
            if (tab.tab != null)
            {
                tab.tab.Color = selected ? selectedTabColor : unselectedTabColor;
                tab.tab.Size = selected ? selectedTabSize : unselectedTabSize;
            }
            tab.itemContainer?.SetActive(selected);
        }
    }

    public void OnItemClicked(StoreItemScript tile)
    {
        Log.Write("当前物品的ID是: " + tile.itemId.ToString(CultureInfo.InvariantCulture) + "价格是: " + tile.price.ToString(CultureInfo.InvariantCulture));
        bool owned = IsItemPurchased(tile);
        if (owned) UseItem(tile);
        buyButton?.GameObject.SetActive(!owned);
        SelectItem(tile);
    }

    public void SelectItem(StoreItemScript tile)
    {
        switch (tile.itemType)
        {
            case StoreItemType.Character: storeModel?.SetActiveCharacter(tile.characterTemplateId); break;
            case StoreItemType.Animation: storeModel?.PlayAnimation(tile.animationClipId); break;
            case StoreItemType.Tshirt: storeModel?.SetCharacterTexture(tile.tshirtTexture); break;
            default: throw new ArgumentOutOfRangeException(nameof(tile), tile.itemType, "unknown store item kind");
        }
        if (TabOf(tile.itemType) is { } tab)
        {
            foreach (var t in tab.Items) t.ItemSelected(t.itemId == tile.itemId);
        }
        _selectedStoreItem = tile;
        UpdateBuyButton();
        if (IsItemPurchased(tile)) UpdateUi();
    }

    public void UpdateBuyButton()
    {
        if (_selectedStoreItem == null) return;
        if (buyButtonPriceText != null) buyButtonPriceText.Text = _selectedStoreItem.price.ToString(CultureInfo.InvariantCulture);
        if (buyButton != null) buyButton.Interactable = Gold >= _selectedStoreItem.price;
    }

    /// <summary>Buys the item: takes its price only when the balance covers it and the item is not owned yet.</summary>
    public void PurchaseItem(StoreItemScript tile)
    {
        var gm = GameManager.Instance;
        if (gm == null || IsItemPurchased(tile))
        {
            Log.Write("store: item " + tile.itemType + " " + tile.itemId.ToString(CultureInfo.InvariantCulture) + " is already owned; nothing bought");
            return;
        }
        if (gm.GoldCount < tile.price)
        {
            Log.Write("store: item " + tile.itemType + " " + tile.itemId.ToString(CultureInfo.InvariantCulture) + " costs " +
                      tile.price.ToString(CultureInfo.InvariantCulture) + ", the balance is " + gm.GoldCount.ToString(CultureInfo.InvariantCulture) + "; nothing bought");
            return;
        }
        gm.GoldCount -= tile.price;
        var key = PlayerPrefKeys.PurchasedStoreItems(tile.itemType);
        Prefs.SetString(key, Prefs.GetString(key, "") + Token(tile.itemId));
        Log.Write("store: bought " + tile.itemType + " " + tile.itemId.ToString(CultureInfo.InvariantCulture) + " for " + tile.price.ToString(CultureInfo.InvariantCulture) + " gold");
        buyButton?.GameObject.SetActive(false);
        UseItem(tile);
        UpdateUi();
    }

    public void UpdateUi()
    {
        if (_selectedStoreItem != null && TabOf(_selectedStoreItem.itemType) is { } tab)
        {
            foreach (var t in tab.Items) t.UpdateUi();
        }
        UpdateBuyButton();
    }

    public StoreItemScript? GetItemWithData(StoreItemType type, int itemId)
    {
        var tab = TabOf(type);
        if (tab == null) return null;
        foreach (var t in tab.Items)
        {
            if (t.itemId == itemId) return t;
        }
        return null;
    }

    private static string Token(int itemId) => "_" + itemId.ToString(CultureInfo.InvariantCulture) + "_";

    public static bool IsItemPurchased(StoreItemScript item) =>
        item.price == 0 || item.defaultItem || Prefs.GetString(PlayerPrefKeys.PurchasedStoreItems(item.itemType), "").Contains(Token(item.itemId), StringComparison.Ordinal);

    public static int ItemIdInUse(StoreItemType type) =>
        Prefs.GetInt(PlayerPrefKeys.StoreItemInUse(type), Instance?.TabOf(type)?.DefaultItemId ?? 0);

    public static void UseItem(StoreItemScript item)
    {
        Prefs.SetInt(PlayerPrefKeys.StoreItemInUse(item.itemType), item.itemId);
        Log.Write("store: " + item.itemType + " " + item.itemId.ToString(CultureInfo.InvariantCulture) + " in use");
    }

    /// <summary>The tile in use of a kind; the kind's default when the stored id names no item (an item since removed).</summary>
    private StoreItemScript? InUse(StoreItemType type)
    {
        var tile = GetItemWithData(type, ItemIdInUse(type));
        if (tile != null) return tile;
        var tab = TabOf(type);
        return tab == null ? null : GetItemWithData(type, tab.DefaultItemId) ?? (tab.Items.Count > 0 ? tab.Items[0] : null);
    }

    public TextureDesc TshirtInUse() => InUse(StoreItemType.Tshirt)?.tshirtTexture ?? Looks.UserShirts[0];

    /// <summary>The dance the winner plays (the animator has four).</summary>
    public int AnimationInUse() => InUse(StoreItemType.Animation)?.animationClipId ?? 0;

    public int CharacterInUse() => InUse(StoreItemType.Character)?.characterTemplateId ?? 0;
}

/// <summary>The store's preview: the runner's bodies on a turntable, wearing the chosen shirt and dancing the chosen dance.</summary>
public sealed class StoreModelScript : Behaviour
{
    public Material material = new() { Name = "Store shirt" };
    public List<CharacterBase> characters = new();
    public CharacterBase? activeCharacter;
    /// <summary>Turntable speed, degrees per second.</summary>
    public float turnSpeed = 40f;

    private float angle = 180f;

    /// <summary>Puts the bodies on: each wears the store's shirt material; the first (or the chosen) one shows.</summary>
    public void Prepare()
    {
        if (activeCharacter == null && characters.Count > 0) activeCharacter = characters[0];
        foreach (var c in characters) c.SetActiveCharacter(material);
        foreach (var c in characters) c.GameObject.SetActive(c == activeCharacter);
    }

    /// <summary>A body that only stands and animates: no step smoke, no root motion, no marks.</summary>
    public static void DisplayOnly(GameObject model)
    {
        foreach (var c in model.GetComponentsInChildren<Behaviour>(includeInactive: true))
        {
            if (c is not AnimatorComponent and not CharacterBase) c.Enabled = false;
        }
        foreach (var p in model.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) p.GameObject.SetActive(false);
        foreach (var label in model.GetComponentsInChildren<TextLabel>(includeInactive: true)) label.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        angle = (angle + turnSpeed * Time.UnscaledDeltaTime) % 360f;
        Transform.EulerAngles = new Vector3(0, angle, 0);
    }

    public void SetActiveCharacter(int charId)
    {
        CharacterBase? next = null;
        foreach (var c in characters)
        {
            if (c.id == charId) next = c;
        }
        if (next == null) return;
        var anim = activeCharacter?.GetAnim();
        foreach (var c in characters) c.GameObject.SetActive(c == next);
        // The new body carries on with what the old one was doing.
        if (next != activeCharacter && anim != null && next.GetAnim() is { } a)
        {
            a.SetFloat("DanceType", anim.GetFloat("DanceType"));
            a.Play(anim.CurrentState);
        }
        activeCharacter = next;
    }

    public void StopAnimation() => activeCharacter?.GetAnim()?.Play("Idle");

    public void SetCharacterTexture(TextureDesc? texture)
    {
        material.MainTexture = texture;
        material.Touch();
    }

    public void PlayAnimation(int id)
    {
        var a = activeCharacter?.GetAnim();
        if (a == null) return;
        a.SetFloat("DanceType", id);
        // The animator picks the dance state from DanceType when "Dance" fires.
        a.SetTrigger("Dance");
    }
}
