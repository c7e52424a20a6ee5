/*
 * Checks how a JSON prefab in a bundle becomes a template object, and how clones of that template
 * behave. Most tests go through LoadTurret, which writes the Turret text into a bundle file, opens
 * it and loads the prefab; the broken-root test writes its own text instead. The component classes
 * at the end receive the values, and their field names have to match the keys in the JSON.
 * TestAimer also counts its Awake calls, which tells a dormant template from a live clone.
 */
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public sealed class TemplateTests : BundleTestBase
{
    /// <summary>
    /// Ids 1 to 4 are the root, its aimer, the Barrel child and the child's recoil. The aimer
    /// refers to 3 and 4 before the text defines them, so loading has to cope with forward
    /// references. The unknown component, "secret" and the text "fast" for a float are deliberate
    /// errors that the reporting test looks for.
    /// </summary>
    internal const string Turret = """
    {
      "root": {
        "id": 1, "name": "Turret", "layer": 5, "tag": "Enemy",
        "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
        "components": [
          { "id": 2, "type": "TestAimer", "fields": {
              "barrel": { "ref": 3 },
              "barrelTransform": { "ref": 3 },
              "recoil": { "ref": 4 },
              "self": { "ref": 2 },
              "speed": 2.5,
              "tint": "#FF000080",
              "mode": "burst",
              "waypoints": [[0, 0, 0], [1, 0, 1]],
              "settings": { "level": 3, "label": "elite" },
              "secret": 7
          } },
          { "type": "NoSuchComponent" }
        ],
        "children": [
          { "id": 3, "name": "Barrel", "active": false, "position": [0, 0, 1],
            "components": [ { "id": 4, "type": "TestRecoil", "fields": { "kick": 0.25, "speed": "fast" } } ] }
        ]
      }
    }
    """;


    /// <summary>
    /// The test framework builds a new instance for each test, so this registration runs
    /// repeatedly. NoSuchComponent stays unregistered, which is what makes its entry fail.
    /// </summary>
    public TemplateTests()
    {
        ComponentTypes.Register<TestAimer>();
        ComponentTypes.Register<TestRecoil>();
    }

    [Fact]
    public void Template_IsBuiltOutsideAnySceneWithItsFieldsAndInnerReferences()
    {
        GameObject template = LoadTurret();

        Assert.True(template.IsTemplate);
        Assert.Equal((5, "Enemy"), (template.Layer, template.Tag));
        Assert.Equal(new Vector3(1, 2, 3), template.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), template.Transform.LocalScale);
        // A turn of 90 degrees about Y takes Right (1, 0, 0) to (0, 0, -1); the distance check
        // allows for rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), template.Transform.LocalRotation * Vector3.Right) < 1e-4f);

        TestAimer aimer = template.GetComponent<TestAimer>()!;
        Transform barrel = template.Transform.Find("Barrel")!;
        Assert.Same(barrel.GameObject, aimer.barrel);
        // Both fields hold { "ref": 3 }; the declared field type decides whether the object or its
        // Transform is stored.
        Assert.Same(barrel, aimer.barrelTransform);
        Assert.Same(barrel.GameObject.GetComponent<TestRecoil>(), aimer.recoil);
        Assert.Same(aimer, aimer.self);
        Assert.Equal(2.5f, aimer.speed);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), aimer.tint);
        Assert.Equal(TestAimer.Mode.Burst, aimer.mode);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 1)], aimer.waypoints);
        Assert.Equal((3, "elite"), (aimer.settings.level, aimer.settings.label));
        Assert.False(barrel.GameObject.ActiveSelf);
        Assert.Equal(0, aimer.awakeCount);
    }

    [Fact]
    public void Template_ReportsWhatItCannotRead_AndKeepsTheRest()
    {
        GameObject template = LoadTurret();

        Assert.Contains(log.Errors, e => e.Contains("'NoSuchComponent'") && e.Contains("Turret.prefab"));
        // The file gives 7 for a field marked NonSerialized, so the value is reported and the
        // field keeps 0.
        Assert.Contains(log.Problems, e => e.Contains("'secret'"));
        Assert.Contains(log.Problems, e => e.Contains("'speed'") && e.Contains("Barrel"));
        Assert.Equal(0, template.GetComponent<TestAimer>()!.secret);
        Assert.Equal(0.25f, template.Transform.Find("Barrel")!.GameObject.GetComponent<TestRecoil>()!.kick);
        Assert.Equal(2, template.GetAllComponents().Length);
    }

    /// <summary>
    /// Inner references must be remapped per clone: a plain copy of the fields would leave both
    /// aimers pointing at the template's barrel and recoil.
    /// </summary>
    [Fact]
    public void Instantiate_Twice_EachCloneReferencesItsOwnParts()
    {
        GameObject template = LoadTurret();

        GameObject first = EngineObject.Instantiate(template);
        GameObject second = EngineObject.Instantiate(template);

        foreach (GameObject clone in new[] { first, second })
        {
            TestAimer aimer = clone.GetComponent<TestAimer>()!;
            Transform barrel = clone.Transform.Find("Barrel")!;
            Assert.Equal("Turret(Clone)", clone.Name);
            Assert.False(clone.IsTemplate);
            Assert.Same(barrel.GameObject, aimer.barrel);
            Assert.Same(barrel, aimer.barrelTransform);
            Assert.Same(barrel.GameObject.GetComponent<TestRecoil>(), aimer.recoil);
            Assert.Same(aimer, aimer.self);
            // The template's count was 0, so exactly 1 here means Awake ran once, on the clone.
            Assert.Equal(1, aimer.awakeCount);
            Assert.True(aimer.fieldsSetBeforeAwake);
        }
        Assert.NotSame(first.GetComponent<TestAimer>()!.recoil, second.GetComponent<TestAimer>()!.recoil);
    }

    [Fact]
    public void Template_AskedForAsAComponentType_GivesTheRootComponent()
    {
        AssetBundle bundle = OpenTurretBundle();

        TestAimer? aimer = bundle.LoadAsset<TestAimer>("Turret");

        Assert.NotNull(aimer);
        // Asking by component type and asking by GameObject must reach the same loaded template,
        // whether or not the name has its extension.
        Assert.Same(bundle.LoadAsset<GameObject>("Turret.prefab"), aimer.GameObject);
        Assert.Null(bundle.LoadAsset<TestUnused>("Turret"));
    }

    /// <summary>
    /// The three texts fail differently: an object without "root", an array instead of an object,
    /// and JSON cut short by one closing brace.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "no root"}""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{"root": {"name": "x"}""")]
    public void Template_WithoutUsableRoot_LoadsAsNullWithAnError(string json)
    {
        string path = BundleFixture.Write(folder, "broken", BundleFixture.Text("Assets/HotRes/Broken.prefab", json));
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset<GameObject>("Broken.prefab"));
        Assert.Contains(log.Errors, e => e.Contains("Broken.prefab"));
    }

    private AssetBundle OpenTurretBundle()
    {
        string path = BundleFixture.Write(folder, "turrets", BundleFixture.Text("Assets/HotRes/prefabs/Turret.prefab", Turret));
        return AssetBundle.LoadFromFile(path)!;
    }

    /// <summary>
    /// The lower-case name differs from the stored "Turret.prefab", so each test using this also
    /// relies on lookup ignoring case.
    /// </summary>
    private GameObject LoadTurret() => OpenTurretBundle().LoadAsset<GameObject>("turret.prefab")!;
}

