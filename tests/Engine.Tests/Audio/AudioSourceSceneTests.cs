/*
 * Builds a small "stage" bundle on disk around a scene with one audio source, loads it on the
 * headless host and checks what the source ends up with. A second route goes through a prefab
 * template and Instantiate. The fixture's host drives the loading and playback, and the base class
 * unloads the opened bundles after each test case.
 */
using Engine.Audio;
using Engine.Bundles;
using Engine.Tests.Bundles;

namespace Engine.Tests.Audio;

/// <summary>Audio sources set up by scene and template files.</summary>
public sealed class AudioSourceSceneTests : BundleTestBase
{
    /// <summary>
    /// CLIP is not valid JSON as it stands: OpenStage swaps in a JSON value before the scene is
    /// written.
    /// </summary>
    private const string Stage = """
    {
      "roots": [
        { "name": "Speaker", "components": [
            { "type": "AudioSource", "fields": { "clip": CLIP, "loop": true, "volume": 0.25, "enabled": false } } ] }
      ]
    }
    """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one, after the base
    /// class constructor.
    /// </summary>
    public AudioSourceSceneTests() => AudioOutput.Register();

    [Fact]
    public void Scene_SetsTheSourceFromAClipOfItsBundle_AndTheSourcePlaysIt()
    {
        AssetBundle bundle = OpenStage("""{ "asset": "Theme.wav" }""");

        AsyncOperation load = SceneManager.LoadSceneAsync("Stage")!;
        Assert.True(host.RunUntil(() => load.IsDone, 10));

        AudioSource source = GameObject.Find("Speaker")!.GetComponent<AudioSource>()!;
        Assert.Same(bundle.LoadAsset<AudioClip>("Theme"), source.Clip);
        Assert.Equal((true, 0.25f, false), (source.Loop, source.Volume, source.Enabled));
        Assert.Empty(log.Problems);

        // The scene left the source disabled, so it is enabled before Play.
        source.Enabled = true;
        source.Play();
        Assert.True(host.RunUntil(() => source.IsPlaying, 10));
    }

    [Fact]
    public void Template_CopiesKeepTheClipAndSettings()
    {
        string template = """{ "root": { "name": "Speaker", "components": [ { "type": "AudioSource", "fields": { "clip": { "asset": "Theme.wav" }, "loop": true, "volume": 0.25 } } ] } }""";
        string path = BundleFixture.Write(folder, "sounds", BundleFixture.Text("Assets/HotRes/Speaker.prefab", template), new("Assets/HotRes/Theme.wav", Wav()));
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;

        AudioSource copy = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("Speaker")!).GetComponent<AudioSource>()!;

        Assert.Same(bundle.LoadAsset<AudioClip>("Theme"), copy.Clip);
        Assert.Equal((true, 0.25f), (copy.Loop, copy.Volume));
    }

    /// <summary>
    /// The three cases are an asset missing from the bundle, one that is there but is text, and a
    /// bundle that is not loaded. The last must fail although the stage bundle has its own
    /// Theme.wav.
    /// </summary>
    [Theory]
    [InlineData("""{ "asset": "Missing.wav" }""", "Missing.wav")]
    [InlineData("""{ "asset": "Notes.txt" }""", "Notes.txt")]
    [InlineData("""{ "bundle": "elsewhere", "asset": "Theme.wav" }""", "elsewhere")]
    public void Scene_WithAClipItCannotFind_ReportsItOnce_AndBuildsTheRest(string clip, string named)
    {
        OpenStage(clip);

        Assert.True(SceneManager.LoadScene("Stage", LoadSceneMode.Single));

        AudioSource source = GameObject.Find("Speaker")!.GetComponent<AudioSource>()!;
        Assert.Null(source.Clip);
        Assert.Equal((true, 0.25f), (source.Loop, source.Volume));
        string problem = Assert.Single(log.Problems);
        Assert.Contains("'clip'", problem);
        Assert.Contains(named, problem);
        source.Play();
        host.RunFrames(2);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Replace is case-sensitive, so it changes CLIP and leaves the "clip" key alone.
    /// </summary>
    private AssetBundle OpenStage(string clip)
    {
        string path = BundleFixture.Write(folder, "stage",
            BundleFixture.Text("Assets/HotRes/scenes/Stage.scene", Stage.Replace("CLIP", clip)),
            BundleFixture.Text("Assets/HotRes/Notes.txt", "not a sound"),
            new("Assets/HotRes/Theme.wav", Wav()));
        return AssetBundle.LoadFromFile(path)!;
    }

    /// <summary>A quiet mono 16-bit WAV of a tenth of a second at 8 kHz.</summary>
    private static byte[] Wav() => WavFixture.Mono(800);
}
