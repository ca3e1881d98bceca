using Engine.Platform;
using Host.Boot.Bridge;
using Host.Services.Social;

namespace Host.Services.Tests.Social;

public sealed class SocialFlowTests : LuaFlow
{
    private static SocialStandIn Kit => SocialStandIn.Current;

    // The game-services sign-in goes through the phone-side bridge: act 1 reports support, the
    // connector asks "login", act 2 answers with the player id or a failure.
    [Theory]
    [InlineData(true, 1, false, "desktop-player-1;", true)]
    [InlineData(false, 1, false, "-100;", false)]
    [InlineData(true, 0, false, "-200;", true)]
    [InlineData(true, 7, false, "-200;", true)]
    [InlineData(true, 1, true, "", false)]
    public void GameServicesSignInAnswersTheScriptOnce(bool supported, int err, bool silent, string expected, bool asksLogin)
    {
        Kit.GameServicesSupported = supported;
        Kit.GameServicesErr = err;
        Kit.GameServicesSilent = silent;

        Run("SocialNetworkConnector.LoginGooglePlus(function(id) add(id) end)");
        Frames(3);

        // The failures tell the stage: -100 when support is denied and login is not asked for,
        // -200 when login was answered with an err other than 1. A silent bridge does not report
        // support either, so there is neither a login call nor an answer.
        Assert.Equal(expected, Log());
        Assert.Equal(asksLogin, DesktopBridge.Calls.Any(c => c.ClassName == SocialNetworkConnector.BridgeClass && c.Member == "login"));
    }

    [Fact]
    public void LateAndRepeatedBridgeAnswersNeverReachAnAnsweredCallback()
    {
        Run("SocialNetworkConnector.LoginGooglePlus(function(id) add('first:' .. id) end)");
        Frames(3);
        Assert.Equal("first:desktop-player-1;", Log());

        // The same answer again, and a support report with no request pending.
        PhoneBridge.SendAnswer(SocialNetworkConnector.BridgeObject, SocialNetworkConnector.BridgeHandler, """{"act":2,"err":1,"ext":"again"}""");
        PhoneBridge.SendAnswer(SocialNetworkConnector.BridgeObject, SocialNetworkConnector.BridgeHandler, """{"act":1,"supportGP":false}""");
        Frames(2);
        // The first answer used up the callback, so neither the repeated sign-in nor the denied
        // support, which would give -100 to a waiting request, is heard.
        Assert.Equal("", Log());
        // The report still updates the flag although no request was waiting for it.
        Assert.False(SocialNetworkConnector.GameServicesSupported);

        // A new request is answered by its own callback only.
        Run("SocialNetworkConnector.LoginGooglePlus(function(id) add('second:' .. id) end)");
        Frames(3);
        // This succeeds although support was last reported as false, so the old flag does not
        // decide a new request.
        Assert.Equal("second:desktop-player-1;", Log());
    }

    /// <summary>
    /// Another act, text that is not JSON and a JSON array all leave the waiting request
    /// unanswered. An err of "1" counts as success just like the number 1, and a numeric ext of 5
    /// reaches the script as "5".
    /// </summary>
    [Theory]
    [InlineData("""{"act":3,"err":1,"ext":"x"}""", "")]
    [InlineData("""{"act":2,"err":1,"ext":"p-9"}""", "p-9;")]
    [InlineData("""{"act":2,"err":"1","ext":5}""", "5;")]
    [InlineData("""not json""", "")]
    [InlineData("""[2]""", "")]
    public void BridgeAnswersAreReadSafely(string json, string expected)
    {
        // A request whose bridge stays silent, then a hand-made answer.
        Kit.GameServicesSilent = true;
        Run("SocialNetworkConnector.LoginGooglePlus(function(id) add(id) end)");
        Frames(1);

        PhoneBridge.SendAnswer(SocialNetworkConnector.BridgeObject, SocialNetworkConnector.BridgeHandler, json);
        Frames(1);

        Assert.Equal(expected, Log());
    }

