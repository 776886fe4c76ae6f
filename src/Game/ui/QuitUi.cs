using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// "Quit the game?": what Esc asks outside a race when no screen has a step back of its own. Yes asks
/// the host to close the window; No (or Esc again) closes the question.
/// </summary>
public sealed class QuitUi : TranslatedScreen<QuitUi>
{
    private const int Order = 1000;

    public UiPanel? panel;
    /// <summary>An invisible layer below every screen: Esc that nothing else takes lands here.</summary>
    public UiPanel? escapeCatcher;
    public UiText? question;
    public UiButton? yesButton, noButton;

    /// <summary>The player said yes: the host ends the game at the end of this frame.</summary>
    public bool QuitRequested => Scene.QuitRequested;

    protected override void Build()
    {
        panel = ScreenKit.Root(Scene, "QuitRoot", Order, new Rgba(10, 20, 50, 150));
        root = panel.GameObject;
        panel.Back = Cancel;
        var card = ScreenKit.Card(Scene, root.Transform, new Vector2(560, 280), Order + 1).Transform;
        int o = Order + 2;
        question = ScreenKit.Text(Scene, card, "Question", new Vector2(0, -60), new Vector2(500, 70), 40, o);
        yesButton = ScreenKit.Button(Scene, card, "Yes", new Vector2(-120, 60), new Vector2(210, 68), UiButton.DangerColor, o, Confirm, 32);
        noButton = ScreenKit.Button(Scene, card, "No", new Vector2(120, 60), new Vector2(210, 68), UiButton.MainColor, o, Cancel, 32);
        noButton.DefaultFocus = true;

        var catcher = Scene.CreateObject("QuitKey");
        escapeCatcher = catcher.AddComponent<UiPanel>();
        escapeCatcher.Stretch();
        escapeCatcher.Order = -1001;
        escapeCatcher.Back = Ask;
    }

    protected override void Update()
    {
        // In a race Esc pauses (the pause screen's own layer sits above this one).
        bool want = !IsShown && !PauseUi.IsRacing();
        if (escapeCatcher != null && escapeCatcher.GameObject.ActiveSelf != want) escapeCatcher.GameObject.SetActive(want);
    }

    public void Ask()
    {
        Refresh();
        Show(true);
        if (noButton != null) Scene.Ui.Focus(noButton);
    }

    public void Cancel() => Show(false);

    public void Confirm()
    {
        Show(false);
        Scene.Quit();
    }

    public override void Refresh()
    {
        if (question != null) question.Text = MultiLanguageControl.GetText("quitConfirm");
        if (yesButton != null) yesButton.Label = MultiLanguageControl.GetText("yes");
        if (noButton != null) noButton.Label = MultiLanguageControl.GetText("no");
    }
}
