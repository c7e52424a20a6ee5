/*
 * Plays small timelines, written as JSON and packed into in-memory bundles, to check the widget,
 * event and script tracks. Load builds a bundle and reads its timeline asset; a PlayableDirector
 * then gets that asset and its bindings by track name, and is played, paused or stopped. Effects
 * are observed on the bound widget, on a counter component, or in the trace that the Lua scripts
 * write to. Time moves only with the host's frames, so a check made right after Play sees what
 * Play did by itself.
 */
using System.Text;
using Client.Tests.Lua;
using Engine;
using Engine.Bundles;
using Engine.Timeline;
using Engine.UI;
using WendleTimeline;

namespace Client.Tests.Presentation;

public sealed class TimelineTests : LuaHostFixture
{
    /// <summary>
    /// Static because xunit makes a new instance for each test; an instance field would restart the
    /// numbering and repeat bundle names.
    /// </summary>
    private static int bundleCount;

    // Three widget clips of one second each; only the third sets a colour and only the second sets the alpha.
    private static readonly (string Path, string Json)[] widgetTimeline =
    [
        ("T.asset", """{"$type": "TimelineAsset", "tracks": [{"asset": "Widget.asset"}]}"""),
        ("Widget.asset", """
            {"$type": "WendleTimeline.UIWidgetTrack", "trackName": "widget", "clips": [
              {"start": 0, "duration": 1, "asset": {"asset": "A.asset"}},
              {"start": 1, "duration": 1, "asset": {"asset": "B.asset"}},
              {"start": 2, "duration": 1, "asset": {"asset": "C.asset"}}]}
            """),
        ("A.asset", """{"$type": "WendleTimeline.UIWidget", "Template": {"Data": {"ChangeWidth": true, "Width": 11}}}"""),
        ("B.asset", """{"$type": "WendleTimeline.UIWidget", "Template": {"Data": {"ChangeAlpha": true, "Alpha": 0.25}}}"""),
        ("C.asset", """
            {"$type": "WendleTimeline.UIWidget", "Template": {"Data": {"ChangeWidth": true, "Width": 300, "ChangeHeight": true,
             "Height": 40, "ChangeColor": true, "Color": [1, 0, 0, 1], "ChangeLocalPos": true, "LocalPosition": [5, 6, 0],
             "ChangeLocalScale": true, "LocalScale": [2, 2, 1]}}}
            """),
    ];

    [Fact]
    public void TheLastClipDecides_AndTeardownRestoresEachDirectorsOwnWidget()
    {
        // One asset is shared by two directors, so any restore values kept on the asset instead of
        // per director would mix up widths 100 and 70.
        TimelineAsset timeline = Load(widgetTimeline);
        (PlayableDirector first, UITexture w1) = Director(timeline, "widget", width: 100);
        (PlayableDirector second, UITexture w2) = Director(timeline, "widget", width: 70);

        first.Play();
        second.Play();
        Host.RunFrames(3);

        // Inside the first clip, the third clip's values are already on the widget.
        Assert.InRange(first.Time, 0.01f, 1f);
        foreach (UITexture w in new[] { w1, w2 })
        {
            // The first clip asks for width 11 and is overruled, although the third clip starts
            // only at 2 s.
            Assert.Equal((300f, 40f), (w.width, w.height));
            Assert.Equal(new Color(1, 0, 0, 1), w.color);
            Assert.Equal(new Vector3(5, 6, 0), w.Transform.LocalPosition);
            // The second clip's alpha of 0.25 is ignored as well: values are not merged across
            // clips, and the last one leaves alpha alone.
            Assert.Equal(1f, w.alpha);
        }

        // Stopping puts back what the widget had before Play (width 100, height 50, white,
        // unscaled) and must not touch the other director's widget.
        first.Stop();
        Assert.Equal((100f, 50f, 1f), (w1.width, w1.height, w1.alpha));
        Assert.Equal(Color.White, w1.color);
        Assert.Equal((Vector3.Zero, Vector3.One), (w1.Transform.LocalPosition, w1.Transform.LocalScale));
        Assert.Equal(300f, w2.width);

        // Destroying a director that is still playing has to restore its widget just as Stop does.
        DestroyNow(second);
        Assert.Equal(70f, w2.width);
    }

    [Fact]
    public void ASoftRestart_StopsTimelinesAndRestoresTheirWidgets()
    {
        (PlayableDirector director, UITexture w) = Director(Load(widgetTimeline), "widget", width: 100);
        director.Play();
        Host.RunFrames(2);
        Assert.Equal(300f, w.width);

        // The restart hook must reach a playing director by itself; nothing here calls Stop.
        MorvaneHot.RestartHooks.RunSoftRestart();

        Assert.Null(director.Graph);
        Assert.Equal(100f, w.width);
    }