    /// <summary>
    /// Cancel and error both call back with an empty text, logged as ";", whereas silence logs
    /// nothing. In the last row the kit is set to fail, yet the session that already exists
    /// supplies the user id.
    /// </summary>
    [Theory]
    [InlineData(KitAnswer.Success, false, "desktop-user-1;")]
    [InlineData(KitAnswer.Cancel, false, ";")]
    [InlineData(KitAnswer.Error, false, ";")]
    [InlineData(KitAnswer.Silent, false, "")]
    [InlineData(KitAnswer.Error, true, "desktop-user-1;")]
    public void SocialSignInGivesTheUserIdOrNothing(KitAnswer answer, bool alreadySignedIn, string expected)
    {
        Kit.SignIn = answer;
        Kit.AlreadySignedIn = alreadySignedIn;

        Run("SocialNetworkConnector.LoginFacebook(function(id) add(id) end)");
        Frames(3);

        Assert.Equal(expected, Log());
    }

    /// <summary>
    /// Success hands the kit's JSON to the script as text. Cancel and error call back with an empty
    /// text, so a script waiting for the result can go on.
    /// </summary>
    [Theory]
    [InlineData(KitAnswer.Success, "{\"postId\":\"desktop-post-1\"};")]
    [InlineData(KitAnswer.Cancel, ";")]
    [InlineData(KitAnswer.Error, ";")]
    public void AShareCallsBackEvenWhenItFailsOrIsCancelled(KitAnswer answer, string expected)
    {
        Kit.Share = answer;

        Run("SocialNetworkConnector.ShareToFacebook('https://game/', 'Title', 'Text', '', function(r) add(r) end)");
        Frames(2);

        Assert.Equal(expected, Log());
    }

    /// <summary>
    /// "fail" means that the kit answered but the invitation was not completed. A cancel gives an
    /// empty text even with the completed flag set, so the answer is looked at before the flag.
    /// </summary>
    [Theory]
    [InlineData(KitAnswer.Success, true, "success;")]
    [InlineData(KitAnswer.Success, false, "fail;")]
    [InlineData(KitAnswer.Cancel, true, ";")]
    public void AnInvitationSaysWhetherItWasCompleted(KitAnswer answer, bool completed, string expected)
    {
        Kit.Invite = answer;
        Kit.InviteCompleted = completed;

        Run("SocialNetworkConnector.InviteFacebookFriends('https://link/', '', function(r) add(r) end)");
        Frames(3);

        Assert.Equal(expected, Log());
    }

    [Fact]
    public void DeepLinkGameCenterAndSupportChatAnswerAsConfigured()
    {
        Kit.AppLinkUrl = "https://game/invite?from=7";
        Run("SocialNetworkConnector.GetFacebookAppLinkData(function(u) add(u) end)");
        Run("SocialNetworkConnector.LoginGameCenter(function(u) add('gc:' .. u) end)");
        // Read before any frame runs: Game Center answers within the call, while the deep link's
        // answer is still to come.
        Assert.Equal("gc:;", Log());
        Frames(3);
        Assert.Equal("https://game/invite?from=7;", Log());

        Run("SocialNetworkConnector.ShowElvaOP('n', 'u', 's', 'x')");
        // Before InitAIHelp has been called, a chat request opens nothing.
        Assert.Empty(Kit.Conversations);
        SocialNetworkConnector.InitAIHelp("key", "support@example.com", "app");
        Run("SocialNetworkConnector.ShowElvaOP('n', '42', '3', 'x')");
        Assert.Equal(["n", "42", "3", "x"], Assert.Single(Kit.Conversations));
        // A script may open the chat in a loop: only the latest conversations are kept.
        Run("for i = 1, 200 do SocialNetworkConnector.ShowElvaOP('n', tostring(i), '3', 'x') end");
        // With the earlier chat this makes 201 conversations. The oldest are dropped to keep the
        // limit, so the last entry must be number 200.
        Assert.Equal(SocialStandIn.KeptConversations, Kit.Conversations.Count);
        Assert.Equal("200", Kit.Conversations[^1][1]);
    }
}
