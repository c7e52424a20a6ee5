/*
 * Checks when the physics step reports that a collider has entered a trigger, and to whom. Box
 * builds an object with a listener and a box collider, the tests move or change such boxes and run
 * host frames, and Heard gives the names the listener collected. Positions must be set before the
 * frame that is meant to see them. The largest test compares the engine's count of new contacts
 * with a plain check of all pairs.
 */
namespace Engine.Tests.Physics;

/// <summary>"OnTriggerEnter" from the frame's trigger step: once per contact, on both objects, with the other collider.</summary>
public sealed class TriggerContactTests : HostFixture
{
    /// <summary>
    /// Boxes differ only in x at first, so a test controls overlap by that one coordinate.
    /// </summary>
    private static BoxCollider Box(string name, float x, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        go.AddComponent<Listener>();
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Works only for colliders made by Box, which adds the listener.
    /// </summary>
    private static List<string> Heard(Collider c) => c.GameObject.GetComponent<Listener>()!.Heard;

    [Fact]
    public void Entering_TellsBothObjects_OnceWhileTheyOverlap_AndAgainAfterTheyParted()
    {
        BoxCollider zone = Box("zone", 0, trigger: true);
        BoxCollider mover = Box("mover", 5);
        Host.RunFrame();
        Assert.Empty(Heard(zone));

        mover.Transform.Position = new Vector3(0.5f, 0, 0);
        // Three overlapping frames must still give a single entry on each side.
        Host.RunFrames(3);
        Assert.Equal(["mover"], Heard(zone));
        Assert.Equal(["zone"], Heard(mover));

        mover.Transform.Position = new Vector3(3, 0, 0);
        // This frame, run while the boxes are apart, ends the contact. Without it the move back
        // would continue the old contact and nothing new would be heard.
        Host.RunFrame();
        mover.Transform.Position = new Vector3(-0.9f, 0, 0);
        Host.RunFrame();
        Assert.Equal(["mover", "mover"], Heard(zone));
        Assert.Equal(["zone", "zone"], Heard(mover));
    }

    // Each case: what the second box is, and whether touching the first (a trigger unless said) reports.
    [Theory]
    [InlineData("plain boxes", false, false, true, false)]
    [InlineData("trigger and box", true, false, true, true)]
    [InlineData("two triggers", true, true, true, true)]
    [InlineData("apart on y", true, false, false, false)]
    [InlineData("collider switched off", true, false, true, false, "off")]
    [InlineData("object inactive", true, false, true, false, "inactive")]
    public void OnlyLiveOverlapsWithATrigger_Report(string what, bool firstTrigger, bool secondTrigger, bool overlapOnY, bool reports, string? change = null)
    {
        BoxCollider a = Box("a", 0, firstTrigger);
        BoxCollider b = Box("b", 0.5f, secondTrigger);
        if (!overlapOnY)
        {
            // The boxes still overlap on x, so only the y axis separates them.
            b.Transform.Position = new Vector3(0.5f, 2, 0);
        }
        if (change == "off")
        {
            b.Enabled = false;
        }
        else if (change == "inactive")
        {
            b.GameObject.SetActive(false);
        }

        Host.RunFrame();

        // Assert.True is used because it can show the case's description when it fails.
        Assert.True((reports ? 1 : 0) == Heard(a).Count, what);
    }

    [Fact]
    public void Contact_RunsAfterLateUpdate_SoThatFramesMovesCount()
    {
        BoxCollider zone = Box("zone", 0, trigger: true);
        BoxCollider mover = Box("mover", 5);
        // The mover starts out of reach and jumps to the origin in LateUpdate, so a contact within
        // this single frame proves that the step comes later.
        mover.GameObject.AddComponent<LateMover>();

        Host.RunFrame();

        Assert.Equal(["mover"], Heard(zone));
    }

    // Boxes that cross each other every frame keep the sweep's order changing; all pairs, compared one by one, say
    // which contacts begin.
    [Fact]
    public void ManyMovingBoxes_BeginTheSameContactsAsAllPairs()
    {
        // A fixed seed repeats the same movement on each run.
        var random = new Random(3);
        // Every fifth box is a trigger, 30 of the 150, and all start between 0 and 20 on x.
        BoxCollider[] boxes = Enumerable.Range(0, 150).Select(i => Box("b" + i, (float)random.NextDouble() * 20, trigger: i % 5 == 0)).ToArray();
        var before = new HashSet<(int, int)>();
        int begun = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            foreach (BoxCollider b in boxes)
            {
                // Moves by up to 1 on x and 0.2 on z per frame; y never changes.
                b.Transform.Position += new Vector3((float)random.NextDouble() * 2 - 1, 0, (float)random.NextDouble() * 0.4f - 0.2f);
            }
            var now = new HashSet<(int, int)>();
            for (int i = 0; i < boxes.Length; i++)
            {
                for (int j = i + 1; j < boxes.Length; j++)
                {
                    Bounds a = boxes[i].Bounds, c = boxes[j].Bounds;
                    // Touching edges count as overlap. The y axis is not compared because all the
                    // boxes stay at the same height.
                    if ((boxes[i].IsTrigger || boxes[j].IsTrigger) && a.Min.x <= c.Max.x && c.Min.x <= a.Max.x && a.Min.z <= c.Max.z && c.Min.z <= a.Max.z)
                    {
                        now.Add((i, j));
                    }
                }
            }

            Host.RunFrame();

            // Only pairs absent from the previous frame count as begun: a pair that overlaps in
            // frames 4 and 5 is counted in frame 4 alone.
            Assert.Equal(now.Count(p => !before.Contains(p)), TriggerContacts.LastEntered);
            begun += TriggerContacts.LastEntered;
            before = now;
        }
        // Both sides of each contact were told.
        Assert.Equal(2 * begun, boxes.Sum(b => Heard(b).Count));
    }

    [Fact]
    public void DestroyedColliders_LeaveTheStep()
    {
        BoxCollider zone = Box("zone", 0, trigger: true);
        BoxCollider mover = Box("mover", 0.5f);
        // The boxes would overlap at this distance, but the mover is destroyed before any frame
        // runs, so the zone must hear nothing.
        EngineObject.DestroyImmediate(mover.GameObject);
        Host.RunFrame();
        Host.RunFrame();
        Assert.Empty(Heard(zone));
    }

    private sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = new();

        /// <summary>
        /// Adds one name per call and never removes any, so the list's length is the number of
        /// contacts reported.
        /// </summary>
        public void OnTriggerEnter(Component other) => Heard.Add(other.Name);
    }

    private sealed class LateMover : Behaviour
    {
        protected override void LateUpdate() => Transform.Position = Vector3.Zero;
    }
}
