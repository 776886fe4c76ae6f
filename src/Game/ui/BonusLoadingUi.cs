/*
 * Shows the bonus level's intro and hands control back through a callback when its time is up.
 * Awake builds the hidden screen and must run first; StartLoading then resets it, picks the
 * English or translated captions and starts two things side by side. The Bar coroutine keeps the
 * time and calls back, while the animation scripts only move and scale the captions. The callback
 * therefore doesn't wait for the animations, and changing their delays or speeds won't move the
 * level's start.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;
using LapRunners.Platform.ToolScripts;

namespace LapRunners.Game;

/// <summary>
/// The bonus level's intro, shown instead of the opponent search: the letters of "BONUS" pop in, the
/// "LEVEL" caption rises into place and a bar fills in the first second; after <see cref="loadingTime"/>
/// the callback starts the level.
/// </summary>
public sealed class BonusLoadingUi : UiPanelBase
{
    public UiImage? loadingBar;
    public float fullWidth;
    public float height;
    public float loadingTime = 2f;
    public List<UiText> bonusLetters = new();
    /// <summary>
    /// Scale over the animation's course: it overshoots to 1.2 at 0.7 and settles at 1, which makes
    /// the pop.
    /// </summary>
    public Curve bonusAnimCurve = new((0f, 0f), (0.7f, 1.2f), (1f, 1f));
    public UiText? levelText;
    public float animationSpeed = 2f;
    public UiText? bonusTextForeign;
    public UiText? levelTextForeign;
    public UiText? hintText;
    public bool _isCurrentLanguageEnglish = true;
    /// <summary>
    /// Holds the animation scripts of the latest StartLoading call, so that the next call can
    /// remove them.
    /// </summary>
    private readonly List<AnimationScript> scripts = new();
    private Coroutine? sequence;

    /// <summary>Reference pixels below its place where the caption starts (off the bottom of the window).</summary>
    public const float CaptionRise = 460f;

    protected override void Awake()
    {
        root = Ui.Root(Scene, "BonusLoadingRoot", Transform);
        var t = root.Transform;
        var shade = Ui.Shade(Scene, t, new Rgba(70, 30, 120, 200));
        shade.Order = 5;
        bonusLetters = Ui.Letters(Scene, "BonusLetters", t, new Vector2(0.5f, 0.3f), "BONUS", 130, UiColors.Gold, order: 6);
        foreach (var l in bonusLetters)
        {
            l.OutlineColor = new Rgba(120, 40, 10);
            l.OutlineWidth = 10;
        }
        bonusTextForeign = Ui.Text(Scene, "BonusForeign", t, new Vector2(0.5f, 0.3f), new Vector2(620, 150), 110, "", order: 6);
        bonusTextForeign.Color = UiColors.Gold;
        bonusTextForeign.OutlineWidth = 9;
        levelText = Ui.Text(Scene, "Level", t, new Vector2(0.5f, 0.5f), new Vector2(600, 100), 86, "LEVEL", order: 6);
        levelText.OutlineWidth = 8;
        levelTextForeign = Ui.Text(Scene, "LevelForeign", t, new Vector2(0.5f, 0.5f), new Vector2(600, 100), 72, "", order: 6);
        levelTextForeign.OutlineWidth = 7;
        hintText = Ui.Text(Scene, "Collect", t, new Vector2(0.5f, 0.66f), new Vector2(600, 44), 30, "", order: 6);
        hintText.Color = UiColors.Tip;
        var back = Ui.Image(Scene, "BarBack", t, new Vector2(0.5f, 0.8f), new Vector2(520, 34), new Rgba(30, 14, 60, 220), order: 6);
        back.CornerRadius = 17;
        back.Outline = new Rgba(255, 255, 255, 170);
        back.OutlineWidth = 2;
        loadingBar = Ui.Image(Scene, "Bar", back.Transform, new Vector2(0f, 0.5f), new Vector2(510, 24), UiButton.MainColor, order: 7);
        // The pivot on the left edge makes the bar grow to the right as SetBar widens it. The
        // offset of 5 centres the 510 wide bar in its 520 wide back.
        loadingBar.Pivot = new Vector2(0f, 0.5f);
        loadingBar.Offset = new Vector2(5, 0);
        loadingBar.CornerRadius = 12;
        loadingBar.Sheen = true;
        // The full size is read here, before SetBar first shrinks the bar; Bar scales its width
        // from this value.
        fullWidth = loadingBar.Size.X;
        height = loadingBar.Size.Y;
        root.SetActive(false);
    }

    public void StartLoading(Action callback)
    {
        Show(true);
        SetBar(0f);
        // A second call during the intro drops the running countdown, so its callback won't start
        // the level as well.
        if (sequence != null) StopCoroutine(sequence);
        sequence = StartCoroutine(Bar(callback));
        // Must be set before the lines below, which choose captions, speeds and delays by it.
        _isCurrentLanguageEnglish = MultiLanguageControl.IsEnglish;
        bonusTextForeign!.Text = MultiLanguageControl.GetText("bonus");
        levelTextForeign!.Text = MultiLanguageControl.GetText("level");
        hintText!.Text = MultiLanguageControl.GetText("collectCoins");
        bonusTextForeign.GameObject.SetActive(!_isCurrentLanguageEnglish);
        levelTextForeign.GameObject.SetActive(!_isCurrentLanguageEnglish);
        levelText!.GameObject.SetActive(_isCurrentLanguageEnglish);
        foreach (var l in bonusLetters) l.GameObject.SetActive(_isCurrentLanguageEnglish);

        // Each call adds two new scripts to the root; without this, old ones would pile up and act
        // on the same captions.
        foreach (var s in scripts) Scene.Destroy(s);
        scripts.Clear();
        var title = Script(bonusAnimCurve, _isCurrentLanguageEnglish ? animationSpeed : animationSpeed * 0.5f);
        if (_isCurrentLanguageEnglish)
        {
            // The second argument grows by 0.5 per letter, from 0.2 for the first to 2.2 for the
            // fifth, so the letters come one after another.
            for (int i = 0; i < bonusLetters.Count; i++) title.animations.Add(AnimationData.ScaleIn(bonusLetters[i].Transform, 0.2f + 0.5f * i));
        }
        else
        {
            // The title may still have its full scale from an earlier showing, so it is shrunk to
            // nothing before it pops in.
            bonusTextForeign.Transform.LocalScale = Vector3.Zero;
            title.animations.Add(AnimationData.ScaleIn(bonusTextForeign.Transform, 0.2f));
        }
        // The caption starts below the window and rises into place.
        var caption = _isCurrentLanguageEnglish ? levelText : levelTextForeign;
        // Both captions are put at the start position, though only the visible one gets an
        // animation. Positive Y points down here.
        levelText.Transform.LocalPosition = new Vector3(0, CaptionRise, 0);
        levelTextForeign.Transform.LocalPosition = new Vector3(0, CaptionRise, 0);
        var rise = Script(Curve.EaseInOut(0, 0, 1, 1), animationSpeed * (_isCurrentLanguageEnglish ? 1.5f : 1f));
        // The start value matches the position set above, so the caption doesn't jump when the
        // move begins.
        rise.animations.Add(new AnimationData
        {
            transform = caption.Transform,
            animationType = AnimationType.Move,
            startValue = new Vector3(0, CaptionRise, 0),
            destValue = Vector3.Zero,
            localSpace = true,
            delayOnStart = _isCurrentLanguageEnglish ? 4f : 1.5f,
        });
    }

    private AnimationScript Script(Curve curve, float speed)
    {
        var s = root!.AddComponent<AnimationScript>();
        s.animationCurve = curve;
        s.loopType = LoopType.Once;
        s.speedFactor = speed;
        s.autoStart = true;
        scripts.Add(s);
        return s;
    }

    /// <summary>
    /// Changes only the width. At half a pixel or less the bar is hidden, as it is right after
    /// StartLoading resets it.
    /// </summary>
    private void SetBar(float width)
    {
        if (loadingBar == null) return;
        loadingBar.Size = new Vector2(width, height);
        loadingBar.GameObject.SetActive(width > 0.5f);
    }

    public float BarWidth => loadingBar?.Size.X ?? 0f;

    /// <summary>
    /// The bar's share is the seconds elapsed, capped at 1, not a share of loadingTime: with 2 s it
    /// is 255 wide at 0.5 s, full at 1 s, and stays full until the callback. A loadingTime under
    /// one second ends before the bar is full.
    /// </summary>
    private IEnumerator<object?> Bar(Action callback)
    {
        float remaining = loadingTime;
        while (true)
        {
            // Yielding before any counting means the callback can't run inside StartLoading, even
            // with a loadingTime of zero.
            yield return null;
            remaining -= Time.DeltaTime;
            SetBar(fullWidth * Math.Min(1f, Math.Max(0f, loadingTime - remaining)));
            if (remaining > 0f) continue;
            // Cleared before the callback, so that a callback which calls StartLoading again
            // neither stops this finished run nor has its new handle wiped.
            sequence = null;
            callback();
            yield break;
        }
    }
}
