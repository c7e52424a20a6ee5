namespace Engine.Bundles;

/// <summary>
/// The loaded objects of one asset store (a bundle, or the built-in resources), by key: each asset is
/// decoded once, a decode that reaches back to its own asset is refused, and any decoding failure is
/// logged as one line and gives null. Remembers whether the store made an object (owned) or handed
/// out a shared one (built-in shaders and meshes), so unloading destroys only its own. Main thread only.
/// </summary>
internal sealed class AssetCache<TKey>
    where TKey : notnull
{
    private readonly Dictionary<TKey, Entry> entries;
    private readonly HashSet<TKey> decoding;

    /// <summary>Creates an empty cache whose keys compare with <paramref name="comparer"/> (default when null).</summary>
    public AssetCache(IEqualityComparer<TKey>? comparer = null)
    {
        entries = new Dictionary<TKey, Entry>(comparer);
        decoding = new HashSet<TKey>(comparer);
    }

    /// <summary>
    /// The live cached object of <paramref name="key"/>, else the result of decoding it: <paramref name="read"/>
    /// gives the stored bytes. <paramref name="what"/> names the asset in log lines ("'a.png' from bundle 'ui'").
    /// </summary>
    public EngineObject? GetOrDecode(TKey key, AssetKind kind, string path, string what, Func<byte[]> read, IAssetSource source)
    {
        if (TryGetLive(key, out EngineObject? cached))
        {
            return cached;
        }
        return Decode(key, what, () =>
        {
            EngineObject asset = AssetDecoding.Decode(kind, path, read(), source, out bool owned);
            return (asset, owned);
        });
    }

    /// <summary>
    /// The second decoding stage of a payload made off the main thread: the live cached object when a synchronous
    /// load got there first (the payload is then dropped), else the object <paramref name="decoder"/> makes from it.
    /// </summary>
    public EngineObject? Complete(TKey key, string what, IAssetDecoder decoder, AssetDecodeContext context, object payload)
    {
        if (TryGetLive(key, out EngineObject? cached))
        {
            (payload as IDisposable)?.Dispose();
            return cached;
        }
        return Decode(key, what, () => (decoder.Create(context, payload), !context.IsShared));
    }

    /// <summary>The live cached object of <paramref name="key"/>, if there is one.</summary>
    public bool TryGetLive(TKey key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out EngineObject? asset)
    {
        if (entries.TryGetValue(key, out Entry cached))
        {
            if (cached.Asset)
            {
                asset = cached.Asset;
                return true;
            }
            entries.Remove(key);
        }
        asset = null;
        return false;
    }

    /// <summary>Logs a failure of the first decoding stage (reading or preparing <paramref name="what"/>) as one line.</summary>
    public static void ReportFailure(string what, Exception ex)
    {
        switch (ex)
        {
            case AssetFormatException:
                Fail(what, ex.Message);
                break;
            case InvalidDataException or IOException or UnauthorizedAccessException:
                Fail(what, $"the stored data cannot be read ({ex.Message})");
                break;
            default:
                // A fault in a decoder must not escape into the frame loop; log it whole for whoever fixes it.
                Fail(what, $"{ex.GetType().Name}: {ex.Message}");
                EngineLog.Exception(ex, null, "decoding " + what);
                break;
        }
    }

    /// <summary>The key under which the store made <paramref name="asset"/>, or false when it did not make it.</summary>
    public bool TryGetKeyOf(EngineObject asset, out TKey key)
    {
        foreach (KeyValuePair<TKey, Entry> pair in entries)
        {
            if (ReferenceEquals(pair.Value.Asset, asset) && pair.Value.Owned)
            {
                key = pair.Key;
                return true;
            }
        }
        key = default!;
        return false;
    }

    /// <summary>Drops <paramref name="asset"/> from the cache; true when the store made it (so it may be destroyed).</summary>
    public bool Forget(EngineObject asset)
    {
        bool owned = false;
        foreach (KeyValuePair<TKey, Entry> pair in entries.Where(p => ReferenceEquals(p.Value.Asset, asset)).ToArray())
        {
            owned |= pair.Value.Owned;
            entries.Remove(pair.Key);
        }
        return owned;
    }

    /// <summary>Forgets everything; with <paramref name="destroyOwned"/> the objects the store made are destroyed now.</summary>
    public void Clear(bool destroyOwned)
    {
        if (destroyOwned)
        {
            foreach (Entry cached in entries.Values)
            {
                if (cached.Owned && cached.Asset)
                {
                    EngineObject.DestroyImmediate(cached.Asset);
                }
            }
        }
        entries.Clear();
    }

    private EngineObject? Decode(TKey key, string what, Func<(EngineObject Asset, bool Owned)> make)
    {
        if (!decoding.Add(key))
        {
            Fail(what, "it refers to itself");
            return null;
        }
        try
        {
            (EngineObject asset, bool owned) = make();
            entries[key] = new Entry(asset, owned);
            return asset;
        }
        catch (Exception ex)
        {
            ReportFailure(what, ex);
            return null;
        }
        finally
        {
            decoding.Remove(key);
        }
    }

    private static void Fail(string what, string reason)
        => EngineLog.Error($"[bundles] Failed to load {what}: {reason}. Returning null.");

    private readonly record struct Entry(EngineObject Asset, bool Owned);
}
