using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// The menu's ways into the store and the records while the menu itself has no buttons for them: shown
/// under Play whenever the main menu is (the records one only with the settings' time-trial switch on).
/// </summary>
public sealed class MenuShortcuts : Behaviour
{
    public StoreUi? store;
    public UiButton? storeButton;
    public UiButton? recordsButton;

    protected override void Awake()
    {
        storeButton = Ui.Button(Scene, "StoreButton", Transform, new Vector2(0.5f, 1f), new Vector2(200, 60), "", UiButton.BlueColor, new Vector2(-115, -48), 28, 20);
        recordsButton = Ui.Button(Scene, "RecordsButton", Transform, new Vector2(0.5f, 1f), new Vector2(200, 60), "", UiButton.BlueColor, new Vector2(115, -48), 28, 20);
        storeButton.Clicked += () => store?.Open();
        recordsButton.Clicked += () =>
        {
            var ui = UiManagerNew.Instance;
            ui?.ShowPanel(UiManagerNew.UiPanelType.WorldRecord);
            ui?.worldRecordUi?.ShowList();
        };
        storeButton.GameObject.SetActive(false);
        recordsButton.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var ui = UiManagerNew.Instance;
        bool menu = ui != null && ui.CurrentPanel == UiManagerNew.UiPanelType.MainMenu && (ui.loadingPanel?.isLoadingFinished ?? false) &&
                    !(store?.IsOpen ?? false) && !(UserPrivacy.Instance?.IsShown ?? false);
        Set(storeButton, menu, "store");
        Set(recordsButton, menu && RecordSettings.ShowRecordsButton, "records");
    }

    private static void Set(UiButton? b, bool shown, string key)
    {
        if (b == null) return;
        if (b.GameObject.ActiveSelf != shown) b.GameObject.SetActive(shown);
        if (shown) b.Label = MultiLanguageControl.GetText(key);
    }
}
