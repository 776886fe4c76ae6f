/*
 * Builds a dialog whose three pickers each draw a random index, and starts the race when it is
 * left. Awake builds everything once and hides it; Show(true) then fills in the texts and
 * pictures. The chosen indices live in one Choices object shared through the scene, which the
 * pickers reach by static properties, so a draw is stored as soon as its button is pressed.
 * Confirm and cancel both hide the dialog and call GamePlay; confirm goes on to set the shirt
 * texture on the runner's materials.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// Character customisation: three random pickers (shirt, body, dance) and confirm or cancel, both of which
/// go on to the race. The shirt chosen is put on the user's runner.
/// </summary>
public sealed class SelectPanel : UiPanelBase
{
    /// <summary>The three choices and the confirmation: the scene's own, like every shared state.</summary>
    public sealed class Choices
    {
        /// <summary>
        /// Zero-based indices into the shirts, bodies and dances. They start at 0, so the first
        /// entry of each counts as chosen until a draw replaces it.
        /// </summary>
        public int skin, body, act;
        public bool confirmed;
    }

    internal static Choices Chosen => SharedObjects.Of<Choices>();

    public static bool IsConfirm { get => Chosen.confirmed; set => Chosen.confirmed = value; }

    public Material? PlayerSkinnedMeshRenderer;
    public Material? PlayerModel;
    public TextureDesc[] SkinMates = [];
    public Skin? skin;
    public Boay? body;
    public Actions? actions;
    public UiButton? confirmButton;
    public UiButton? cancelButton;

    protected override void Awake()
    {
        root = Ui.Root(Scene, "SelectRoot", Transform);
        var group = root.GetComponent<UiPanel>()!;
        // Layers go upwards from here: root and shade at 25, card and picker boxes at 26,
        // pictures, captions and buttons at 27.
        group.Order = 25;
        group.BlocksPointer = true;
        group.Back = CancelBtn;
        Ui.Shade(Scene, root.Transform, UiColors.Shade).Order = 25;
        var card = Ui.Card(Scene, "Card", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(620, 440), order: 26);
        card.Background = UiColors.DialogCard;
        var row = Ui.Line(Scene, "Pickers", card.Transform, LayoutAxis.Horizontal, new Vector2(0.5f, 0.42f), new Vector2(600, 260), 16);
        skin = Picker<Skin>(row.Transform, "Skin");
        body = Picker<Boay>(row.Transform, "Body");
        actions = Picker<Actions>(row.Transform, "Actions");
        var buttons = Ui.Line(Scene, "Buttons", card.Transform, LayoutAxis.Horizontal, new Vector2(0.5f, 1f), new Vector2(600, 80), 24, new Vector2(0, -56));
        cancelButton = Ui.Button(Scene, "Cancel", buttons.Transform, new Vector2(0.5f, 0.5f), new Vector2(200, 76), "", UiButton.BlueColor, fontSize: 32, order: 27);
        confirmButton = Ui.Button(Scene, "Confirm", buttons.Transform, new Vector2(0.5f, 0.5f), new Vector2(240, 80), "", UiButton.MainColor, fontSize: 34, order: 27);
        confirmButton.DefaultFocus = true;
        confirmButton.Clicked += ConfirmBtn;
        cancelButton.Clicked += CancelBtn;
        // At most five shirts, to match the Count of Skin, whose draws index this array. There may
        // be fewer, which ToPlayGame allows for.
        SkinMates = [.. Looks.UserShirts.Take(5)];
        root.SetActive(false);
    }

    /// <summary>
    /// The type argument decides which choice the box edits. The component has to be added before
    /// Build, because Build parents its controls to the component's own Transform.
    /// </summary>
    private T Picker<T>(Transform parent, string name) where T : RandomPicker, new()
    {
        var p = Ui.Panel(Scene, name, parent, new Vector2(0.5f, 0.5f), new Vector2(180, 250), UiColors.CardLight);
        p.GetComponent<UiPanel>()!.Order = 26;
        var picker = p.AddComponent<T>();
        picker.Build(Scene);
        return picker;
    }

    public override void Show(bool value)
    {
        base.Show(value);
        if (!value) return;
        // The buttons are created with empty labels and get their text at each showing, so they
        // follow the language in use at that moment. Awake must have run, since both buttons are
        // taken as non-null.
        confirmButton!.Label = MultiLanguageControl.GetText("ok");
        cancelButton!.Label = MultiLanguageControl.GetText("cancel");
        skin?.Refresh(this);
        body?.Refresh(this);
        actions?.Refresh(this);
    }

    public void ConfirmBtn()
    {
        // Set before ToPlayGame, so anything that GamePlay runs can already read the confirmation.
        IsConfirm = true;
        Show(false);
        ToPlayGame();
    }

    public void ToPlayGame()
    {
        // The race is started first, so the empty-array return below skips only the shirt and
        // never the race. The user's runner is also looked up after this call.
        GameManager.Instance?.GamePlay();
        int index = Skin.SkinSelect is >= 1 and <= 4 ? Skin.SkinSelect : 0;
        if (SkinMates.Length == 0) return;
        var user = GameManager.Instance?.UserRunner;
        // Limits the index to the shirts that exist: with three shirts a choice of 4 becomes 2,
        // the last one.
        var shirt = SkinMates[Math.Min(index, SkinMates.Length - 1)];
        // A material assigned to the panel takes precedence over the runner's own. Either entry
        // may be null and is then passed over.
        foreach (var m in new[] { PlayerSkinnedMeshRenderer ?? user?.playerMaterial, PlayerModel })
        {
            if (m == null) continue;
            m.MainTexture = shirt;
            m.Touch();
        }
    }

    public void CancelBtn()
    {
        Show(false);
        // Calls GamePlay directly instead of ToPlayGame, which leaves the materials untouched. The
        // drawn indices stay in Chosen.
        GameManager.Instance?.GamePlay();
    }
}

/// <summary>A picker with a picture and a button that draws a random choice.</summary>
public abstract class RandomPicker : Behaviour
{
    /// <summary>
    /// These stay null until Build has run, which is why the Refresh methods test them.
    /// </summary>
    public UiImage? image;
    public UiText? caption;
    public UiButton? RanBtn;

    protected abstract int Count { get; }
    protected abstract int Selected { get; set; }
    protected abstract string Caption(int index);

    public void Build(Scene scene)
    {
        image = Ui.Image(scene, "Picture", Transform, new Vector2(0.5f, 0f), new Vector2(130, 130), Rgba.White, offset: new Vector2(0, 84), order: 27);
        image.CornerRadius = 18;
        image.Outline = Rgba.White;
        caption = Ui.Text(scene, "Caption", Transform, new Vector2(0.5f, 0f), new Vector2(170, 34), 24, "", new Vector2(0, 172), 27);
        RanBtn = Ui.Button(scene, "Random", Transform, new Vector2(0.5f, 1f), new Vector2(150, 48), "?", UiButton.BlueColor, new Vector2(0, -30), 30, 27);
        // The setter of Selected writes straight to the shared choices, so nothing is left to
        // collect on confirm. Refresh can take null because neither this class nor its subclasses
        // read the argument beyond passing it to the base.
        RanBtn.Clicked += () =>
        {
            Selected = Scene.Random.Range(0, Count);
            Refresh(null);
        };
    }

    public virtual void Refresh(SelectPanel? panel)
    {
        if (caption != null) caption.Text = Caption(Selected);
    }
}

public sealed class Skin : RandomPicker
{
    public static int SkinSelect { get => SelectPanel.Chosen.skin; set => SelectPanel.Chosen.skin = value; }
    protected override int Count => 5;
    protected override int Selected { get => SkinSelect; set => SkinSelect = value; }
    protected override string Caption(int index) => "#" + Ui.Number(index + 1);

    public override void Refresh(SelectPanel? panel)
    {
        base.Refresh(panel);
        if (image == null) return;
        var shirts = Looks.UserShirts;
        image.Texture = shirts[Math.Clamp(SkinSelect, 0, shirts.Length - 1)];
    }
}

public sealed class Boay : RandomPicker
{
    public static int BodySelect { get => SelectPanel.Chosen.body; set => SelectPanel.Chosen.body = value; }
    /// <summary>
    /// Text keys, matched by position with Colors. A new body needs an entry in both arrays and a
    /// higher Count.
    /// </summary>
    private static readonly string[] Bodies = ["bodyKid", "bodyBunny", "bodyHiker"];
    private static readonly Rgba[] Colors = [new(255, 190, 120), new(240, 170, 220), new(160, 210, 120)];
    protected override int Count => 3;
    protected override int Selected { get => BodySelect; set => BodySelect = value; }
    protected override string Caption(int index) => MultiLanguageControl.GetText(Bodies[Math.Clamp(index, 0, Bodies.Length - 1)]);

    public override void Refresh(SelectPanel? panel)
    {
        base.Refresh(panel);
        if (image != null) image.Color = Colors[Math.Clamp(BodySelect, 0, Colors.Length - 1)];
    }
}

public sealed class Actions : RandomPicker
{
    public static int ActSelect { get => SelectPanel.Chosen.act; set => SelectPanel.Chosen.act = value; }
    private static readonly string[] Dances = ["danceHop", "danceSpin", "danceWave", "danceTwist", "danceCheer"];
    protected override int Count => 5;
    protected override int Selected { get => ActSelect; set => ActSelect = value; }
    protected override string Caption(int index) => MultiLanguageControl.GetText(Dances[Math.Clamp(index, 0, Dances.Length - 1)]);

    public override void Refresh(SelectPanel? panel)
    {
        base.Refresh(panel);
        // Dividing by 4, the last index of Dances, spreads the five choices evenly from the first
        // colour to the second: index 0 gives 0, 2 gives 0.5 and 4 gives 1. A change in the number
        // of dances must change this divisor too.
        if (image != null) image.Color = Rgba.Lerp(new Rgba(120, 200, 255), new Rgba(255, 150, 90), ActSelect / 4f);
    }
}