    [Fact]
    public void AnAlphaOnlyClip_ChangesOnlyTheAlpha()
    {
        // Index 3 is the alpha clip, B.asset, so this reuse depends on the order of the
        // widgetTimeline array. Here it is the sole clip and therefore the deciding one.
        TimelineAsset timeline = Load(
            ("T.asset", """{"$type": "TimelineAsset", "tracks": [{"asset": "Widget.asset"}]}"""),
            ("Widget.asset", """{"$type": "WendleTimeline.UIWidgetTrack", "trackName": "widget", "clips": [{"start": 0, "duration": 1, "asset": {"asset": "B.asset"}}]}"""),
            widgetTimeline[3]);
        (PlayableDirector director, UITexture w) = Director(timeline, "widget", width: 100);
        // A colour other than the default white, so that an unwanted reset of the colour would
        // show.
        w.color = new Color(0, 1, 0, 1);

        director.Play();
        Host.RunFrames(2);

        // Alpha is separate from the colour's fourth component, which stays 1 in the check below.
        Assert.Equal(0.25f, w.alpha);
        Assert.Equal((100f, 50f), (w.width, w.height));
        Assert.Equal(new Color(0, 1, 0, 1), w.color);
        Assert.Equal(Vector3.Zero, w.Transform.LocalPosition);
    }

    [Fact]
    public void AnUnboundWidgetTrack_IsAnErrorAndPlaysNothing()
    {
        // The track is named "widget", but SetBinding is never called for it; Play and Stop must
        // get through this and leave an error in the fixture's list.
        TimelineAsset timeline = Load(widgetTimeline);
        var go = new GameObject("director");
        var director = go.AddComponent<PlayableDirector>();
        director.playableAsset = timeline;

        director.Play();
        Host.RunFrames(2);
        director.Stop();

        Assert.Contains(Errors, e => e.Contains("not bound to a widget"));
    }

    [Fact]
    public void AnEventClip_FiresOnTheFirstFrameAndOnPlay_NotWhenReachedWhilePaused()
    {
        var target = new GameObject("target").AddComponent<Counter>();
        TimelineAsset timeline = Load(
            ("T.asset", """{"$type": "TimelineAsset", "tracks": [{"asset": "Events.asset"}]}"""),
            ("Events.asset", """
                {"$type": "WendleTimeline.UIEventTrack", "clips": [
                  {"start": 0, "duration": 0.5, "asset": {"asset": "E.asset"}},
                  {"start": 1, "duration": 0.5, "asset": {"asset": "E.asset"}}]}
                """),
            ("E.asset", """{"$type": "WendleTimeline.UIEvent", "Template": {"Events": [{"method": "Hit"}]}, "eventTargets": ["counter"]}"""));
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        director.playableAsset = timeline;
        // Matches the name in the clip's eventTargets, which is how the event finds the object
        // whose Hit method it calls.
        director.SetReferenceValue("counter", target.GameObject);

        director.Play();
        // No frame has run yet, so the clip starting at 0 has fired within Play itself.
        Assert.Equal(1, target.Hits);

        // Paused and scrubbed into the second clip: no time passed after the first frame, so it stays silent.
        director.Pause();
        // 1.1 s lies inside the second clip, which runs from 1 s to 1.5 s.
        director.Time = 1.1f;
        director.Evaluate();
        Assert.Equal(1, target.Hits);

        // Played into the second clip: it fires.
        director.Stop();
        // Starting at 0.9 s skips the first clip, which ends at 0.5 s, so the one extra hit can
        // come only from the second clip being reached during play.
        director.Time = 0.9f;
        director.Play();
        Host.RunFrames(10);
        Assert.Equal(2, target.Hits);
    }

    [Fact]
    public void TheScriptTrack_CallsOncePerPlay_AndStaysSilentWithoutAFunctionOrScript()
    {
        // Both methods leave a trace, so a call on the wrong track would add "other" to the list.
        Ready(("Clip.lua", "local T = {} function T:OnCue() trace('cue') end function T:Other() trace('other') end return T"));
        LuaBehaviour scripted = Spawn("Clip");
        Host.RunFrames(1);
        TimelineAsset timeline = Load(
            ("T.asset", """{"$type": "TimelineAsset", "tracks": [{"asset": "Script.asset"}, {"asset": "Silent.asset"}]}"""),
            ("Script.asset", """
                {"$type": "SkaldTimeline.LuaBehaviourTrack", "trackName": "script", "clips": [
                  {"start": 0, "duration": 2, "asset": {"asset": "Cue.asset"}},
                  {"start": 0, "duration": 2, "asset": {"asset": "Empty.asset"}}]}
                """),
            ("Silent.asset", """{"$type": "SkaldTimeline.LuaBehaviourTrack", "trackName": "silent", "clips": [{"start": 0, "duration": 2, "asset": {"asset": "Other.asset"}}]}"""),
            ("Cue.asset", """{"$type": "SkaldTimeline.LuaBehaviour", "MethodName": "OnCue"}"""),
            ("Other.asset", """{"$type": "SkaldTimeline.LuaBehaviour", "MethodName": "Other"}"""),
            ("Empty.asset", """{"$type": "SkaldTimeline.LuaBehaviour", "MethodName": ""}"""));
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        director.playableAsset = timeline;
        director.SetBinding("script", scripted);
        // The object carries no script, so the track's clip finds nothing to call and must stay
        // quiet.
        director.SetBinding("silent", new GameObject("plain"));

        director.Play();
        // The clip lasts 2 s and stays active over many frames; a call on each frame would fill
        // the trace.
        Host.RunFrames(20);
        Assert.Equal(["cue"], Trace);

        // Resuming counts as a new play for a clip that is still active, hence the second "cue".
        director.Pause();
        Host.RunFrames(2);
        director.Resume();
        Host.RunFrames(2);
        Assert.Equal(["cue", "cue"], Trace);
    }

