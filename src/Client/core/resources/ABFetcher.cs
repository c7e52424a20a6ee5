/// <summary>
/// Anything that resolves bundle and asset names to records: the stored full manifest, and the resource
/// manager once the start-up update is over. The bundle manager resolves every name through one of these.
/// Main thread only.
/// </summary>
public interface ABFetcher
{
    /// <summary>The record of the bundle of that name (any case for the full manifest), or null.</summary>
    AB? GetAbByBundle(string bundle);

    /// <summary>The index entry of an asset file name with its extension (any case), or null; null for a null name.</summary>
    AB.ABIndexer? GetABIndexer(string name);

    /// <summary>Registers a record that is known to be present and current, replacing one of the same bundle.</summary>
    void AddAB(AB ab);

    /// <summary>Tells the fetcher that the bundle's file is missing or could not be opened.</summary>
    void BundleFailed(string bundle);
}
