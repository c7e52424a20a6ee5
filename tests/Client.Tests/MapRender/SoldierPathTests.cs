/*
 * Tests an agent that asks a search component for a route, follows its waypoints and reports
 * arrival to a Lua script. Make puts the search and the agent on one object. Most tests use
 * StubSearch, where nothing arrives until the test calls Finish, so pending, failed and cancelled
 * searches can be staged exactly. The script writes to the trace, and Count reads it to see how
 * often the agent called it. The last test uses the real grid search, which delivers later, and
 * therefore polls through Wait.
 */
using Client.Tests.Lua;
using Engine;
using Engine.Pathing;
using MorvaneHot;

namespace Client.Tests.MapRender;

/// <summary>The soldier path agent over a stub search the test completes by hand, and over the real grid search.</summary>
public sealed class SoldierPathTests : LuaHostFixture
{
    private const string Script = """
        local T = {}
        function T:OnTargetReached() trace("reached") end
        function T:Update(p) trace("update") end
        return T
        """;

    /// <summary>Records the searches asked for; the test hands back their routes.</summary>
    private sealed class StubSearch : PathSearch
    {
        public readonly List<SearchedPath> Started = new();

        public override SearchedPath StartPath(Vector3 start, Vector3 end)
        {
            var p = base.StartPath(start, end); // no grid: fails later unless finished first
            Started.Add(p);
            return p;
        }

        /// <summary>
        /// Completes the latest search started, so the agent must have asked for one first. An
        /// empty route stands for failure, since it sets the error flag before delivery.
        /// </summary>
        public void Finish(params Vector3[] route)
        {
            var p = Started[^1];
            p.error = route.Length == 0;
            p.vectorPath.AddRange(route);
            Deliver(p);
        }
    }

    public SoldierPathTests() : base()
    {
        // The script has to be registered before an agent naming it is created.
        Ready(("Map/Soldier.lua", Script));
        LuaBehaviourUpdater.Instance!.ToString();
    }

