/*
 * Checks the consent dialog in a bare scene: what its two answers do, how the two documents open
 * and close, and how a stored IsAgree keeps it hidden. Start builds a scene with one dialog and
 * ticks a single frame before a test looks at either. Answers pass from one dialog to the next
 * through Prefs.Current, which the constructor replaces for each test.
 */
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Meta;

public sealed class ConsentTests
{
    public ConsentTests() => Prefs.Current = new Preferences();

    private static (Scene scene, UserPrivacy dialog) Start()
    {
        var scene = new Scene();
        var d = scene.CreateObject("UserPrivacy").AddComponent<UserPrivacy>();
        d.documentsFolder = Path.Combine(GameSetup.FindAssets(), "legal");
        scene.Tick(1f / 60f);
        return (scene, d);
    }

    [Fact]
    public void Agreeing_stores_IsAgree_and_the_dialog_never_shows_again()
    {
        var (scene, d) = Start();
        Assert.True(d.IsShown);
        d.Agree!.Click();
        Assert.Equal(1, Prefs.GetInt("IsAgree"));
        Assert.False(d.IsShown);
        Assert.False(scene.QuitRequested);
        // The second scene and dialog share just Prefs.Current with the first, so the stored 1 is
        // what keeps this one hidden.
        var (_, again) = Start();
        Assert.False(again.IsShown);
    }

    [Fact]
    public void Refusing_quits_at_once_and_stores_nothing()
    {
        var (scene, d) = Start();
        d.DisAgree!.Click();
        Assert.True(scene.QuitRequested);
        Assert.False(Prefs.HasKey("IsAgree"));
        Assert.False(Prefs.Current.IsDirty);
    }

    [Fact]
    public void The_two_documents_open_with_their_texts_and_close_back_to_the_dialog()
    {
        var (_, d) = Start();
        Assert.Equal("UserAgreement", d.UserAgreement!.GameObject.Name);
        d.UserAgreement.Click();
        Assert.True(d.UA_Panel!.ActiveSelf);
        Assert.Contains("Accept", d.UA_Panel.GetComponentsInChildren<UiText>().Single(t => t.GameObject.Name == "Text").Text);
        d.UA_Panel.GetComponentsInChildren<UiButton>().Single().Click();
        Assert.False(d.UA_Panel.ActiveSelf);
        Assert.True(d.IsShown);
        d.PrivacyPolicy!.Click();
        Assert.True(d.PP_Panel!.ActiveSelf);
        Assert.Contains("IsAgree", d.PP_Panel.GetComponentsInChildren<UiText>().Single(t => t.GameObject.Name == "Text").Text);
    }

    [Fact]
    public void After_consent_the_menus_privacy_link_opens_the_policy_alone()
    {
        Prefs.SetInt("IsAgree", 1);
        var (_, d) = Start();
        Assert.False(d.GameObject.ActiveSelf);
        d.ShowDocument(0);
        Assert.True(d.PP_Panel!.ActiveSelf);
        // IsShown speaks for the question alone: it stays false while the policy is open, and
        // closing the policy turns the whole object off instead of going back to the question.
        Assert.False(d.IsShown);
        d.PP_Panel.GetComponentsInChildren<UiButton>().Single().Click();
        Assert.False(d.GameObject.ActiveSelf);
    }
}