/// <summary>A component with one stored field of each kind the template format supports.</summary>
public sealed class TestAimer : Behaviour
{
    public GameObject? barrel;
    public Transform? barrelTransform;
    public TestRecoil? recoil;
    public TestAimer? self;
    public float speed;
    public Color tint;
    public Mode mode;
    public List<Vector3> waypoints = new();
    public Settings settings = new();
    [NonSerialized] public int secret;
    [NonSerialized] public int awakeCount;
    [NonSerialized] public bool fieldsSetBeforeAwake;

    /// <summary>
    /// Order matters: Burst has the value 1, and the value reader tests expect the number 1 to give
    /// it.
    /// </summary>
    public enum Mode
    {
        Single,
        Burst,
    }

    /// <summary>
    /// Compares with the 2.5 written in the Turret text, so the two must change together. The flag
    /// is true only if both a plain value and a reference were in place before this call.
    /// </summary>
    protected override void Awake()
    {
        awakeCount++;
        fieldsSetBeforeAwake = speed == 2.5f && recoil != null;
    }

    /// <summary>
    /// The attribute is required: the value reader refuses a class that lacks it.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public int level;
        public string label = string.Empty;
    }
}

/// <summary>The component the aimer's references point at.</summary>
public sealed class TestRecoil : Behaviour
{
    public float kick;
    /// <summary>
    /// Turret supplies "fast" here, which cannot become a float, while the valid kick beside it
    /// must still be read.
    /// </summary>
    public float speed;
}

/// <summary>A component no template holds.</summary>
public sealed class TestUnused : Behaviour
{
}
