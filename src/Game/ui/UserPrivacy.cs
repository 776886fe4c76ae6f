/*
 * Builds the consent dialog and two document panels in code, and shows the dialog until the stored
 * preference says the player has agreed. Awake creates everything, then Start connects the buttons
 * and switches the whole object off if consent is already stored. The object is kept after consent
 * because ShowDocument wakes it again to display a single document without the dialog. HasAgreed
 * is read afresh at each decision, so opening and closing a document behave differently before and
 * after agreement. Document texts are read from disk on first opening, and the dialog's words
 * follow the language event.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// The privacy consent at the first start: agreeing stores "IsAgree" = 1 and never asks again; refusing
/// quits at once and stores nothing. The user agreement and the privacy policy open in text panels.
/// </summary>
public sealed class UserPrivacy : Behaviour
{
    /// <summary>
    /// The preference key under which consent is saved. Renaming it would make players who already
    /// agreed be asked again.
    /// </summary>
    public const string IsAgreeKey = "IsAgree";
    public const string AgreementFile = "user_agreement.txt";
    public const string PolicyFile = "privacy_policy.txt";

    public UiButton? Agree;
    public UiButton? DisAgree;
    public UiButton? UserAgreement;
    public UiButton? PrivacyPolicy;
    public GameObject? UA_Panel;
    public GameObject? PP_Panel;
    /// <summary>Folder of the two documents (assets/legal).</summary>
    public string documentsFolder = "";

    private GameObject? dialog;
    private UiText? agreementText;
    private UiText? policyText;
    private UiText? consentTitle;
    private UiText? consentBody;

    /// <summary>
    /// Only a stored value of exactly 1 counts as consent; a missing entry reads as 0 and leads to
    /// the dialog.
    /// </summary>
    public static bool HasAgreed => Prefs.GetInt(IsAgreeKey, 0) == 1;

    /// <summary>
    /// Reports the consent dialog, not the documents: when a document is opened after consent the
    /// dialog is inactive, so this stays false.
    /// </summary>
    public bool IsShown => GameObject.ActiveSelf && dialog != null && dialog.ActiveSelf;

    public static UserPrivacy? Instance => SharedObjects.Find<UserPrivacy>();

    private static readonly Rgba Card = new(250, 250, 255);
    private static readonly Rgba Ink = new(40, 50, 80);

    protected override void Awake()
    {
        Scene.Shared.Set(this);
        var t = Transform;
        // The order numbers form layers: shade 800, dialog 810 with its contents at 811 and 812,
        // documents from 820. A document opens while the dialog is still active, so its numbers
        // have to stay above the dialog's.
        var shade = Ui.Panel(Scene, "Shade", t, new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Rgba(10, 20, 45, 190), order: 800).GetComponent<UiPanel>()!;
        shade.FullScreen = true;
        // The shade and the panels take the pointer themselves, so that clicks do not reach the
        // screen underneath while consent is pending.
        shade.BlocksPointer = true;
        dialog = Ui.Panel(Scene, "Dialog", t, new Vector2(0.5f, 0.5f), new Vector2(600, 430), Card, order: 810);
        var d = dialog.GetComponent<UiPanel>()!;
        d.BlocksPointer = true;
        d.Shadow = true;
        var title = consentTitle = Ui.Text(Scene, "Title", dialog.Transform, new Vector2(0.5f, 0f), new Vector2(540, 60), 40, MultiLanguageControl.GetText("consentTitle"), new Vector2(0, 50), order: 811);
        title.Color = Ink;
        title.OutlineWidth = 0;
        var body = consentBody = Ui.Text(Scene, "Body", dialog.Transform, new Vector2(0.5f, 0f), new Vector2(540, 150), 24, MultiLanguageControl.GetText("consentText"), new Vector2(0, 160), order: 811);
        body.Color = Ink;
        body.OutlineWidth = 0;
        body.Bold = false;
        body.Wrap = true;
        body.ShrinkToFit = true;
        UserAgreement = Ui.Button(Scene, "UserAgreement", dialog.Transform, new Vector2(0.5f, 0f), new Vector2(250, 48), MultiLanguageControl.GetText("userAgreement"), UiButton.BlueColor, new Vector2(-135, 268), 24, order: 812);
        PrivacyPolicy = Ui.Button(Scene, "PrivacyPolicy", dialog.Transform, new Vector2(0.5f, 0f), new Vector2(250, 48), MultiLanguageControl.GetText("privacyPolicy"), UiButton.BlueColor, new Vector2(135, 268), 24, order: 812);
        DisAgree = Ui.Button(Scene, "DisAgree", dialog.Transform, new Vector2(0.5f, 0f), new Vector2(220, 74), MultiLanguageControl.GetText("decline"), UiButton.CalmColor, new Vector2(-130, 360), 30, order: 812);
        Agree = Ui.Button(Scene, "Agree", dialog.Transform, new Vector2(0.5f, 0f), new Vector2(250, 84), MultiLanguageControl.GetText("accept"), UiButton.MainColor, new Vector2(130, 355), 36, order: 812);
        // Gives the accept button the initial focus.
        Agree.DefaultFocus = true;
        UA_Panel = Document("UA_Panel", "userAgreement", out agreementText);
        PP_Panel = Document("PP_Panel", "privacyPolicy", out policyText);
    }

    /// <summary>
    /// Builds one document panel with a title, an empty body and a close button, and returns it
    /// switched off. The body is handed out through text so that OpenDocument can fill it later.
    /// The Back action and the close button both go to CloseDocument, so the two ways out have the
    /// same effect.
    /// </summary>
    private GameObject Document(string name, string titleKey, out UiText text)
    {
        var panel = Ui.Panel(Scene, name, Transform, new Vector2(0.5f, 0.5f), new Vector2(760, 600), Card, order: 820);
        var p = panel.GetComponent<UiPanel>()!;
        p.BlocksPointer = true;
        p.Shadow = true;
        p.Back = () => CloseDocument(panel);
        var title = Ui.Text(Scene, "Title", panel.Transform, new Vector2(0.5f, 0f), new Vector2(700, 56), 36, MultiLanguageControl.GetText(titleKey), new Vector2(0, 44), order: 821);
        title.Color = Ink;
        title.OutlineWidth = 0;
        text = Ui.Text(Scene, "Text", panel.Transform, new Vector2(0.5f, 0f), new Vector2(700, 420), 20, "", new Vector2(0, 290), order: 821);
        text.Color = Ink;
        text.OutlineWidth = 0;
        text.Bold = false;
        text.Wrap = true;
        text.Align = TextAlign.Left;
        var close = Ui.Button(Scene, "Close", panel.Transform, new Vector2(0.5f, 1f), new Vector2(220, 70), MultiLanguageControl.GetText("back"), UiButton.MainColor, new Vector2(0, -50), 30, order: 822);
        close.Clicked += () => CloseDocument(panel);
        panel.SetActive(false);
        return panel;
    }

    protected override void Start()
    {
        // The buttons are looked up by their names, so a scene that builds the dialog differently still works.
        Agree = Find("Agree") ?? Agree;
        // As with each of the four, a failed lookup returns null and the ?? keeps the button made
        // in Awake. The click handlers are attached after this, so they land on whichever button
        // was finally chosen.
        DisAgree = Find("DisAgree") ?? DisAgree;
        UserAgreement = Find("UserAgreement") ?? UserAgreement;
        PrivacyPolicy = Find("PrivacyPolicy") ?? PrivacyPolicy;
        if (Agree != null) Agree.Clicked += OnAgree;
        if (DisAgree != null) DisAgree.Clicked += OnDisagree;
        if (UserAgreement != null) UserAgreement.Clicked += () => OpenDocument(UA_Panel, agreementText, AgreementFile);
        if (PrivacyPolicy != null) PrivacyPolicy.Clicked += () => OpenDocument(PP_Panel, policyText, PolicyFile);
        // Returning players have the whole object switched off here, dialog and shade included.
        // The language handler is still attached, so the hidden texts stay current.
        GameObject.SetActive(!HasAgreed);
        MultiLanguageControl.OnLanguageChanged += ApplyTexts;
    }

    protected override void OnDestroy()
    {
        // The event is static and would go on holding this object and calling ApplyTexts after its
        // destruction if the handler stayed attached.
        MultiLanguageControl.OnLanguageChanged -= ApplyTexts;
        Scene.Shared.Release(this);
    }

    // The dialog's words again after the player picks another language.
    private void ApplyTexts()
    {
        // Only the dialog's own words are renewed here; the title and close label of a document
        // are renewed by OpenDocument. The null checks cover elements that were not created.
        if (consentTitle != null) consentTitle.Text = MultiLanguageControl.GetText("consentTitle");
        if (consentBody != null) consentBody.Text = MultiLanguageControl.GetText("consentText");
        if (UserAgreement != null) UserAgreement.Label = MultiLanguageControl.GetText("userAgreement");
        if (PrivacyPolicy != null) PrivacyPolicy.Label = MultiLanguageControl.GetText("privacyPolicy");
        if (DisAgree != null) DisAgree.Label = MultiLanguageControl.GetText("decline");
        if (Agree != null) Agree.Label = MultiLanguageControl.GetText("accept");
    }

    /// <summary>
    /// Returns the first button below this object whose name matches exactly, or null. Inactive
    /// objects are searched too, so a button is found even while its panel is switched off.
    /// </summary>
    private UiButton? Find(string name)
    {
        foreach (var b in GameObject.GetComponentsInChildren<UiButton>(includeInactive: true))
        {
            if (b.GameObject.Name == name) return b;
        }
        return null;
    }

    public void OnAgree()
    {
        // Consent is stored before the object is hidden, so HasAgreed is already true for any
        // later ShowDocument or CloseDocument call.
        Prefs.SetInt(IsAgreeKey, 1);
        Log.Write("privacy: agreed");
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Nothing is written to the preferences, so HasAgreed stays false and the next start asks
    /// again.
    /// </summary>
    public void OnDisagree()
    {
        Log.Write("privacy: refused; the game quits");
        Scene.Quit();
    }

    /// <summary>The host's privacy links (the main menu's) open the same documents.</summary>
    public void ShowDocument(int type)
    {
        // After consent the object is inactive and has to be woken before a child panel can
        // appear. Dialog and shade are then set by HasAgreed: off for a player who has agreed,
        // leaving the document alone, and on for one who has not.
        GameObject.SetActive(true);
        dialog?.SetActive(!HasAgreed);
        GameObject.Transform.Find("Shade")?.GameObject.SetActive(!HasAgreed);
        // Type 0 opens the privacy policy; any other value opens the user agreement.
        if (type == 0) OpenDocument(PP_Panel, policyText, PolicyFile);
        else OpenDocument(UA_Panel, agreementText, AgreementFile);
    }

    private void OpenDocument(GameObject? panel, UiText? text, string file)
    {
        if (panel == null) return;
        // The file is read only while the body is empty, so later openings reuse the text. A
        // failed read leaves it empty, and the next opening tries again.
        if (text != null && text.Text.Length == 0) text.Text = ReadDocument(file);
        // Opened later from the menu's links, perhaps after the player picked another language.
        if (panel.Transform.Find("Title")?.GameObject.GetComponent<UiText>() is { } title) title.Text = MultiLanguageControl.GetText(panel == UA_Panel ? "userAgreement" : "privacyPolicy");
        if (panel.Transform.Find("Close")?.GameObject.GetComponent<UiButton>() is { } close) close.Label = MultiLanguageControl.GetText("back");
        panel.SetActive(true);
    }

    private void CloseDocument(GameObject panel)
    {
        // Before consent only the document closes and the object stays active, because the dialog
        // behind it still waits for an answer.
        panel.SetActive(false);
        // Opened from the menu's links after consent: nothing else of the dialog is showing.
        if (HasAgreed) GameObject.SetActive(false);
    }

    private string ReadDocument(string file)
    {
        var path = Path.Combine(documentsFolder, file);
        try
        {
            // A missing file or folder raises a kind of IOException, so it ends in the warning and
            // an empty text, and the panel still opens. Exceptions outside the three listed types
            // pass through to the caller.
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("privacy: " + path + " cannot be read (" + e.Message + ")");
            return "";
        }
    }
}