    private static (SoldierPath Agent, T Search) Make<T>(Vector3 at, float facingY = 90f, string name = "Soldier") where T : PathSearch
    {
        SoldierPath agent;
        T search;
        // Awake is held back until the block ends, so it runs with the position, the search
        // component and the script name already in place.
        using (GameObject.DeferAwake())
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            go.Transform.Rotation = Quaternion.Euler(0, facingY, 0);
            search = go.AddComponent<T>();
            agent = go.AddComponent<SoldierPath>();
            agent.lua = "Map/Soldier";
        }
        return (agent, search);
    }

    /// <summary>
    /// Matches whole trace entries, so "reached" and "update" are counted apart.
    /// </summary>
    private int Count(string what) => Trace.Count(t => t == what);

    [Fact]
    public void StraightRoute_FullSpeedThenSlowsAndStopsWithinReach_ReportingOnce()
    {
        var (agent, search) = Make<StubSearch>(Vector3.Zero);
        Host.RunFrame();
        agent.target = new Vector3(10, 0, 0);
        agent.SearchPath();
        search.Finish(Vector3.Zero, new Vector3(10, 0, 0));
        Assert.NotNull(agent.path);
        // At the start the agent faces along the route and is far from its end, so neither scale
        // lowers the top speed of 3.
        Assert.Equal(3f, agent.CalculateVelocity(agent.GetFeetPosition()).Magnitude, 3);
        var speeds = new List<float>();
        for (int i = 0; i < 400 && Count("reached") == 0; i++)
        {
            float x = agent.GetFeetPosition().x;
            Host.RunFrame();
            // Turns the step of one frame into units per second for frames of 1/60 s: a step of
            // 0.05 gives 3.
            speeds.Add((agent.GetFeetPosition().x - x) * 60f);
        }
        Assert.Equal(1, Count("reached"));
        Assert.Null(agent.path);
        float end = agent.GetFeetPosition().x;
        // The agent stops within 0.2 of the goal and must not pass it, hence the lower bound of 0.
        Assert.InRange(10f - end, 0f, 0.2f + 1e-4f);
        Assert.True(speeds.Count(s => MathF.Abs(s - 3f) < 0.01f) > speeds.Count / 2, "most of the way at top speed");
        Assert.True(speeds[^2] < 3f * 0.9f, "slower near the end");
        // Further frames must neither creep on towards the goal nor report the arrival again.
        Host.RunFrames(30);
        Assert.Equal(end, agent.GetFeetPosition().x);
        Assert.Equal(1, Count("reached"));
    }

    [Theory]
    [InlineData(-90f, 1f / 60, 0f, 3f * 0.7f)] // facing away: the lowest move scale
    [InlineData(90f, 0.2f, 9.7f, 0.75f)] // slow-down gives 1.5; half the remaining 0.3 in a 0.2 s frame gives 0.75
    public void Velocity_FacingScaleAndPerFrameClamp(float facingY, float dt, float startX, float expected)
    {
        var (agent, search) = Make<StubSearch>(new Vector3(startX, 0, 0), facingY);
        // The length of this frame is what the clamp divides by: half of the remaining 0.3 is
        // 0.15, and 0.15 / 0.2 gives 0.75.
        Host.RunFrame(dt);
        agent.target = new Vector3(10, 0, 0);
        agent.SearchPath();
        search.Finish(Vector3.Zero, new Vector3(10, 0, 0));
        Assert.Equal(expected, agent.CalculateVelocity(agent.GetFeetPosition()).Magnitude, 3);
    }

    [Fact]
    public void Searches_OnePendingAtATime_DeferredWhileDisabled_CancelledByDisable_FailureKeepsRoute()
    {
        var (agent, search) = Make<StubSearch>(Vector3.Zero);
        Host.RunFrame();
        agent.SearchPath();
        agent.SearchPath();
        // The second request came while the first was still pending, so it starts no search of its
        // own.
        Assert.Single(search.Started);
        search.Finish(Vector3.Zero, new Vector3(5, 0, 0));
        var route = agent.path;

        agent.SearchPath();
        Assert.Equal(2, search.Started.Count);
        search.Finish(); // failed
        // A failed search leaves the agent on its earlier route, and the agent may search again at
        // once.
        Assert.Same(route, agent.path);
        Assert.True(agent.canSearchAgain);

        agent.Enabled = false;
        agent.SearchPath();
        // The request made while disabled is only remembered; enabling the agent starts it, which
        // gives the third search.
        Assert.Equal(2, search.Started.Count);
        Assert.Same(route, agent.path); // no search was pending: the route stays
        agent.Enabled = true;
        Assert.Equal(3, search.Started.Count);

        agent.Enabled = false; // pending: cancelled, route dropped, searched again on enable
        Assert.True(search.Started[2].error);
        Assert.Null(agent.path);
        // Dropping the route must also give up the agent's claim on it.
        Assert.False(route!.IsClaimedBy(agent));
        agent.Enabled = true;
        Assert.Equal(4, search.Started.Count);
    }

    [Fact]
    public void OneRouteForTwoAgents_EachKeepsItsOwnWaypoints()
    {
        var (a, sa) = Make<StubSearch>(new Vector3(0, 0, 0), name: "A");
        var (b, sb) = Make<StubSearch>(new Vector3(0, 0, 4), name: "B");
        Host.RunFrame();
        a.closestOnPathCheck = b.closestOnPathCheck = false;
        var shared = new SearchedPath(Vector3.Zero, new Vector3(10, 0, 0));
        shared.vectorPath.Add(new Vector3(10, 0, 0)); // a one-point route: each agent puts its own position first
        // The same path object is handed straight to both agents' callbacks, with no search
        // started.
        sa.pathCallback.ForEach(h => h(shared));
        sb.pathCallback.ForEach(h => h(shared));
        a.CalculateVelocity(a.GetFeetPosition());
        b.CalculateVelocity(b.GetFeetPosition());
        // The shared list still has one point, so each agent put its own position into its private
        // waypoints; writing into the shared list would send the second agent through the first
        // one's start.
        Assert.Single(shared.vectorPath);
        Assert.Equal(new Vector3(0, 0, 0), a.Waypoints[0]);
        Assert.Equal(new Vector3(0, 0, 4), b.Waypoints[0]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void PickDistance_NotAboveZero_IsRefusedAndTheOldValueKept(float bad)
    {
        var (agent, _) = Make<StubSearch>(Vector3.Zero);
        // NaN compares false with everything, so a check for "zero or less" would let it in; the
        // value has to be tested as not above zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.pickNextWaypointDist = bad);
        Assert.Equal(2f, agent.pickNextWaypointDist);
    }

    [Fact]
    public void ScriptUpdate_GetsThePositionEveryFewHundredthsOfASecond_NotEveryFrame()
    {
        Make<StubSearch>(Vector3.Zero);
        var frames = new List<int>();
        for (int i = 0; i < 400; i++)
        {
            int before = Count("update");
            Host.RunFrame(0.005);
            // A single frame may run the script's update at most once.
            Assert.InRange(Count("update") - before, 0, 1);
            if (Count("update") > before) frames.Add(i);
        }
        var gaps = frames.Zip(frames.Skip(1), (x, y) => y - x).ToList();
        Assert.NotEmpty(gaps);
        // With frames of 0.005 s the limits of 0.04 and 0.055 allow 8 to 11 frames between
        // updates; the tiny margin absorbs rounding.
        Assert.All(gaps, g => Assert.InRange(g * 0.005, 0.04 - 1e-6, 0.05 + 0.005 + 1e-6));
    }

    // The search runs on a worker: frames go on (a millisecond apart) until it has delivered.
    private bool Wait(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // The limit is real time and not game time, so a search that never delivers ends in a
            // failed assertion instead of a hang.
            if (clock.Elapsed.TotalSeconds > 10)
            {
                return false;
            }
            Thread.Sleep(1);
            Host.RunFrame();
        }
        return true;
    }

    [Fact]
    public void RealSearch_WalksAroundAWallToTheGoal()
    {
        // 20 x 20 cells of 1 unit; a wall at x = 10 from z = 0 to 16.
        var grid = new WalkableGrid(new GridGraph(20, 20, (x, z) => !(x == 10 && z <= 16)), Vector3.Zero, 1f);
        // Start and goal lie on opposite sides of the wall at the same z, so the straight line is
        // blocked and the only way round is through z from 17 to 20.
        var (agent, search) = Make<PathSearch>(new Vector3(5.5f, 0, 5.5f));
        search.grid = grid;
        Host.RunFrame();
        agent.target = new Vector3(15.5f, 0, 5.5f);
        agent.SearchPath();
        Assert.True(Wait(() => agent.path != null), "the search never delivered");
        Assert.All(agent.Waypoints, p => Assert.False(p.x >= 10 && p.x < 11 && p.z <= 17, "a waypoint inside the wall"));
        Assert.Contains(agent.Waypoints, p => p.z >= 17);
        // Allows 1800 frames, which is 30 seconds of game time at 60 frames a second.
        Assert.True(Host.RunUntil(() => Count("reached") == 1, 60 * 30), "never arrived");
        Assert.InRange(Vector3.Distance(agent.GetFeetPosition(), agent.target), 0f, 0.21f);

        agent.target = new Vector3(10.5f, 0, 3.5f); // inside the wall: the search fails, nothing moves
        agent.SearchPath();
        // Waits on the flag and not on a path, because a failed search delivers no route; the
        // earlier one was already cleared on arrival, so the path stays null.
        Assert.True(Wait(() => agent.canSearchAgain));
        Assert.Null(agent.path);
    }
}
