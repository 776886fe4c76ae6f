/*
 * Tests the store from its rules to its screen. StoreTests builds a small store by hand: Item adds
 * tiles, InitializeStore sorts them into tabs, and purchases and the item in use are kept in
 * Prefs.Current under a key per kind. The other classes run the whole game through RaceFixture to
 * check the shipped catalogue, the runner dressed by purchases, the store screen with its preview,
 * and the menu buttons. Items have to exist before InitializeStore, and the expected balances
 * start from the 350 gold of a fresh GameManager.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;
using LapRunners.Tests.Race;
using Xunit;

namespace LapRunners.Tests.Meta;

public sealed class StoreTests : IDisposable
{
    private readonly Scene scene = new();
    private readonly LogCapture log = new();
    private readonly GameManager gm;
    private readonly StoreManager store;
    private readonly GameObject shirts;

    public StoreTests()
    {
        // Preferences are replaced before the GameManager exists, so that its gold starts at 350
        // and not at a balance left by another test.
        Prefs.Current = new Preferences();
        gm = scene.CreateObject("GameManager").AddComponent<GameManager>();
        var go = scene.CreateObject("Store");
        store = go.AddComponent<StoreManager>();
        shirts = scene.CreateObject("Tshirt", go.Transform);
    }

    public void Dispose() => log.Dispose();

    /// <summary>
    /// The number on the shirt is the item's id, so items with different ids have different
    /// textures, and comparing TshirtInUse() with a texture tells which item is worn.
    /// </summary>
    private StoreItemScript Item(int id, int price, bool isDefault = false, GameObject? under = null, StoreItemType type = StoreItemType.Tshirt)
    {
        var s = scene.CreateObject("Item " + id, (under ?? shirts).Transform).AddComponent<StoreItemScript>();
        s.itemId = id;
        s.itemType = type;
        s.price = price;
        s.defaultItem = isDefault;
        s.tshirtTexture = TextureDesc.Shirt(TexturePattern.Number, Rgba.White, Rgba.Black, number: id);
        return s;
    }

    private List<int> Order() => store.TabOf(StoreItemType.Tshirt)!.Items.Select(i => i.itemId).ToList();

    [Fact]
    public void Tabs_list_owned_items_first_each_by_price_with_the_default_in_front()
    {
        // Three items cost 100. Item 5 is owned through the stored _5_ and joins the front group;
        // 2 and 7 are not owned and keep the order in which they were created.
        Item(1, 300);
        Item(2, 100);
        Item(3, 50);
        Item(4, 0, isDefault: true);
        Item(5, 100);
        Item(6, 0);
        Item(7, 100);
        Prefs.SetString("PurchasedStoreItems_Tshirt", "_5__1_");
        store.InitializeStore();
        // Owned: 4 (default), 6 (free), 5 (100), 1 (300); then not owned by price, ties in data order: 3, 2, 7.
        Assert.Equal([4, 6, 5, 1, 3, 2, 7], Order());
        Assert.Equal(4, store.TabOf(StoreItemType.Tshirt)!.DefaultItemId);
        // displayIndex is the place in the sorted list and not the id: item 4 gets 0 and item 7
        // gets 6.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], store.TabOf(StoreItemType.Tshirt)!.Items.Select(i => i.displayIndex));
    }

    [Fact]
    public void A_fresh_store_has_the_default_of_each_kind_in_use_and_free_items_owned()
    {
        // The default has id 2 here, so an unset preference read as plain 0 would not pass for it.
        var def = Item(2, 0, isDefault: true);
        var free = Item(3, 0);
        var paid = Item(4, 10);
        store.InitializeStore();
        Assert.Equal(2, StoreManager.ItemIdInUse(StoreItemType.Tshirt));
        Assert.True(StoreManager.IsItemPurchased(def));
        Assert.True(StoreManager.IsItemPurchased(free));
        Assert.False(StoreManager.IsItemPurchased(paid));
        Assert.Equal(def.tshirtTexture, store.TshirtInUse());
    }

    [Fact]
    public void Buying_takes_the_price_once_puts_the_item_in_use_and_ids_are_told_apart_by_underscores()
    {
        Item(0, 0, isDefault: true);
        var one = Item(1, 100);
        var eleven = Item(11, 200);
        store.InitializeStore();
        Assert.Equal(350, gm.GoldCount);

        store.PurchaseItem(eleven);
        Assert.Equal(150, gm.GoldCount);
        Assert.Equal("_11_", Prefs.GetString("PurchasedStoreItems_Tshirt"));
        Assert.Equal(11, Prefs.GetInt("StoreItemInUse_Tshirt"));
        // Ownership goes by the id with its underscores: _11_ has a 1 in it but no _1_. A purchase
        // appends its own pair, which is where the double underscore in _11__1_ comes from.
        Assert.False(StoreManager.IsItemPurchased(one));

        // Item 11 is owned by now, so buying it again leaves the gold at 150; item 1 then takes
        // 100 and leaves 50.
        store.PurchaseItem(eleven);
        Assert.Equal(150, gm.GoldCount);
        store.PurchaseItem(one);
        Assert.Equal(50, gm.GoldCount);
        Assert.Equal("_11__1_", Prefs.GetString("PurchasedStoreItems_Tshirt"));
        Assert.Equal(one.tshirtTexture, store.TshirtInUse());
        Assert.Contains("store: bought Tshirt 11 for 200 gold", log.Lines);

        // Clicking an owned item puts it in use at once.
        store.OnItemClicked(eleven);
        Assert.Equal(11, StoreManager.ItemIdInUse(StoreItemType.Tshirt));
        // The whole line must match. The Chinese text gives the clicked item's id and price, with
        // nothing between the 11 and the next word.
        Assert.Contains("当前物品的ID是: 11价格是: 200", log.Lines);
    }

    [Fact]
    public void Without_enough_gold_nothing_is_bought_and_the_buy_button_is_not_interactable()
    {
        Item(0, 0, isDefault: true);
        var dear = Item(1, 351);
        store.buyButton = scene.CreateObject("Buy").AddComponent<UiButton>();
        store.buyButtonPriceText = scene.CreateObject("Price").AddComponent<UiText>();
        store.InitializeStore();
        store.OnItemClicked(dear);
        Assert.True(store.buyButton.GameObject.ActiveSelf);
        Assert.False(store.buyButton.Interactable);
        Assert.Equal("351", store.buyButtonPriceText.Text);
        // The price is one above the 350 at hand. Both ways in are tried, as PurchaseItem has to
        // refuse by itself and not rely on the button being off.
        store.buyButton.Click();
        store.PurchaseItem(dear);
        Assert.Equal(350, gm.GoldCount);
        Assert.False(Prefs.HasKey("PurchasedStoreItems_Tshirt"));
        Assert.Equal(0, StoreManager.ItemIdInUse(StoreItemType.Tshirt));

        // The gold event refreshes the open store: now the button works and buys.
        store.SetOpen(true);
        // dear is still the selected item, so the rise to 400 turns its button on without another
        // click. 400 - 351 leaves 49, and the button goes away once the item is owned.
        gm.GoldCount = 400;
        Assert.True(store.buyButton.Interactable);
        store.buyButton.Click();
        Assert.Equal(49, gm.GoldCount);
        Assert.False(store.buyButton.GameObject.ActiveSelf);
        Assert.Equal(1, StoreManager.ItemIdInUse(StoreItemType.Tshirt));
    }

    [Fact]
    public void Tiles_show_use_in_use_price_and_lock_as_ownership_and_gold_say()
    {
        var def = Item(0, 0, isDefault: true);
        var cheap = Item(1, 100);
        var dear = Item(2, 1000);
        foreach (var t in new[] { def, cheap, dear })
        {
            t.useText = scene.CreateObject("Use", t.Transform).AddComponent<UiText>();
            t.priceText = scene.CreateObject("Price", t.Transform).AddComponent<UiText>();
            t.pricePanel = scene.CreateObject("PricePanel", t.Transform);
            t.lockedPanel = scene.CreateObject("Locked", t.Transform);
            t.lockIcon = scene.CreateObject("Lock", t.Transform);
        }
        store.InitializeStore();
        Assert.Equal(("In use", true, false, false), (def.useText!.Text, def.useText.GameObject.ActiveSelf, def.pricePanel!.ActiveSelf, def.lockIcon!.ActiveSelf));
        // The locked panel goes with not being owned, the lock icon with costing more than the
        // gold at hand: 100 is within 350, 1000 is not.
        Assert.Equal((false, true, true, false), (cheap.useText!.GameObject.ActiveSelf, cheap.pricePanel!.ActiveSelf, cheap.lockedPanel!.ActiveSelf, cheap.lockIcon!.ActiveSelf));
        Assert.Equal(("1000", true), (dear.priceText!.Text, dear.lockIcon!.ActiveSelf));
        store.PurchaseItem(cheap);
        Assert.Equal(("In use", true, false), (cheap.useText.Text, cheap.useText.GameObject.ActiveSelf, cheap.pricePanel.ActiveSelf));
        // Buying one item redraws the other tiles too: the default is still owned but no longer in
        // use.
        Assert.Equal("Use", def.useText.Text);
    }

    /// <summary>
    /// These keys name saved data. The kind's name is part of them, so renaming a StoreItemType
    /// member would cut users off from what they bought.
    /// </summary>
    [Fact]
    public void Stored_keys_are_formatted_with_the_kind_name()
    {
        Assert.Equal("PurchasedStoreItems_Tshirt", PlayerPrefKeys.PurchasedStoreItems(StoreItemType.Tshirt));
        Assert.Equal("PurchasedStoreItems_Animation", PlayerPrefKeys.PurchasedStoreItems(StoreItemType.Animation));
        Assert.Equal("StoreItemInUse_Character", PlayerPrefKeys.StoreItemInUse(StoreItemType.Character));
    }

    [Fact]
    public void An_in_use_id_that_names_no_item_falls_back_to_the_default()
    {
        var def = Item(3, 0, isDefault: true);
        Item(4, 10);
        Prefs.SetInt("StoreItemInUse_Tshirt", 99);
        store.InitializeStore();
        // Id 99 is in no tab, so the texture of the default, item 3, comes back instead of null.
        Assert.Equal(def.tshirtTexture, store.TshirtInUse());
    }
}

/// <summary>The shipped store and the whole game: the catalogue as data, and what the user buys is what the user's runner wears.</summary>
public sealed class StoreCatalogueTests
{
    [Fact]
    public void The_catalogue_has_twelve_shirts_four_bodies_and_four_dances_each_priced_with_one_default()
    {
        using var f = new RaceFixture();
        f.Frames(2);
        var store = StoreManager.Instance!;
        var shirts = store.TabOf(StoreItemType.Tshirt)!.Items;
        var dances = store.TabOf(StoreItemType.Animation)!.Items;
        var bodies = store.TabOf(StoreItemType.Character)!.Items;
        Assert.True(shirts.Count >= 12);
        Assert.All(shirts, s => Assert.NotNull(s.tshirtTexture));
        Assert.Equal(shirts.Count, shirts.Select(s => s.tshirtTexture).Distinct().Count());
        // Sorted ids equal to 0 to 3 mean exactly four items with no id repeated. For shirts the
        // count above is a minimum of 12, not an exact number.
        Assert.Equal([0, 1, 2, 3], dances.Select(d => d.animationClipId).Order());
        Assert.Equal([0, 1, 2, 3], bodies.Select(b => b.characterTemplateId).Order());
        foreach (var tab in new[] { shirts, dances, bodies })
        {
            Assert.Single(tab, i => i.defaultItem);
            Assert.Equal(tab.Count, tab.Select(i => i.itemId).Distinct().Count());
            // The default is the one free item of its kind, as the others must cost more than 0.
            Assert.All(tab, i => Assert.True(i.defaultItem ? i.price == 0 : i.price > 0, i.title));
            // Every name is a text of every language, not one English word for all.
            Assert.All(tab, i => Assert.True(MultiLanguageControl.HasText(i.title), i.title + " is no key of the texts"));
        }
    }

    [Fact]
    public void The_items_in_use_dress_the_users_runner_in_the_next_race()
    {
        using var f = new RaceFixture();
        f.Load();
        var store = StoreManager.Instance!;
        f.Game.GoldCount = 5000;
        var shirt = store.GetItemWithData(StoreItemType.Tshirt, 5)!;
        var body = store.GetItemWithData(StoreItemType.Character, 2)!;
        var dance = store.GetItemWithData(StoreItemType.Animation, 3)!;
        // A purchase also puts the item in use. The three are made before StartRace because the
        // runner is dressed for the race that follows.
        store.PurchaseItem(shirt);
        store.PurchaseItem(body);
        store.PurchaseItem(dance);
        Assert.Equal(5000 - shirt.price - body.price - dance.price, f.Game.GoldCount);
        f.StartRace();
        Assert.Equal(2, f.User.GetActiveCharacterId());
        Assert.Equal(shirt.tshirtTexture, f.User.playerMaterial!.MainTexture);
        Assert.Equal(3, store.AnimationInUse());
        // The user's runner comes first in Runners; skipping it leaves the rivals, who must not
        // pick up the user's shirt.
        Assert.DoesNotContain(f.Runners.Skip(1), r => r.playerMaterial!.MainTexture == shirt.tshirtTexture);
    }
}

/// <summary>The store screen in the whole game: tiles, the preview, buying through the buttons.</summary>
public sealed class StoreScreenTests
{
    [Fact]
    public void Buying_a_shirt_through_the_screen_dresses_the_preview_and_puts_it_in_use()
    {
        using var f = new RaceFixture();
        f.Load();
        var ui = f.Scene.FindObjectOfType<StoreUi>()!;
        var store = StoreManager.Instance!;
        var cam = f.Scene.FindObjectOfType<CameraComponent>()!;
        // Opening the store moves the camera to the studio, and Close has to put it back at
        // exactly this position.
        var before = cam.Transform.Position;
        ui.Open();
        f.Frames(2);
        Assert.True(ui.IsShown);
        Assert.True(store.storeModel!.GameObject.ActiveInHierarchy);
        Assert.True(Vector3.Distance(cam.Transform.Position, StoreUi.Studio) < 10f);
        var shirts = store.TabOf(StoreItemType.Tshirt)!;
        Assert.True(shirts.itemContainer!.ActiveSelf);
        Assert.False(store.TabOf(StoreItemType.Character)!.itemContainer!.ActiveSelf);
        Assert.Equal("In use", shirts.Items[0].useText!.Text);

        var sky = store.GetItemWithData(StoreItemType.Tshirt, 1)!;
        // A click on a tile not yet owned dresses the preview at once, while gold and the item in
        // use change with the buy button: 350 - 120 = 230.
        sky.background!.Click();
        Assert.Equal(sky.tshirtTexture, store.storeModel.material.MainTexture);
        Assert.True(store.buyButton!.GameObject.ActiveSelf && store.buyButton.Interactable);
        Assert.Equal("120", store.buyButtonPriceText!.Text);
        store.buyButton.Click();
        Assert.Equal(230, f.Game.GoldCount);
        Assert.Equal(1, StoreManager.ItemIdInUse(StoreItemType.Tshirt));
        Assert.Equal(("In use", false), (sky.useText!.Text, sky.pricePanel!.ActiveSelf));
        Assert.False(store.buyButton.GameObject.ActiveSelf);

        // Too dear: the lock badge shows and the buy button does not work.
        var robot = store.GetItemWithData(StoreItemType.Character, 3)!;
        store.typeDatas[2].tab!.Click();
        Assert.True(store.TabOf(StoreItemType.Character)!.itemContainer!.ActiveSelf);
        robot.background!.Click();
        Assert.True(robot.lockIcon!.ActiveSelf);
        Assert.False(store.buyButton.Interactable);
        // The robot can be previewed without being affordable. After Close the character in use is
        // still 0, so a preview does not change the user's choice.
        Assert.Equal(3, store.storeModel.activeCharacter!.id);

        ui.Close();
        Assert.Equal(before, cam.Transform.Position);
        Assert.False(store.storeModel.GameObject.ActiveInHierarchy);
        Assert.Equal(0, store.CharacterInUse());
        Assert.Equal(sky.tshirtTexture, store.TshirtInUse());
    }
}

public sealed class MenuShortcutTests
{
    [Fact]
    public void The_menu_shows_the_store_and_only_with_the_switch_on_the_records()
    {
        using var f = new RaceFixture();
        // With consent stored before Load the dialog stays hidden, and the menu is free for the
        // checks on its buttons.
        Prefs.SetInt("IsAgree", 1);
        f.Load();
        f.Frames(2);
        var m = UiManagerNew.Instance!.mainMenuUi!;
        Assert.True(m.openStoreButton!.IsUsable);
        Assert.False(m.recordButton!.GameObject.ActiveSelf);
        // The switch is turned on after the menu is up, so the button has to follow it within one
        // frame and without a reload.
        RecordSettings.ShowRecordsButton = true;
        f.Frames(1);
        Assert.True(m.recordButton.GameObject.ActiveSelf);
        m.recordButton.Click();
        f.Frames(1);
        Assert.Equal(UiManagerNew.UiPanelType.WorldRecord, UiManagerNew.Instance!.CurrentPanel);
        Assert.False(m.openStoreButton.IsUsable);
        UiManagerNew.Instance.worldRecordUi!.backButton!.Click();
        // Going back gets 12 frames until the store button must be usable again; opening the
        // records took it away within one.
        f.Frames(12);
        Assert.True(m.openStoreButton.IsUsable);
        m.openStoreButton.Click();
        f.Frames(1);
        Assert.True(f.Scene.FindObjectOfType<StoreUi>()!.IsOpen);
        Assert.False(m.openStoreButton.IsUsable);
    }
}