    [Fact]
    public void TheScriptTrack_TakesTheBoundObjectsFirstScriptedComponent()
    {
        Ready(("Clip.lua", "local T = {} function T:OnCue() trace('cue') end return T"));
        LuaBehaviour scripted = Spawn("Clip");
        Host.RunFrames(1);
        TimelineAsset timeline = Load(
            ("T.asset", """{"$type": "TimelineAsset", "tracks": [{"asset": "Script.asset"}]}"""),
            ("Script.asset", """{"$type": "SkaldTimeline.LuaBehaviourTrack", "trackName": "script", "clips": [{"start": 0, "duration": 2, "asset": {"asset": "Cue.asset"}}]}"""),
            ("Cue.asset", """{"$type": "SkaldTimeline.LuaBehaviour", "MethodName": "OnCue"}"""));
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        director.playableAsset = timeline;
        // Binds the GameObject and not the component, so the track has to look up the scripted
        // component on it.
        director.SetBinding("script", scripted.GameObject);

        director.Play();
        Host.RunFrames(3);

        Assert.Equal(["cue"], Trace);
    }

    [Theory]
    [InlineData("""{"$type": "TrackAsset", "clips": [{"start": -1, "duration": 1}]}""")]
    [InlineData("""{"$type": "TrackAsset", "clips": [{"start": 0, "duration": 1e39}]}""")]
    public void ABadClipTime_RefusesTheTrack(string track)
    {
        // The two cases are a negative start and a duration of 1e39, which is above the largest
        // float (about 3.4e38).
        AssetBundle bundle = Bundle(("T.asset", """{"$type": "TimelineAsset", "tracks": [{"asset": "Track.asset"}]}"""), ("Track.asset", track));

        // Passes whether the timeline loads without the track or does not load at all; the log
        // must still name the refused track.
        Assert.Empty(bundle.LoadAsset<TimelineAsset>("T.asset")?.tracks ?? []);
        Assert.Contains(Log.Problems, p => p.Contains("Track.asset"));
    }

    private static void DestroyNow(Component c) => EngineObject.DestroyImmediate(c);

    /// <summary>
    /// Makes a fresh widget of height 50 and a director bound to it. The track argument must equal
    /// the trackName in the JSON, since bindings are found by that name.
    /// </summary>
    private (PlayableDirector, UITexture) Director(TimelineAsset timeline, string track, float width)
    {
        var widget = new GameObject("widget").AddComponent<UITexture>();
        widget.SetDimensions(width, 50);
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        director.playableAsset = timeline;
        director.SetBinding(track, widget);
        return (director, widget);
    }

    /// <summary>
    /// Each set of files must contain a "T.asset", the root that is loaded here; a missing or
    /// unreadable root throws, so a test cannot go on with null.
    /// </summary>
    private static TimelineAsset Load(params (string Path, string Json)[] files)
        => Bundle(files).LoadAsset<TimelineAsset>("T.asset") ?? throw new InvalidOperationException("the timeline did not load");

    /// <summary>
    /// Writes the files under one asset folder, so the JSON can refer to them by short names such
    /// as "Widget.asset".
    /// </summary>
    private static AssetBundle Bundle(params (string Path, string Json)[] files)
    {
        string name = "timeline" + Interlocked.Increment(ref bundleCount);
        byte[] bytes = BundleWriter.Write(name, files.Select(f =>
            new BundleAssetSource("Assets/HotRes/timeline/" + f.Path, Encoding.UTF8.GetBytes(f.Json))));
        return AssetBundle.LoadFromMemory(bytes, name)!;
    }

    /// <summary>
    /// Receives the calls of the event track, whose JSON names the method "Hit"; renaming the
    /// method here breaks that link without a compile error.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Hits { get; private set; }

        [UICallback]
        public void Hit() => Hits++;
    }
}
