/*
 * Covers the SFacebook adapter on the scripted social service: start, login, link sharing, log out
 * and the advertiser flag. Social holds back its answers until a test calls CompleteInit or
 * Answer, which makes the time between request and answer visible. Login results come back as a
 * LoginResult whose code tells the outcomes apart.
 */
using Corvane.Exts;
using Corvane.Sdk;

namespace Corvane.Tests.Services;

public sealed class SFacebookTests : ServicesFixture
{
    [Fact]
    public void InitCallsItsCallbackAtOnceAndAgainWhenTheServiceIsReady()
    {
        int calls = 0;
        SFacebook.Instance.Init(() => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(0, Social.ActivateCalls);
        Assert.False(SFacebook.Instance.IsInitialized());

        // The hide handler leaves the count alone; the second callback and the activation belong
        // to the completed start.
        Social.HideAppHandler!(true);
        Social.CompleteInit();
        Assert.Equal(2, calls);
        Assert.Equal(1, Social.ActivateCalls);
        Assert.True(SFacebook.Instance.IsInitialized());
    }

    [Fact]
    public void InitWithoutACallbackOnlyStartsTheServiceAndActivatesTheAppWhenReady()
    {
        SFacebook.Instance.Init();
        Assert.Equal(1, Social.InitCalls);
        Social.CompleteInit();
        Assert.Equal(1, Social.ActivateCalls);
    }

    /// <summary>
    /// A token gives code 1 with its user id. An answer without one gives 3 when the service says
    /// logged in and 2 when it does not, and the texts stay empty in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, "fb-user-1")]
    [InlineData(true, false, 3, "")]
    [InlineData(false, false, 2, "")]
    public void LoginWaitsForTheAnswerAndSortsIt(bool loggedIn, bool withToken, int code, string uid)
    {
        var login = Engine.Run(() => SFacebook.Instance.Login());
        Engine.RunFrames(5);
        // Login has no frame limit that five frames would reach: it stays open until the service
        // answers.
        Assert.False(login.IsCompleted);
        Assert.Equal(["public_profile", "email"], Social.Permissions);

        Social.Answer(loggedIn, withToken ? new SocialAccessToken("fb-user-1", "EAAB-secret-token") : null);
        var result = Finish(login);

        Assert.Equal(code, result.code);
        Assert.Equal(uid, result.uid);
        Assert.Equal(withToken ? "EAAB-secret-token" : "", result.token);
        Assert.Equal("", result.msg);
        Assert.Equal(["DEBUG facebook login begin", "DEBUG facebook login done"], Lines("facebook"));
        Assert.False(Log.Contains("secret"));
    }

    [Fact]
    public void AFreshRecordIsPendingWithEmptyTexts()
    {
        var fresh = new LoginResult();
        // Code 0 is kept for a record without an outcome yet, so it differs from the login codes
        // 1, 2 and 3, and its texts are empty rather than null.
        Assert.Equal((0, "", "", ""), (fresh.code, fresh.msg, fresh.uid, fresh.token));
        var gp = new GpLoginResult();
        Assert.Equal((0, "", "", "", "", "", ""), (gp.code, gp.uid, gp.token, gp.name, gp.uri, gp.email, gp.authCode));
    }

    [Fact]
    public void ShareLinkRefusesATextThatIsNoUrlBeforeTheServiceIsCalled()
    {
        Assert.Throws<UriFormatException>(() => SFacebook.Instance.ShareLink("not a url", "t", "b"));
        // The text is parsed as a Uri first, so a bad one throws with nothing shared.
        Assert.Empty(Social.Shared);

        SFacebook.Instance.ShareLink("https://example.com/invite?c=1", "标题", "body");
        Assert.Equal([(new Uri("https://example.com/invite?c=1"), "标题", "body")], Social.Shared);
    }

    [Fact]
    public void LogOutAndTheAdvertiserFlagPassThrough()
    {
        Social.IsLoggedIn = true;
        SFacebook.Instance.LogOut();
        SFacebook.SetAdvertiserTrackingEnabled(true);
        Assert.Equal(1, Social.LogOutCalls);
        Assert.True(Social.AdvertiserTracking);
        Assert.True(SFacebook.Instance.IsSupported());
    }
}
