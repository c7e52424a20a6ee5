/*
 * Exercises the helpers for game object trees, coroutines, rectangles and files in the writable
 * folder. The base fixture supplies the host whose frames the tests advance by hand, the captured
 * log and the data folder. Tree tests build small hierarchies with Child and, where objects or
 * components are to vanish, run frames before looking at the result.
 */
using System.Collections;
using Client.Tests.Config;
using Engine;
using MorvaneHot;

namespace Client.Tests.Util;

public sealed class SceneHelpersTests : PlatformFixture
{
    private sealed class Marker : Behaviour { }

    private static GameObject Child(GameObject parent, string name, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void SetLayerRecursively_WithOldLayer_ChangesOnlyThatLayer_ButVisitsAll()
    {
        var root = new GameObject("root");
        GameObject a = Child(root, "a", 3);
        GameObject deep = Child(a, "deep");
        GameObject b = Child(root, "b");

        // Object a is on layer 3 and keeps it, but its child deep is on 0 and changes: a node that
        // does not match must not stop the walk below it.
        root.SetLayerRecursively(5, 0);
        Assert.Equal((5, 3, 5, 5), (root.Layer, a.Layer, deep.Layer, b.Layer));

        root.SetLayerRecursively(7);
        Assert.Equal((7, 7, 7, 7), (root.Layer, a.Layer, deep.Layer, b.Layer));
    }

    [Fact]
    public void Children_ListedInOrder_RemovedAll_OrByComponent()
    {
        var root = new GameObject("root");
        GameObject a = Child(root, "a");
        GameObject b = Child(root, "b");
        GameObject c = Child(b, "c");
        c.AddComponent<Marker>();
        GameObject hidden = Child(root, "hidden");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        // Only direct children are listed, so c is absent, while the inactive child is included.
        Assert.Equal(new[] { a, b, hidden }, root.GetAllChildren());

        // This search goes deeper than the direct children and finds c under b. The inactive
        // marker object is passed over, and a null root must be accepted without an exception.
        root.RemoveChildrenWithComponent<Marker>(includeInactive: false);
        ((GameObject?)null).RemoveChildrenWithComponent<Marker>(true);
        // A frame runs before the checks, so they do not depend on objects being destroyed at the
        // moment of the call.
        Host.RunFrame();
        Assert.True(c.IsDestroyed);
        Assert.False(hidden.IsDestroyed);

        // The inactive child that survived the first removal must go this time, and the root must
        // stay.
        root.RemoveAllChildren();
        Host.RunFrame();
        Assert.Empty(root.GetAllChildren());
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void EnsureComponent_AddsOnce()
    {
        var go = new GameObject("go");
        Marker first = go.EnsureComponent<Marker>();
        Assert.Same(first, go.EnsureComponent<Marker>());
    }

    [Fact]
    public void StartCoroutineExt_LeavesNoComponentBehind()
    {
        var go = new GameObject("go");
        int steps = 0;
        // Each run adds one step before the yield and one after it, so two runs that finish give
        // four.
        IEnumerator Task()
        {
            steps++;
            yield return null;
            steps++;
        }
        go.StartCoroutineExt(Task());
        go.StartCoroutineExt(() => Task());
        // Each call gets a component of its own, and both are still present because their routines
        // are waiting at the yield.
        Assert.Equal(2, go.GetComponents<CoroutineBehaviour>().Length);
        Host.RunFrames(3);
        Assert.Equal(4, steps);
        Assert.Empty(go.GetComponents<CoroutineBehaviour>());
    }

    /// <summary>
    /// The corner (2, 3) counts as inside only when edges are included; 2.01 is past the width of 2
    /// and fails both ways.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, false)]
    [InlineData(2f, 3f, true, false)]
    [InlineData(1f, 1f, true, true)]
    [InlineData(2.01f, 1f, false, false)]
    public void Rect_EdgeRules(float x, float y, bool include, bool exclude)
    {
        var rect = new Rect(0, 0, 2, 3);
        Assert.Equal(include, rect.ContainsIncludeEdge(new Vector2(x, y)));
        Assert.Equal(exclude, rect.ContainsExcludeEdge(new Vector2(x, y)));
    }

    /// <summary>
    /// The path "a/../../outside" starts inside but climbs one level more than it enters, so the
    /// decision has to rest on the resolved path and not on its first segment.
    /// </summary>
    [Theory]
    [InlineData("icons", true)]
    [InlineData("a/b/c", true)]
    [InlineData("../outside", false)]
    [InlineData("a/../../outside", false)]
    [InlineData("/tmp", false)]
    public void IOUtils_PathsStayInsideTheWritableFolder(string path, bool allowed)
    {
        if (allowed)
        {
            Assert.StartsWith(DataFolder, IOUtils.DirectoryCreate(path).FullName, StringComparison.Ordinal);
            Assert.True(IOUtils.DirectoryExists(path));
        }
        else
        {
            // For the same path, creating throws while the existence query just answers false.
            Assert.Throws<UnauthorizedAccessException>(() => IOUtils.DirectoryCreate(path));
            Assert.False(IOUtils.DirectoryExists(path));
        }
    }

    [Fact]
    public void IOUtils_WriteBytesToFile_JpegInside_ErrorOutside()
    {
        var tex = new Engine.Rendering.Texture2D(4, 4);
        Assert.True(IOUtils.WriteBytesToFile("shot.jpg", tex));
        byte[] bytes = File.ReadAllBytes(DataFile("shot.jpg"));
        // JPEG data opens with the bytes FF D8, so this shows the texture was encoded and not
        // written as raw pixels.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        // A refused path is reported by the return value and an error entry, not by an exception.
        Assert.False(IOUtils.WriteBytesToFile("../shot.jpg", tex));
        Assert.Contains(Log, e => e.Type == LogType.Error && e.Message.StartsWith("Failed to write bytes to file: ../shot.jpg, ", StringComparison.Ordinal));
    }
}
