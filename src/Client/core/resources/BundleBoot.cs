using System.Collections;
using Engine;
using Engine.Bundles;
using MorvaneHot.AssetsRes;

namespace MorvaneHot;

/// <summary>
/// The bootstrap's bundle steps, run as one task: reads the stored and the in-package manifests, resolves the
/// default bundles through <see cref="BundleManager"/> (copying them out of the app package when the stored
/// manifest cannot account for them), makes the bundle manager the Lua host's bundle source and loads the
/// "Login" scene from its bundle. Main thread only; every failure is logged and ends the task with a reason.
/// </summary>
public static class BundleBoot
{
    /// <summary>The first scene of the client, in the bundle "login".</summary>
    public const string LoginScene = "Login";

    /// <summary>True once the "Login" scene has loaded.</summary>
    public static bool LoginLoaded { get; private set; }

    /// <summary>Why the boot stopped, or null while it runs and after it succeeded.</summary>
    public static string? Failure { get; private set; }

    static BundleBoot() => ResetRegistry.Register("BundleBoot", () =>
    {
        LoginLoaded = false;
        Failure = null;
    });

    /// <summary>
    /// The boot as a routine for a task of <paramref name="runner"/>, which must survive scene loads. With
    /// <paramref name="withScripts"/>, script bundles of the app package that the stored manifest lacks are copied
    /// too and handed to the Lua host once its state is ready.
    /// </summary>
    public static IEnumerator Run(Behaviour runner, bool withScripts = true)
    {
        ArgumentNullException.ThrowIfNull(runner);
        LoginLoaded = false;
        Failure = null;
        ResTypes.Register();
        BundleSceneSource.EnsureRegistered();
        LuaManager.BundleSource = BundleManager.Instance;
        // A start reads the folders it was given, not those of an earlier start in this process.
        ResManager.ForgetPaths();
        FullManifest stored = ResManager.GetManifest();
        yield return BundleManager.Instance.Initiate(runner, stored);
        if (BundleManager.Instance.GetDefaultAllBundles().Count == 0)
        {
            Failure = "the default bundles are neither cached nor in the app package";
            EngineLog.Error("[bundles] Cannot start: " + Failure + ".");
            yield break;
        }
        if (withScripts)
        {
            yield return CopyScriptBundles(stored);
        }
        bool done = false;
        BundleManager.Instance.LoadScene(runner, LoginScene, () => { LoginLoaded = true; done = true; }, reason =>
        {
            Failure = reason;
            done = true;
            EngineLog.Error("[bundles] Failed to load the scene '" + LoginScene + "': " + reason + ".");
        });
        while (!done)
        {
            yield return null;
        }
    }

    // Until the start-up update exists, the package's script bundles stand in for the downloaded ones.
    private static IEnumerator CopyScriptBundles(FullManifest stored)
    {
        FullManifest? inpack = ResManager.GetInpackManifest();
        if (inpack == null)
        {
            yield break;
        }
        foreach (AB ab in inpack.GetABs().Where(a => FullManifest.IsLuaBundle(a.bundle)).ToArray())
        {
            if (stored.IsCached(ab) && File.Exists(ResManager.BundleToLocalFile(ab.bundle)))
            {
                continue;
            }
            var copy = new BundleManager.PackageCopy(ab.bundle);
            yield return copy;
            if (copy.Success)
            {
                stored.AddAB(ab);
            }
        }
    }
}
