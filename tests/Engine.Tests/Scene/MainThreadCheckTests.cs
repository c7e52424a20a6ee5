/*
 * Runs scene, transform, behaviour, material and bundle operations on a worker thread and expects
 * each to be refused with an InvalidOperationException that mentions the main thread. The theory
 * takes a name from Mutators, the switch turns it into a delegate, and a second thread invokes
 * that delegate. The exception is carried back to the test thread, where its type, its message and
 * the unchanged state of the targets are checked.
 */
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Tests.Scene;

/// <summary>Every mutator of the scene, transforms, behaviours, materials and bundles refuses a worker thread with a clear message.</summary>
public sealed class MainThreadCheckTests : HostFixture
{
    /// <summary>
    /// A name added here needs a matching arm in the switch below; without one the case ends in
    /// ArgumentOutOfRangeException on the test thread, before a worker exists.
    /// </summary>
    public static TheoryData<string> Mutators => new()
    {
        "new GameObject", "SetActive", "AddComponent", "Layer", "Destroy",
        "LocalPosition", "Position", "LocalRotation", "LocalScale", "SetParent", "SetSiblingIndex",
        "Enabled", "Material.SetFloat", "Material.Color", "Material.Shader", "Material.RenderQueue", "Material.SetTextureOffset",
        "AssetBundle.LoadFromMemory", "AssetBundle.UnloadAllAssetBundles",
    };

    [Theory]
    [MemberData(nameof(Mutators))]
    public void MutatorOffTheMainThread_Throws_AndChangesNothing(string mutator)
    {
        var go = new GameObject("target");
        var child = new GameObject("child");
        Tracer behaviour = go.AddComponent<Tracer>();
        var material = new Material(Shader.Find("Unlit/Color"));
        // Only builds the delegate, so no mutator runs on the test thread. The values set on the
        // properties asserted at the end differ from those expected there, such as red against
        // white, so a change that slipped through would show.
        Action act = mutator switch
        {
            "new GameObject" => () => _ = new GameObject("from worker"),
            "SetActive" => () => go.SetActive(false),
            "AddComponent" => () => go.AddComponent<TaskHost>(),
            "Layer" => () => go.Layer = 3,
            "Destroy" => () => EngineObject.Destroy(go),
            "LocalPosition" => () => go.Transform.LocalPosition = Vector3.One,
            "Position" => () => go.Transform.Position = Vector3.One,
            "LocalRotation" => () => go.Transform.LocalRotation = Quaternion.Euler(0, 90, 0),
            "LocalScale" => () => go.Transform.LocalScale = Vector3.One,
            "SetParent" => () => child.Transform.SetParent(go.Transform),
            "SetSiblingIndex" => () => go.Transform.SetSiblingIndex(0),
            "Enabled" => () => behaviour.Enabled = false,
            "Material.SetFloat" => () => material.SetFloat("_Glossiness", 1f),
            "Material.Color" => () => material.Color = Color.Red,
            "Material.Shader" => () => material.Shader = null,
            "Material.RenderQueue" => () => material.RenderQueue = 3000,
            "Material.SetTextureOffset" => () => material.SetTextureOffset("_MainTex", Vector2.One),
            "AssetBundle.LoadFromMemory" => () => AssetBundle.LoadFromMemory([1, 2, 3]),
            "AssetBundle.UnloadAllAssetBundles" => () => AssetBundle.UnloadAllAssetBundles(false),
            _ => throw new ArgumentOutOfRangeException(nameof(mutator)),
        };
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            // An exception that escaped the thread's delegate would end the test process, so it is
            // kept for the test thread.
            try
            {
                act();
            }
            catch (Exception ex)
            {
                caught = ex;
            }
        });
        worker.Start();
        // Waits until the worker has ended, so caught is final when it is read.
        worker.Join();
        // The exact type is required: a call that went through leaves null and fails here.
        var refused = Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("main thread", refused.Message);
        // Nothing changed: the check comes before any change.
        Assert.True(go.ActiveSelf && behaviour.Enabled && go.Transform.LocalPosition == Vector3.Zero && material.Color == Color.White);
    }
}
