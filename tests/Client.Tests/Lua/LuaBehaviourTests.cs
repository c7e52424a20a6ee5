/*
 * Drives scripted components through headless frames and checks which script callbacks run and in
 * what order, how stored schema fields reach the Lua table, and how runaway scripts are stopped. A
 * typical test calls Ready with its scripts, then Spawn, which binds the script before Awake, then
 * steps frames and compares the trace, the log or the hub's update lists. Some schema and accessor
 * tests need no Lua state and work on a bare template component. The script object budget is
 * static, so tests that lower its limit put it back in a finally block.
 */
using Engine;
using Engine.Lua;

namespace Client.Tests.Lua;

public sealed class LuaBehaviourTests : LuaHostFixture
{
    private const string TraceScript = """
        local T = {}
        for _, n in ipairs({ "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }) do
          T[n] = function(self) trace(n) end
        end
        return T
        """;

    /// <summary>
    /// COUNT is a global of the Lua state, nil until the first Update. It is read back as a double,
    /// hence 2.0 and 3.0 in the tests.
    /// </summary>
    private const string CountScript = "return { Update = function(self) COUNT = (COUNT or 0) + 1 end }";

    [Fact]
    public void LifeCycle_IsForwardedInEngineOrder()
    {
        Ready(("Test/Trace.lua", TraceScript));
        LuaBehaviour lb = Spawn("Test/Trace");
        Assert.Equal(new[] { "Awake", "OnEnable" }, Trace);
        Host.RunFrame();
        // Disabling before destroying shows that OnDisable is forwarded once only: the destruction
        // that follows adds just OnDestroy.
        lb.Enabled = false;
        EngineObject.DestroyImmediate(lb.GameObject);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Trace);
        Assert.DoesNotContain(LuaBehaviourUpdater.UpdateActions, a => a.Target == lb);
    }

    [Fact]
    public void TriggerContact_ReachesTheScriptsOfBothObjects_WithTheOtherCollider()
    {
        Ready(("Test/Touch.lua", "return { OnTriggerEnter = function(self, other) trace(self.gameObject.name .. ' met ' .. other.name .. ' ' .. tostring(other.isTrigger)) end }"));
        LuaBehaviour gate = Spawn("Test/Touch", "Gate");
        gate.GameObject.AddComponent<BoxCollider>().IsTrigger = true;
        LuaBehaviour runner = Spawn("Test/Touch", "Runner");
        runner.GameObject.AddComponent<BoxCollider>();
        // Half a unit apart, the two boxes overlap. Only the gate is a trigger, so each script
        // sees the other's flag: the gate reports false, the runner true.
        runner.Transform.Position = new Vector3(0.5f, 0, 0);

        Host.RunFrames(2);

        // Sorted because the test does not depend on which of the two objects is told first.
        Assert.Equal(new[] { "Gate met Runner false", "Runner met Gate true" }, Trace.OrderBy(t => t, StringComparer.Ordinal));
    }

    [Fact]
    public void ReEnabled_MovesToEndOfLists_Once()
    {
        Ready(("Test/Trace.lua", TraceScript));
        LuaBehaviour a = Spawn("Test/Trace", "A");
        LuaBehaviour b = Spawn("Test/Trace", "B");
        a.Enabled = false;
        a.Enabled = true;
        // The lists start as a, b. Disabling a leaves b, and enabling it again appends a, which
        // gives b, a without a duplicate.
        Assert.Equal(new object[] { b, a }, LuaBehaviourUpdater.UpdateActions.Select(x => x.Target!));
        Assert.Equal(new object[] { b, a }, LuaBehaviourUpdater.LateUpdateActions.Select(x => x.Target!));
    }

    [Fact]
    public void ScriptWithoutUpdates_IsNeverRegistered()
    {
        Ready(("Test/Quiet.lua", "return { Awake = function(self) trace('Awake') end }"));
        LuaBehaviour lb = Spawn("Test/Quiet");
        Host.RunFrames(3);
        // Enabling again is a second chance to register, and it must not put a component without
        // update functions into the lists.
        lb.Enabled = false;
        lb.Enabled = true;
        Assert.False(lb.IsInUpdateList);
        Assert.False(lb.IsInLateUpdateList);
        Assert.Equal(new[] { "Awake" }, Trace);
    }

    [Fact]
    public void FailingEntries_DoNotStarveTheFrame_AndStayRegistered()
    {
        Ready(("Test/Count.lua", CountScript), ("Test/Bad.lua", "return { Update = function(self) error('bad update') end }"));
        var go = new GameObject("Throws");
        // Both failing entries register before the counter, so a failure that ended the step would
        // leave COUNT nil. Two failures of each kind in two frames show that neither entry was
        // dropped after its first.
        go.AddComponent<ThrowingBehaviour>();
        Spawn("Test/Bad");
        Spawn("Test/Count");
        Host.RunFrames(2);
        Assert.Equal(2.0, LuaManager.Instance.GetMainState()!.GetGlobal("COUNT"));
        Assert.Equal(2, Log.Count(e => e.Type == LogType.Exception && e.Message.Contains("hub entry failed")));
        Assert.Equal(2, Errors.Count(e => e.Contains("bad update")));
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void RunawayScript_IsStoppedAtTheLimit_AndItsComponentDisabled(string entry)
    {
        // The script's pcall catches the limit's error; the call must be stopped all the same.
        Ready(("Test/Count.lua", CountScript),
            ("Test/Spin.lua", "return { " + entry + " = function(self) while true do pcall(function() while true do end end) end end }"));
        // Short, so that the endless loop costs the test little time.
        LuaManager.Instance.GetMainState()!.TimeLimit = TimeSpan.FromMilliseconds(200);
        LuaBehaviour spin = Spawn("Test/Spin", "Spinner");
        Spawn("Test/Count");
        Host.RunFrames(3);
        Assert.False(spin.Enabled);
        // Exactly one such error in three frames: once disabled, the component is not called
        // again.
        Assert.Single(Errors, e => e.Contains("'Test/Spin' on 'Spinner' ran past its time limit in " + entry + ". The component is disabled."));
        // The counter runs in all three frames, including the one in which the spinning script was
        // stopped.
        Assert.Equal(3.0, LuaManager.Instance.GetMainState()!.GetGlobal("COUNT"));
    }

    [Fact]
    public void EmptyScript_GetsDataTable_AndForwardsNothing()
    {
        // Both functions would trace if they were called, so the empty trace shows that the data
        // table is only a holder for fields.
        Ready(("Utils/LuaData.lua", "return { Awake = function() trace('data awake') end, Update = function() trace('data update') end }"));
        var go = new GameObject("Data");
        LuaBehaviour lb = go.AddComponent<LuaBehaviour>();
        Host.RunFrames(2);
        Assert.Empty(Trace);
        Assert.Equal(LuaBehaviourBase.DEFAULT_LUA_VALUE, lb.lua);
        LuaTable t = lb.LuaTable!;
        Assert.Same(go, t["gameObject"]);
        Assert.Same(go.Transform, t["transform"]);
        Assert.Same(lb, t["behaviour"]);
        Assert.False(lb.IsInUpdateList);
    }

    [Fact]
    public void SetLua_SameNameDoesNothing_OtherNameAwakesOnlyTheNewTable()
    {
        // The second script is the first with a prefix added to what it traces, so the trace tells
        // which table was called.
        Ready(("Test/Trace.lua", TraceScript), ("Test/Other.lua", TraceScript.Replace("trace(n)", "trace('other ' .. n)")));
        LuaBehaviour lb = Spawn("Test/Trace");
        Host.RunFrame();
        Trace.Clear();
        LuaTable? before = lb.LuaTable;
        // Setting the name already in use keeps the same table object and does not run Awake
        // again.
        lb.SetLua("Test/Trace");
        Assert.Same(before, lb.LuaTable);
        lb.SetLua("Test/Other");
        // The component is already enabled and started, so the new table gets neither OnEnable nor
        // Start. The old table gets no OnDisable or OnDestroy either, as the trace holds one entry
        // only.
        Assert.Equal(new[] { "other Awake" }, Trace);
        Host.RunFrame();
        Assert.Equal(new[] { "other Awake", "other Update", "other LateUpdate" }, Trace);
    }

    [Fact]
    public void AttachAfterCreation_UpdatesOnlyAfterStart()
    {
        Ready(("Test/Trace.lua", TraceScript));
        var go = new GameObject("Late");
        // Without DeferAwake the component wakes at once with no script bound. Its enabling is
        // over when SetLua runs, so the script misses OnEnable, but Start is still to come and is
        // forwarded.
        LuaBehaviour lb = go.AddComponent<LuaBehaviour>();
        lb.SetLua("Test/Trace");
        Assert.Equal(new[] { "Awake" }, Trace);
        Host.RunFrame();
        Assert.Equal(new[] { "Awake", "Start", "Update", "LateUpdate" }, Trace);
    }

    [Fact]
    public void SchemaFields_ArePassedWithTheirTypes()
    {
        Ready(("Test/Fields.lua", "return {}"));
        var target = new GameObject("Target");
        LuaBehaviour other = Spawn("Test/Fields", "Other");
        LuaBehaviour lb;
        // The fields must be set before Awake, which runs when this block ends and binds the
        // script with the values stored by then.
        using (GameObject.DeferAwake())
        {
            lb = new GameObject("Holder").AddComponent<LuaBehaviour>();
            lb.lua = "Test/Fields";
            lb.schema = new() { "int count", "float ratio", "bool flag", "string label", "GameObject target", "LuaTable peer", "LuaTable nobody", "int  spaced" };
            // Int, float and bool fields share this list in schema order, floats as their bit
            // pattern: 7 goes to count, the bits of 1.5 to ratio. There is no third entry, so flag
            // reads as false, and with no strings stored label is nil.
            lb.ints = new() { 7, LuaBehaviour.FloatToIntBits(1.5f) };
            // A LuaTable field is stored as a GameObject and reaches the script as the table of
            // the scripted component on it. The null entry leaves nobody as nil.
            lb.items = new() { target, other.GameObject, null };
        }
        LuaTable t = lb.LuaTable!;
        Assert.Equal(7.0, t["count"]);
        Assert.Equal(1.5, t["ratio"]);
        Assert.Equal(false, t["flag"]);
        Assert.Null(t["label"]);
        Assert.Same(target, t["target"]);
        // Reading a table out of another one gives a disposable LuaTable, so it is released after
        // use.
        using (var peer = (LuaTable)t["peer"]!)
        {
            Assert.Same(other.GameObject, peer["gameObject"]);
        }
        Assert.Null(t["nobody"]);
        // The two spaces in "int  spaced" keep that line from becoming a field.
        Assert.DoesNotContain(lb.GetFakeFields(), f => f.name == "spaced");
        // Fields are grouped by the list that stores them, objects first, then ints, then strings.
        // Schema order holds only inside each group.
        Assert.Equal(new[] { "target", "peer", "nobody", "count", "ratio", "flag", "label" }, lb.GetFakeFields().Select(f => f.name));
    }

    [Fact]
    public void SchemaRebuild_KeepsValuesByName_AndToleratesShortValueLists()
    {
        var lb = GameObject.CreateTemplate("H").AddComponent<LuaBehaviour>();
        lb.schema = new() { "int a", "int b", "int c", "float d" };
        // Two values for four numeric fields: a is 1, b is 2, and the missing c and d count as 0.
        lb.ints = new() { 1, 2 };
        lb.UpdateSchema();
        lb.schema = new() { "int c", "int b", "int a", "string d" };
        lb.UpdateSchema();
        // The values follow their names into the new order c, b, a. The field d is now a string
        // and no longer takes a place among the ints.
        Assert.Equal(new[] { 0, 2, 1 }, lb.ints);
        Assert.Equal(new[] { "c", "b", "a", "d" }, lb.GetFakeFields().Select(f => f.name));
        lb.schema = new() { "int b" };
        lb.UpdateSchema();
        Assert.Equal(new[] { 2 }, lb.ints);
    }

    [Theory]
    [InlineData("Nonsense")]
    [InlineData("Nonsense,Version=x")]
    public void UnknownSchemaType_KeepsEarlierFields_AndRebuildLeavesThemAlone(string unknown)
    {
        var lb = GameObject.CreateTemplate("H").AddComponent<LuaBehaviour>();
        lb.schema = new() { "int a", unknown + " b", "int c" };
        lb.UpdateSchema();
        Assert.Contains("Not support type: " + unknown, Errors);
        // Reading stops at the unknown type: a, which comes before it, is kept, while c after it
        // is not reached.
        Assert.Equal(new[] { "a" }, lb.GetFakeFields().Select(f => f.name));
        lb.schema = new() { "int x", unknown + " b" };
        lb.UpdateSchema();
        // Had the rebuild replaced the fields, x would be listed here. With the unknown type still
        // in the schema, the earlier a stays.
        Assert.Equal(new[] { "a" }, lb.GetFakeFields().Select(f => f.name));
    }

    [Theory]
    [InlineData("int n", 5, true)]
    [InlineData("int n", 1.5f, false)]
    [InlineData("float n", 1.5f, true)]
    [InlineData("bool n", true, true)]
    [InlineData("string n", "s", true)]
    [InlineData("string n", 3, false)]
    public void SetValue_ChecksKind_AndPassesToTable(string line, object value, bool stored)
    {
        Ready(("Test/Fields.lua", "return {}"));
        LuaBehaviour lb;
        using (GameObject.DeferAwake())
        {
            lb = new GameObject("H").AddComponent<LuaBehaviour>();
            lb.lua = "Test/Fields";
            lb.schema = new() { line };
        }
        // The kind of the value must fit the field: 1.5f is refused for an int and 3 for a string,
        // and SetValue reports that by returning false.
        Assert.Equal(stored, lb.SetValue(lb.GetFakeFields()[0], value));
        object? seen = lb.LuaTable!["n"];
        if (stored)
        {
            // Lua numbers come back as doubles, so 5 is compared as 5.0. Booleans are turned into
            // 1 or 0 on both sides to fit the same comparison.
            Assert.Equal(value is string ? value : Convert.ToDouble(value is bool b ? (b ? 1 : 0) : value), seen is bool sb ? (sb ? 1.0 : 0.0) : seen);
        }
    }

    [Fact]
    public void TypedAccessors_ReadZeroBeyondList_AndGrowOnWrite()
    {
        var lb = GameObject.CreateTemplate("H").AddComponent<LuaBehaviour>();
        Assert.Equal(0, lb.GetInt(3));
        Assert.False(lb.GetBool(3));
        Assert.Null(lb.GetString(2));
        Assert.Null(lb.Get<GameObject>(4));
        lb.SetFloat(2, 2.5f);
        // Writing at index 2 of an empty list fills the places before it with zeros.
        Assert.Equal(new[] { 0, 0, LuaBehaviour.FloatToIntBits(2.5f) }, lb.ints);
        Assert.Equal(2.5f, lb.GetFloat(2));
        lb.SetObject(1, lb);
        // An entry of the wrong type throws, whereas an index past the end of the list, as in the
        // read at 4 above, gives null.
        Assert.Throws<InvalidCastException>(() => lb.Get<GameObject>(1));
    }

    [Fact]
    public void AScriptCloningItselfInStart_StopsAtTheObjectBudget_WithAnErrorNamingIt()
    {
        ScriptObjectBudget.Limit = 64;
        try
        {
            Ready(("Test/Clone.lua", "return { Start = function(self) GameObject.Instantiate(self.gameObject, nil) end }"));
            Spawn("Test/Clone");
            // Unchecked, the count doubles every frame: 2^30 objects after 30 frames.
            Host.RunFrames(30);

            // The lower bound shows that cloning really went on until it came near the limit, and
            // did not end early for some other reason.
            Assert.InRange(ScriptObjectBudget.Live, 32, 64);
            // One more than the budget allows: the first object was made by the test, not by a
            // script, and does not count.
            Assert.InRange(EngineObject.FindObjectsOfType<LuaBehaviour>().Length, 33, 65);
            Assert.Contains(Errors, e => e.Contains("The script 'Test/Clone' cannot make 1 more object(s)", StringComparison.Ordinal));
            // Destroyed objects give their place back.
            foreach (LuaBehaviour b in EngineObject.FindObjectsOfType<LuaBehaviour>())
            {
                EngineObject.DestroyImmediate(b.GameObject);
            }
            Assert.Equal(0, ScriptObjectBudget.Live);
        }
        finally
        {
            ScriptObjectBudget.Limit = ScriptObjectBudget.DefaultLimit;
        }
    }

    [Fact]
    public void AScriptFillingItsCopiesWithComponents_StopsAtTheComponentBudget_WithAnErrorNamingIt()
    {
        ScriptObjectBudget.Limit = 200;
        try
        {
            // Each copy gets every component its original held and adds as many again: unchecked, 200 objects
            // end up holding 51,200 script components.
            Ready(("Test/Fill.lua", "return { Awake = function(self) for i = 1, 300 do self.gameObject:AddComponent(typeof(LuaBehaviour)) end end, "
                + "Start = function(self) GameObject.Instantiate(self.gameObject, nil) end }"));
            Spawn("Test/Fill");
            Host.RunFrames(40);

            // The component budget grows with the object limit, here 200 objects times the
            // allowance per object.
            int most = 200 * ScriptObjectBudget.ComponentsPerObject;
            Assert.InRange(ScriptObjectBudget.LiveComponents, most / 2, most);
            // The extra one is the component that Spawn put on the first object, which no script
            // made.
            Assert.InRange(EngineObject.FindObjectsOfType<LuaBehaviour>().Length, most / 2, most + 1);
            Assert.Contains(Log, e => e.Message.Contains("The script 'Test/Fill' cannot make ", StringComparison.Ordinal) && e.Message.Contains(" more component(s)", StringComparison.Ordinal));
            foreach (LuaBehaviour b in EngineObject.FindObjectsOfType<LuaBehaviour>())
            {
                // The array was filled before the loop began and many components share an object,
                // so destroying one object also destroys entries still to come.
                if (!b.IsDestroyed)
                {
                    EngineObject.DestroyImmediate(b.GameObject);
                }
            }
            Assert.Equal(0, ScriptObjectBudget.LiveComponents);
        }
        finally
        {
            ScriptObjectBudget.Limit = ScriptObjectBudget.DefaultLimit;
        }
    }

    [Fact]
    public void AScriptAddingComponentsWithoutEnd_StopsAtTheCap_WithAnErrorNamingIt()
    {
        Ready(("Test/Grow.lua", "return { Start = function(self) for i = 1, 1000000 do self.gameObject:AddComponent(typeof(LuaBehaviour)) end end }"));
        LuaBehaviour grower = Spawn("Test/Grow");
        Host.RunFrames(2);

        // The cap covers all components of the object, so the one added by Spawn already takes up
        // a place.
        Assert.Equal(ScriptObjectBudget.MaxComponentsPerObject, grower.GameObject.GetComponents<Component>().Length);
        Assert.Contains(Log, e => e.Message.Contains("The script 'Test/Grow' cannot add a component to 'Scripted'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    public void AScriptCloningItselfAsItWakes_StopsAFewDozenCallsDeep_InsteadOfOverflowingTheStack(string callback)
    {
        // The clone wakes inside the Instantiate call and clones itself again before that call
        // returns. The nesting therefore grows within a single frame, and a limit on depth has to
        // end it.
        Ready(("Test/Deep.lua", "return { " + callback + " = function(self) GameObject.Instantiate(self.gameObject, nil) end }"));
        Spawn("Test/Deep");
        Host.RunFrames(2);

        // One object above the nesting limit is still accepted. The lower bound shows that the
        // script did get to clone itself.
        Assert.InRange(ScriptObjectBudget.Live, 1, ScriptObjectBudget.MaxNesting + 1);
        Assert.Contains(Log, e => e.Message.Contains("The script 'Test/Deep' cannot make objects", StringComparison.Ordinal));
    }

    [Fact]
    public void Instantiate_CopiesStoredFields_AndTheCloneSeesThem()
    {
        Ready(("Test/Fields.lua", "return {}"));
        var template = GameObject.CreateTemplate("Tpl").AddComponent<LuaBehaviour>();
        template.lua = "Test/Fields";
        template.schema = new() { "int count", "string label" };
        template.ints = new() { 5 };
        template.strings = new() { "hi" };
        LuaBehaviour clone = EngineObject.Instantiate(template);
        Assert.Equal(5.0, clone.LuaTable!["count"]);
        Assert.Equal("hi", clone.LuaTable!["label"]);
        // Changing the clone must leave the template at 5, which shows that the stored lists are
        // copied and not shared.
        clone.SetInt(0, 9);
        Assert.Equal(5, template.GetInt(0));
    }

    [Fact]
    public void StoredListsOfNull_CountAsEmpty_AndNullSchemaLinesAreSkipped()
    {
        Ready(("Test/Fields.lua", "return {}"));
        var template = GameObject.CreateTemplate("Tpl").AddComponent<LuaBehaviour>();
        template.lua = "Test/Fields";
        // The null line takes no slot, so count is still the first int. With no list behind it, it
        // reads as 0.
        template.schema = new() { null!, "int count" };
        template.ints = null!;
        template.strings = null!;
        template.items = null!;

        LuaBehaviour clone = EngineObject.Instantiate(template);

        Assert.Equal(0.0, clone.LuaTable!["count"]);
        Assert.Equal("count", Assert.Single(clone.GetFakeFields()).name);
    }

    [Fact]
    public void AfterHubDestroyed_NothingRegistersAndNothingThrows()
    {
        Ready(("Test/Count.lua", CountScript));
        // Destroyed after Ready, so the hub had existed. The component spawned next must cope
        // without one: it joins no list, and COUNT stays nil.
        EngineObject.DestroyImmediate(LuaBehaviourUpdater.Instance!.GameObject);
        Assert.Null(LuaBehaviourUpdater.Instance);
        LuaBehaviour lb = Spawn("Test/Count");
        Host.RunFrames(2);
        Assert.False(lb.IsInUpdateList);
        Assert.Null(LuaManager.Instance.GetMainState()!.GetGlobal("COUNT"));
    }

    [Fact]
    public void DestroyedComponent_ReleasesItsReferences()
    {
        Ready(("Test/Trace.lua", TraceScript));
        LuaState state = LuaManager.Instance.GetMainState()!;
        // Counted after Ready, so that references held by the manager itself are part of the
        // baseline and only those of the component can make a difference.
        int before = state.LiveReferences;
        LuaBehaviour lb = Spawn("Test/Trace");
        Host.RunFrame();
        EngineObject.DestroyImmediate(lb.GameObject);
        Assert.Equal(before, state.LiveReferences);
    }

    [Fact]
    public void ForwardResults_AreReleasedAtOnce()
    {
        // The callbacks return a table, a function or a new table, values that would each keep a
        // Lua reference alive if the forwarding code held on to its result.
        Ready(("Test/Returns.lua", """
            return {
              Awake = function(self) return self end,
              OnEnable = function(self) return function() end end,
              OnDestroy = function(self) return {} end,
            }
            """), ("Test/Other.lua", "return { Awake = function(self) return {} end }"));
        LuaState state = LuaManager.Instance.GetMainState()!;
        int before = state.LiveReferences;
        LuaBehaviour lb = Spawn("Test/Returns");
        // Switching away and back runs Awake twice more, so results returned during a script
        // change are covered as well.
        lb.SetLua("Test/Other");
        lb.SetLua("Test/Returns");
        Host.RunFrame();
        EngineObject.DestroyImmediate(lb.GameObject);
        Assert.Equal(before, state.LiveReferences);
    }

    private sealed class ThrowingBehaviour : LuaBehaviourBase
    {
        /// <summary>
        /// Puts the component into the hub's update list although it has no script, so that a C#
        /// exception is thrown from an entry there.
        /// </summary>
        public override bool ForceUpdate => true;

        public override void DoUpdate() => throw new InvalidOperationException("hub entry failed");
    }
}
