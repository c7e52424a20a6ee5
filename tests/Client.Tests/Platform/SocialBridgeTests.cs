/*
 * Checks how VK and Google answers become the one text a script callback receives, and what
 * happens when an answer comes too late or the platform lacks the feature. Tables cover the static
 * converters VKAnswer and GoogleAnswer. The callback tests start a login from a Lua module, find
 * the receiver object by its name and feed it JSON as the platform would.
 */
using Engine;
using MorvaneHot;

namespace Client.Tests.Platform;

public sealed class SocialBridgeTests : PlatformLuaFixture
{
    /// <summary>
    /// Columns are act, err, supportGP and the expected text, where null means nothing for the
    /// callback. For act 2, err 1 passes on ext and err 5 becomes "-200".
    /// </summary>
    public static TheoryData<int, int, bool, string?> VKAnswers => new()
    {
        { 2, 1, false, "EXT" },
        { 2, 5, false, "-200" },
        { 3, 1, false, null },
    };

    /// <summary>
    /// Act 1 gives "-100" when supportGP is false and no text when it is true; act 103 turns err
    /// into a fixed word instead of passing ext.
    /// </summary>
    public static TheoryData<int, int, bool, string?> GoogleAnswers => new()
    {
        { 1, 1, false, "-100" },
        { 1, 1, true, null },
        { 2, 1, false, "EXT" },
        { 2, -200, false, "-200" },
        { 103, 1, false, "GamesSucc" },
        { 103, 0, false, "GameFail" },
        { 7, 1, false, null },
    };

    [Theory]
    [MemberData(nameof(VKAnswers))]
    public void VKAnswer_GivesTheCallbackItsText(int act, int err, bool supportGP, string? text) =>
        Assert.Equal(text, SocialNetworkConnector.VKAnswer(Answer(act, err, supportGP)));

    [Theory]
    [MemberData(nameof(GoogleAnswers))]
    public void GoogleAnswer_GivesTheCallbackItsText(int act, int err, bool supportGP, string? text) =>
        Assert.Equal(text, SocialNetworkConnector.GoogleAnswer(Answer(act, err, supportGP)));

    [Fact]
    public void Answers_ReachTheScriptsCallback_WithoutTheSignInDataInTheLog()
    {
        Ready(("Test/Social.lua", "SocialNetworkConnector.LoginVK(function(text) trace('vk ' .. text) end) return {}"));
        Install(new ClientSettings());
        // Loading the module runs its body, which starts the login. The returned table can be
        // disposed at once, as the callback is held apart from it.
        LuaManager.Instance.Fetch("Test/Social")!.Dispose();
        Host.RunFrames(3);
        var vk = GameObject.Find(SocialNetworkConnector.VKObjName)!.GetComponent<SocialNetworkConnector>()!;

        vk.VKCallback("""{"act":2,"err":1,"ext":"SIGNED-IN-SECRET"}""");

        // The desktop has no VK: init then sign-in answer -100, which is a failure (-200); then the test's success.
        Assert.Equal(new[] { "vk -200", "vk SIGNED-IN-SECRET" }, Trace);
        Assert.DoesNotContain(Log, e => e.Message.Contains("SIGNED-IN-SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void ALateAnswer_AfterTheScriptsStateWent_CallsNothing()
    {
        Ready(("Test/Social.lua", "SocialNetworkConnector.LoginGooglePlus(function(text) trace('google ' .. text) end) return {}"));
        Install(new ClientSettings());
        LuaManager.Instance.Fetch("Test/Social")!.Dispose();
        var google = GameObject.Find(SocialNetworkConnector.GooglePlusObjName)!.GetComponent<SocialNetworkConnector>()!;

        LuaManager.Instance.DestroyLuaState();
        // The callback's Lua state is already destroyed, so calling it now would reach into a dead
        // state.
        google.GooglePlusCallback("""{"act":2,"err":1,"ext":"late"}""");
        RestartHooks.RunSoftRestart();
        // The C# reference outlives the restart, so an answer can still come in through it.
        google.GooglePlusCallback("""{"act":2,"err":1,"ext":"later"}""");
        Host.RunFrames(2);

        Assert.Empty(Trace);
        Assert.Empty(Errors);
        Assert.Null(GameObject.Find(SocialNetworkConnector.GooglePlusObjName));
    }

    [Fact]
    public void AppleSignin_OnThisClientDoesNothing_AndReadsFalse()
    {
        Ready(("AppleSignin/AppleSigninHandler.lua", "return {}"));
        Assert.False(AppleSigninHelper.Available);
        Assert.Contains(Log, e => e.Message.Contains("[AppleSigninHelper] Available _instance is null", StringComparison.Ordinal));

        AppleSigninHelper.Setup();
        // The second Setup must reuse the existing component, which the single-component check
        // below confirms.
        AppleSigninHelper.Setup();
        AppleSigninHelper.NormalLogin(true, true);
        Host.RunFrame();

        Assert.Single(GameObject.Find(AppleSigninHelper.ObjectName)!.GetComponents<AppleSigninHelper>());
        Assert.False(AppleSigninHelper.Loggedin);
        Assert.Null(AppleSigninHelper.Result);
    }

    private static SocialNetworkConnector.JsonObject Answer(int act, int err, bool supportGP) =>
        new() { act = act, err = err, supportGP = supportGP, ext = "EXT" };
}
