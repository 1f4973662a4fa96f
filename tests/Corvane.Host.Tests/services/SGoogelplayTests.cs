/*
 * Covers sign-in through the SGoogelplay adapter on a scripted games platform. Init has to come
 * first, since it sets the configuration and makes the platform active; Login then signs out,
 * authenticates and waits for the platform's answer. Games records the call order and holds the
 * player's data, which Login copies into its result after a success.
 */
using Corvane.Exts;
using Corvane.Sdk;

namespace Corvane.Tests.Services;

public sealed class SGoogelplayTests : ServicesFixture
{
    private void SignedInPlayer()
    {
        Games.UserId = "g-17";
        Games.UserName = "Ann";
        Games.AvatarUrl = "https://img.example/ann.png";
        Games.Email = "ann@example.com";
        Games.IdToken = "id-token-secret";
        Games.ServerAuthCode = "auth-code-secret";
    }

    [Fact]
    public void InitAsksForEmailAuthCodeAndIdTokenAndActivatesThePlatform()
    {
        SGoogelplay.Instance.Init();

        var config = Games.Config!;
        Assert.True(config.RequestsEmail && config.RequestsServerAuthCode && config.RequestsIdToken);
        Assert.False(config.ForcesRefresh);
        Assert.Same(Games, SocialPlatform.Active);
    }

    [Fact]
    public void LoginBeforeInitFailsAtOnceWithoutTouchingThePlatform()
    {
        var login = Engine.Run(() => SGoogelplay.Instance.Login());
        // The failure sits in the returned task and is not thrown by the call itself, so a caller
        // that drops the task would miss it.
        Assert.True(login.IsFaulted);
        Assert.IsType<InvalidOperationException>(login.Exception!.InnerException);
        Assert.Empty(Games.Calls);
    }

    [Fact]
    public void LoginSignsOutFirstAndFillsTheRecordAfterSuccess()
    {
        SignedInPlayer();
        // Starting signed in makes the sign-out visible: the flag is false again before the
        // platform answers.
        Games.SignedIn = true;
        SGoogelplay.Instance.Init();

        var login = Engine.Run(() => SGoogelplay.Instance.Login());
        Assert.Equal(["SignOut", "Authenticate"], Games.Calls);
        Assert.False(Games.SignedIn);
        Engine.RunFrames(3);
        Assert.False(login.IsCompleted);

        Games.Answer(true);
        var result = Finish(login);

        Assert.Equal(1, result.code);
        Assert.Equal(("g-17", "id-token-secret", "Ann", "https://img.example/ann.png", "ann@example.com", "auth-code-secret"),
            (result.uid, result.token, result.name, result.uri, result.email, result.authCode));
        Assert.Equal(["DEBUG authenticate success:", "DEBUG UserName: Ann"], Lines("googleplay"));
        // The id token and the auth code both contain "secret", so this one check keeps both out
        // of the log.
        Assert.False(Log.Contains("secret"));
    }

    [Fact]
    public void AFailedLoginEndsWithCodeTwoAndEmptyTexts()
    {
        // The player's data is filled in on purpose: the empty texts below then show that a failed
        // login copies none of it.
        SignedInPlayer();
        SGoogelplay.Instance.Init();
        var login = Engine.Run(() => SGoogelplay.Instance.Login());
        Games.Answer(false, "cancelled");
        var result = Finish(login);

        Assert.Equal(2, result.code);
        Assert.All(new[] { result.uid, result.token, result.name, result.uri, result.email, result.authCode }, Assert.Empty);
        Assert.Equal(["ERROR authenticate failed: cancelled"], Lines("googleplay"));
    }

    [Fact]
    public void AnAdapterTheScriptsConstructLogsNothingButStillSignsIn()
    {
        SGoogelplay.Instance.Init();
        // This instance had no Init of its own, yet its Login gets past the check: the set-up made
        // through the singleton is shared between instances.
        var login = Engine.Run(() => new SGoogelplay().Login());
        Games.Answer(false, "cancelled");
        Assert.Equal(2, Finish(login).code);
        Assert.Empty(Lines("googleplay"));
    }
}
