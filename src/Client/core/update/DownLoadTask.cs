/// <summary>
/// The update task of one bundle of the local cache, run by the download scheduler's workers. The transfer
/// helpers only pass it back to progress listeners, so they can tell which task a report belongs to.
/// </summary>
public partial class DownLoadTask
{
}
