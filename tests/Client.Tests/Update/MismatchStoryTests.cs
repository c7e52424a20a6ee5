using Engine;
using MorvaneHot;
using MorvaneHot.AssetsRes;

namespace Client.Tests.Update;

/// <summary>A manifest mismatch while required downloads fail: the player is told one thing, not a pile of boxes.</summary>
public sealed class MismatchStoryTests : UpdateFixture
{
    [Fact]
    public void AMismatch_TakesTheFailureBoxesAway_AndNoLaterFailureStacksOneOverIt()
    {
        UseDialogs();
        BaseDefine.SetCDNPath("bad://a/");
        DownloadBehaviour scheduler = NewScheduler();
        DownloadOpenningBundles updater = scheduler.GameObject.AddComponent<DownloadOpenningBundles>();
        updater.ssoManifest = new MyManifest();
        updater.ssoManifest.Add(new MyManifest.Item("b1", 1, 5) { hash = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA" });
        DownLoadTask early = scheduler.AddTask(Plan("b1", new byte[] { 1 }, DownloadInfo.Type.Download), null, null, true);
        DownLoadTask late = scheduler.AddTask(Plan("b2", new byte[] { 2 }, DownloadInfo.Type.Download), null, null, true);
        Assert.True(FramesUntil(() => early.FailureBox != null, 2000));

        // No "manifest2" arrived that could match: the update stops on a mismatch.
        updater.OnBundleDownloaded(ResManager.SimpleManifestName, 0);
        Assert.True(FramesUntil(() => Connects.Count >= 2 * DownLoadTask.MaxDownloadTries, 4000));
        Frames(8);

        MessageBox box = Assert.Single(UICommon.messageBoxStack);
        Assert.Equal(LocalizationManager.GetString("manifest_not_match"), box.titleLabel!.Text);
        Assert.Null(early.FailureBox);
        Assert.Null(late.FailureBox);
    }
}
