namespace Engine.Bundles;

/// <summary>The asynchronous loads of <see cref="AssetBundle"/>: bundle opens and asset loads staged on the <see cref="LoadingQueue"/>.</summary>
public sealed partial class AssetBundle
{
    // Bundle files are read in pieces so the open can report how far it has come.
    private const int ReadChunkBytes = 256 * 1024;

    // Opens in flight, by full path: asking again while one runs joins it.
    private static readonly Dictionary<string, AssetBundleCreateRequest> opening = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts opening the bundle file at <paramref name="path"/>: the file is read and checked on the loading worker,
    /// so a large bundle does not stall the frame, and the bundle is registered on the main thread during a later
    /// frame's loading step. Asking again for the same file while it opens gives the same request. Fails under the
    /// same conditions as <see cref="LoadFromFile"/>, with <see cref="AssetBundleCreateRequest.AssetBundle"/> null.
    /// Main thread.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        MainThread.CheckAccess("AssetBundle.LoadFromFileAsync");
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            var refused = new AssetBundleCreateRequest();
            string reason = "the file cannot be read (" + ex.Message + ")";
            LoadingQueue.Start<bool>(() => true, (_, _) => Fail(path, reason, refused));
            return refused;
        }
        if (opening.TryGetValue(fullPath, out AssetBundleCreateRequest? running))
        {
            return running;
        }
        var request = new AssetBundleCreateRequest();
        opening[fullPath] = request;
        LoadingQueue.Start(
            () => ReadAndCheck(fullPath, request),
            (result, error) =>
            {
                opening.Remove(fullPath);
                if (error != null)
                {
                    return Fail(path, "the file cannot be read (" + error.Message + ")", request);
                }
                if (result.Archive == null)
                {
                    return Fail(path, result.Error, request);
                }
                request.Complete(Register(result.Archive, path, fullPath, Path.GetFileName(fullPath)));
                return true;
            });
        return request;
    }

    /// <summary>
    /// Starts opening a bundle from its file bytes (kept, not copied): they are checked on the loading worker and the
    /// bundle registered in a later frame's loading step. <paramref name="label"/> names it in log lines. Fails
    /// under the same conditions as <see cref="LoadFromMemory"/>, with <see cref="AssetBundleCreateRequest.AssetBundle"/> null. Main thread.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string label = "(memory)")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(label);
        MainThread.CheckAccess("AssetBundle.LoadFromMemoryAsync");
        var request = new AssetBundleCreateRequest();
        LoadingQueue.Start(
            () =>
            {
                BundleArchive? archive = BundleArchive.TryOpen(bytes, out string error);
                request.ReportProgress(0.9f);
                return (Archive: archive, Error: error);
            },
            (result, error) =>
            {
                if (error != null)
                {
                    return Fail(label, "the bytes cannot be read (" + error.Message + ")", request);
                }
                if (result.Archive == null)
                {
                    return Fail(label, result.Error, request);
                }
                request.Complete(Register(result.Archive, label, null, label));
                return true;
            });
        return request;
    }

    /// <summary>Starts loading an asset of any type by name; see <see cref="LoadAssetAsync(string, Type)"/>.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    /// <summary>Starts loading the asset named <paramref name="name"/> as <typeparamref name="T"/>; see <see cref="LoadAssetAsync(string, Type)"/>.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Starts loading the asset <see cref="LoadAsset(string, Type)"/> would give: its bytes are read and decoded on the
    /// loading worker and the object is made on the main thread in a later frame's loading step, then
    /// <see cref="AssetBundleRequest.Asset"/> holds it (null when nothing matches or it fails, logged as for the
    /// synchronous load). Loads of one asset in flight at once share one decode; an asset loaded already is served
    /// from the cache. Main thread.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        MainThread.CheckAccess("AssetBundle.LoadAssetAsync");
        var request = new AssetBundleRequest();
        if (IsUnloaded)
        {
            EngineLog.Error($"[bundles] Cannot load '{name}' from bundle '{Name}': the bundle has been unloaded. Returning null.");
        }
        var candidates = new List<int>();
        if (!IsUnloaded && !string.IsNullOrEmpty(name))
        {
            foreach (int i in archive.Names.Candidates(name))
            {
                if (AssetDecoding.MayMatch(archive.Index.Entries[i].Kind, type))
                {
                    candidates.Add(i);
                }
                else
                {
                    ReportMissingDecoder(archive.Index.Entries[i]);
                }
            }
        }
        TryCandidate(request, candidates, 0, type);
        return request;
    }

    /// <summary>
    /// Starts loading every asset (scenes excepted) that is a <paramref name="type"/> (null = any), as
    /// <see cref="LoadAllAssets(Type)"/> would; <see cref="AssetBundleRequest.AllAssets"/> then holds them in stored
    /// order and <see cref="AssetBundleRequest.Asset"/> the first. Progress counts the assets. Main thread.
    /// </summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null)
    {
        MainThread.CheckAccess("AssetBundle.LoadAllAssetsAsync");
        type ??= typeof(EngineObject);
        var request = new AssetBundleRequest();
        var indexes = new List<int>();
        if (IsUnloaded)
        {
            EngineLog.Error($"[bundles] Cannot load the assets of bundle '{Name}': the bundle has been unloaded. Returning none.");
        }
        else
        {
            for (int i = 0; i < paths.Length; i++)
            {
                if (AssetDecoding.MayMatch(archive.Index.Entries[i].Kind, type))
                {
                    indexes.Add(i);
                }
            }
        }
        request.Expect(indexes.Count);
        if (indexes.Count == 0)
        {
            LoadingQueue.Start<bool>(() => true, (_, _) => Done(request, null, []));
            return request;
        }
        var results = new EngineObject?[indexes.Count];
        int left = indexes.Count;
        for (int n = 0; n < indexes.Count; n++)
        {
            int slot = n;
            PendingDecode decode = LoadAtAsync(indexes[n], asset =>
            {
                results[slot] = asset != null ? AssetDecoding.Narrow(asset, type) : null;
                if (--left == 0)
                {
                    EngineObject[] all = results.OfType<EngineObject>().ToArray();
                    request.Complete(all.FirstOrDefault(), all);
                }
            });
            request.Watch(decode);
            decode.Then(_ => request.Finished(decode));
        }
        return request;
    }

    /// <summary>Starts loading every asset that is a <typeparamref name="T"/>; see <see cref="LoadAllAssetsAsync"/>.</summary>
    public AssetBundleRequest LoadAllAssetsAsync<T>()
        where T : EngineObject => LoadAllAssetsAsync(typeof(T));

    /// <summary>Forgets the opens in flight (engine reset); their results are dropped by the loading queue.</summary>
    internal static void ResetLoading() => opening.Clear();

    private static (BundleArchive? Archive, string Error) ReadAndCheck(string fullPath, AssetBundleCreateRequest request)
    {
        if (!File.Exists(fullPath))
        {
            return (null, "file not found");
        }
        byte[] bytes;
        using (var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            long length = stream.Length;
            if (length > Array.MaxLength)
            {
                return (null, $"the file holds {length} bytes, more than a bundle may");
            }
            bytes = new byte[length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = stream.Read(bytes, read, Math.Min(ReadChunkBytes, bytes.Length - read));
                if (n == 0)
                {
                    return (null, "the file got shorter while it was read");
                }
                read += n;
                request.ReportProgress(0.8f * read / bytes.Length);
            }
        }
        BundleArchive? archive = BundleArchive.TryOpen(bytes, out string error);
        request.ReportProgress(0.9f);
        return (archive, error);
    }

    private static bool Fail(string path, string reason, AssetBundleCreateRequest request)
    {
        Fail(path, reason);
        request.Complete(null);
        return true;
    }

    private static bool Done(AssetBundleRequest request, EngineObject? asset, EngineObject[] all)
    {
        request.Complete(asset, all);
        return true;
    }

    /// <summary>Loads the candidates in order until one narrows to the asked type; completes the request with it or null.</summary>
    private void TryCandidate(AssetBundleRequest request, List<int> candidates, int k, Type type)
    {
        if (k >= candidates.Count)
        {
            if (k == 0)
            {
                // Nothing to load: still finish in a loading step, as every request does.
                LoadingQueue.Start<bool>(() => true, (_, _) => Done(request, null, []));
            }
            else
            {
                request.Complete(null, []);
            }
            return;
        }
        PendingDecode decode = LoadAtAsync(candidates[k], asset =>
        {
            EngineObject? narrowed = asset != null ? AssetDecoding.Narrow(asset, type) : null;
            if (narrowed != null)
            {
                request.Complete(narrowed, [narrowed]);
            }
            else
            {
                TryCandidate(request, candidates, k + 1, type);
            }
        });
        request.Watch(decode);
    }

    /// <summary>
    /// Starts, or joins, the staged decode of asset <paramref name="i"/>; <paramref name="done"/> runs on the main
    /// thread in a loading step with the object, or null when it failed (logged once).
    /// </summary>
    private PendingDecode LoadAtAsync(int i, Action<EngineObject?> done)
    {
        if (inFlight.TryGetValue(i, out PendingDecode? running))
        {
            running.Then(done);
            return running;
        }
        var decode = new PendingDecode();
        decode.Then(done);
        if (cache.TryGetLive(i, out _))
        {
            decode.MarkPrepared();
            // Served from the cache, yet still in a loading step like every request; LoadAt decodes again if it was destroyed meanwhile.
            LoadingQueue.Start<bool>(() => true, (_, _) => decode.Finish(IsUnloaded ? null : LoadAt(i)));
            return decode;
        }
        inFlight[i] = decode;
        BundleIndex.Entry entry = archive.Index.Entries[i];
        string what = $"'{entry.Path}' from bundle '{Name}'";
        IAssetDecoder decoder = AssetDecoders.Find(entry.Kind)!;
        var context = new AssetDecodeContext(entry.Kind, entry.Path, this);
        LoadingQueue.Start(
            () =>
            {
                object payload = decoder.Prepare(context, archive.ReadAsset(entry.Path));
                decode.MarkPrepared();
                return payload;
            },
            (payload, error) =>
            {
                if (error == null && !IsUnloaded && decoder is IAssetDependencies dependencies)
                {
                    AfterDependencies(dependencies, payload!, () => Create(i, what, decoder, context, payload, null, decode));
                    return true;
                }
                return Create(i, what, decoder, context, payload, error, decode);
            });
        return decode;
    }

    /// <summary>Stage two of asset <paramref name="i"/>: the object from its payload, handed to everything waiting for it.</summary>
    private bool Create(int i, string what, IAssetDecoder decoder, AssetDecodeContext context, object? payload, Exception? error, PendingDecode decode)
    {
        inFlight.Remove(i);
        EngineObject? asset = null;
        if (IsUnloaded)
        {
            (payload as IDisposable)?.Dispose();
            EngineLog.Error($"[bundles] Cannot load {what}: the bundle was unloaded while it loaded. Returning null.");
        }
        else if (error != null)
        {
            AssetCache<int>.ReportFailure(what, error);
        }
        else
        {
            asset = cache.Complete(i, what, decoder, context, payload!);
        }
        return decode.Finish(asset);
    }

    /// <summary>
    /// Loads the assets of this bundle that <paramref name="dependencies"/> names for <paramref name="payload"/> through
    /// the staged path, then runs <paramref name="then"/> in the loading step that finishes the last of them. Assets
    /// loaded or loading already are not waited for, so references that go round in a circle cannot stall.
    /// </summary>
    internal void AfterDependencies(IAssetDependencies dependencies, object payload, Action then)
    {
        var waits = new List<AssetBundleRequest>();
        try
        {
            foreach (string name in dependencies.DependenciesOf(payload))
            {
                IReadOnlyList<int> candidates = archive.Names.Candidates(name);
                if (candidates.Count > 0 && !inFlight.ContainsKey(candidates[0]) && !cache.TryGetLive(candidates[0], out _)
                    && archive.Index.Entries[candidates[0]].Kind != AssetKind.Scene)
                {
                    waits.Add(LoadAssetAsync(name));
                }
            }
        }
        catch (Exception ex)
        {
            // Naming dependencies is only a head start: whatever it missed still loads when the object is made.
            EngineLog.Exception(ex, null, "listing what an asset refers to");
        }
        if (waits.Count == 0)
        {
            then();
            return;
        }
        int left = waits.Count;
        foreach (AssetBundleRequest wait in waits)
        {
            wait.Completed += _ =>
            {
                if (--left == 0)
                {
                    then();
                }
            };
        }
    }
}
