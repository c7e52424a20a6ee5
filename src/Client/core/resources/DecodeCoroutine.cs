using Engine;

namespace MorvaneHot;

/// <summary>
/// Copies a file (or writes bytes and copies them) into its final place on a worker thread, under the one
/// process-wide copy lock; a task yields it and is resumed once the copy is done. Single use: the copy is
/// queued at construction. Read <see cref="Success"/> after the wait.
/// </summary>
public sealed class DecodeCoroutine : AwaitableStep
{
    /// <summary>The temporary file of the byte-array form: the destination plus this.</summary>
    public const string DecodeSuffix = "_@decode@";

    /// <summary>The source file.</summary>
    public string inPath;

    /// <summary>The destination file (overwritten).</summary>
    public readonly string outPath;

    /// <summary>Data written to a temporary file first, for the byte-array form; else null.</summary>
    public readonly byte[]? bytes;

    private volatile bool finished;
    private bool success;

    static DecodeCoroutine() => ResetRegistry.Register("DecodeCoroutine", () => RunInline = false);

    /// <summary>Queues a copy of <paramref name="inPath"/> over <paramref name="outPath"/>.</summary>
    public DecodeCoroutine(string inPath, string outPath)
    {
        this.inPath = inPath ?? throw new ArgumentNullException(nameof(inPath));
        this.outPath = outPath ?? throw new ArgumentNullException(nameof(outPath));
        Start();
    }

    /// <summary>Queues writing <paramref name="bytes"/> to <paramref name="outPath"/> (through a temporary file and a copy).</summary>
    public DecodeCoroutine(byte[] bytes, string outPath)
    {
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        this.outPath = outPath ?? throw new ArgumentNullException(nameof(outPath));
        inPath = outPath + DecodeSuffix;
        Start();
    }

    /// <summary>
    /// When true, copies run at construction on the calling thread (the immediate form, for unpaced headless
    /// runs); otherwise on a worker-pool thread. Main thread.
    /// </summary>
    public static bool RunInline { get; set; }

    /// <summary>True while the worker has not finished.</summary>
    public override bool KeepWaiting => !finished;

    /// <summary>The copy succeeded; valid once the wait is over.</summary>
    public bool Success => finished && success;

    /// <summary>The worker body: the copy, its logs, and the finished flag last.</summary>
    public void Decode(object? state)
    {
        try
        {
            if (bytes != null)
            {
                inPath = outPath + DecodeSuffix;
                File.WriteAllBytes(inPath, bytes);
            }
            lock (MathUtils.LockObj)
            {
                int result = Utils.CopyFile(inPath, outPath);
                success = result == 1;
                if (!success)
                {
                    Logger.LogError("Error in decoding:" + result + "  " + inPath);
                }
            }
        }
        catch (Exception ex)
        {
            DiskSpace.Note(ex);
            Logger.LogException(ex);
        }
        finally
        {
            if (bytes != null)
            {
                TryDelete(inPath);
            }
            // The main thread reads success only after seeing this flag.
            finished = true;
        }
    }

    private void Start()
    {
        if (RunInline)
        {
            Decode(null);
        }
        else
        {
            ThreadPool.QueueUserWorkItem(Decode);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(ex);
        }
    }
}
