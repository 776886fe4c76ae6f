/*
 * Builds the start-up cover in Awake and plays it as a coroutine begun in Start, which reports to
 * GameManager, brings up the menu, then fades the cover out and hides it. In development mode the
 * coroutine only waits for the end of one frame before reporting and hiding. Skip is the outside
 * way to end it early.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>The start-up screen: three seconds of "Loading" with growing dots, then the run's rules are set, the screen fades and the menu shows.</summary>
public sealed class LoadingPanel : UiPanelBase
{
    public const float FadeSeconds = 0.3f;

    public bool isLoadingFinished;
    public UiPanel? bgColor;
    public UiText? loadingText;

    protected override void Awake()
    {
        root = Ui.Root(Scene, "LoadingRoot", Transform);
        bgColor = root.GetComponent<UiPanel>()!;
        bgColor.Background = new Rgba(255, 152, 60);
        bgColor.Order = 100;
        // Presses during loading go nowhere.
        bgColor.BlocksPointer = true;
        var title = Ui.Text(Scene, "Title", root.Transform, new Vector2(0.5f, 0.42f), new Vector2(600, 120), 88, "LAP RUNNERS", order: 101);
        title.OutlineWidth = 6;
        title.OutlineColor = new Rgba(150, 60, 10);
        loadingText = Ui.Text(Scene, "Text", root.Transform, new Vector2(0.5f, 0.62f), new Vector2(400, 60), 36, "", order: 101);
        // Left alignment keeps the word in place while dots are added behind it.
        loadingText.Align = TextAlign.Left;
        loadingText.Offset = new Vector2(60, 0);
    }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator<object?> Run()
    {
        if (GameManager.DEVELOPMENT_MODE())
        {
            yield return WaitForEndOfFrame.Instance;
            GameManager.Instance?.LoadingFinished();
            Remove();
            yield break;
        }
        string s = MultiLanguageControl.GetText("loading");
        for (int dots = 1; dots <= 3; dots++)
        {
            loadingText!.Text = s + new string('.', dots);
            yield return new WaitForSeconds(1f);
        }
        // Set before the menu is shown below, because MainMenuUi.Show reads this flag to decide
        // whether Play can be pressed.
        isLoadingFinished = true;
        GameManager.Instance?.LoadingFinished();
        var ui = UiManagerNew.Instance;
        if (ui?.mainMenuUi != null && ui.CurrentPanel == UiManagerNew.UiPanelType.MainMenu) ui.mainMenuUi.Show(true);
        // Input is released before the fade, so the menu underneath does not have to wait for it.
        bgColor!.Interactable = false;
        bgColor.BlocksPointer = false;
        bgColor.FadeTo(0f, FadeSeconds);
        // As long as the fade itself; hiding earlier would cut it off.
        yield return new WaitForSeconds(FadeSeconds);
        Remove();
    }

    private void Remove() => Show(false);

    /// <summary>Ends loading at once (the screen gallery opens a screen without waiting).</summary>
    public void Skip()
    {
        // Stopped first, so Run cannot report the end of loading a second time later.
        StopAllCoroutines();
        isLoadingFinished = true;
        GameManager.Instance?.LoadingFinished();
        root?.SetActive(false);
    }
}
