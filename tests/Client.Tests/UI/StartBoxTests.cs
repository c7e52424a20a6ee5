/*
 * Feeds a refusing server reply straight to GameStart and reads the message box it leaves on the
 * stack, so the choice of text by error number is tested without a request.
 */
using Client.Tests.Config;
using Engine;
using Engine.Bundles.Rendering;
using Engine.Rendering;
using MorvaneHot;

namespace Client.Tests.UI;

/// <summary>The start-up's boxes through the real dialogs, over the shipped built-in resources.</summary>
public sealed class StartBoxTests : DialogFixture
{
    [Theory]
    [InlineData("{\"succ\":false,\"err\":214}", "server_closed")]
    [InlineData("{\"succ\":false,\"err\":203,\"c_d_url\":\"http://pkg/\"}", "upgrade_msg")]
    public void RefusalBox_OpensWithTheLocalizedText(string reply, string key)
    {
        _ = new GameObject(GameStart.MainGOName);
        GameStart start = new GameObject("Main Camera").AddComponent<GameStart>();
        start.OnHttpRequestResponed(reply);
        MessageBox box = Assert.Single(UICommon.messageBoxStack);
        Assert.Equal(LocalizationManager.GetString(key), box.titleLabel!.Text);
        // An echoed key would pass the comparison above, so the text must also differ from the
        // key.
        Assert.NotEqual(key, box.titleLabel.Text);
        Assert.DoesNotContain(Log, e => e.Message.Contains("could not be shown", StringComparison.Ordinal));
    }
}
