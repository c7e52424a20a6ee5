/*
 * Checks which members of managed types a script can see, and under which names. The constructor
 * registers some of the nested types, which differ in their export attributes, and puts instances
 * into globals, two of them of types left unregistered. The tests evaluate short Lua expressions
 * on those globals, so a change to an attribute or a member below changes what a test proves.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaSurfaceTests : LuaFixture
{
    /// <summary>
    /// Unmarked is registered although it has no export mark, to show that registration alone
    /// exposes nothing. DerivedUnregistered and Foreign are left out on purpose, since their tests
    /// depend on it.
    /// </summary>
    public LuaSurfaceTests()
    {
        Lua.RegisterClass(typeof(Exported));
        Lua.RegisterClass(typeof(Partly));
        Lua.RegisterClass(typeof(Unmarked));
        Lua.RegisterClass(typeof(AsDeclared));
        Lua.RegisterClass(typeof(OwnOverCamel));
        Lua.SetGlobal("exported", new Exported());
        Lua.SetGlobal("partly", new Partly());
        Lua.SetGlobal("unmarked", new Unmarked());
        Lua.SetGlobal("derived", new DerivedUnregistered());
        Lua.SetGlobal("foreign", new Foreign());
        Lua.SetGlobal("declared", new AsDeclared());
        Lua.SetGlobal("mixed", new OwnOverCamel());
    }

    [Theory]
    [InlineData("typeof('System.Diagnostics.Process, System.Diagnostics.Process')")]
    [InlineData("typeof('System.IO.File')")]
    [InlineData("typeof('System.Type')")]
    [InlineData("typeof(exported)")]
    [InlineData("exported.GetType")]
    [InlineData("exported:GetType()")]
    [InlineData("exported.Equals")]
    [InlineData("foreign.Value")]
    [InlineData("foreign:Run()")]
    [InlineData("partly.Hidden")]
    [InlineData("partly.secret")]
    [InlineData("unmarked.Value")]
    [InlineData("unmarked:Run()")]
    [InlineData("Unmarked.New")]
    [InlineData("derived.Extra")]
    [InlineData("typeof(Exported).Assembly")]
    [InlineData("typeof(Exported):GetMethods()")]
    [InlineData("getmetatable(exported).__gc")]
    [InlineData("getmetatable(Exported).__index")]
    [InlineData("getmetatable(typeof(Exported)).__index")]
    public void Escapes_FindNothing(string expr)
    {
        // A case passes if the expression raises an error or yields nil or false; any other value
        // means the script got hold of something.
        Assert.Equal(true, Run($"local ok, v = pcall(function() return {expr} end) return not ok or v == nil or v == false"));
    }

    /// <summary>
    /// The derived case finds value through the registered base class. Integers arrive as doubles,
    /// so 5 is expected as 5.0.
    /// </summary>
    [Theory]
    [InlineData("exported.value", 5.0)]
    [InlineData("exported:Twice(2)", 4.0)]
    [InlineData("partly.shown", 1.0)]
    [InlineData("partly:Run()", 3.0)]
    [InlineData("derived.value", 5.0)]
    [InlineData("Exported.Make().value", 5.0)]
    public void ExportedMembers_AreReachable_AlsoThroughAnUnregisteredSubclass(string expr, double expected)
    {
        Assert.Equal(expected, Run("return " + expr));
    }

    // A type's data members keep their C# names unless the declaring type opts into lowerCamel; a subclass's
    // own members do not inherit that, and a member's LuaName wins over both.
    [Theory]
    [InlineData("declared.Count", 1.0)]
    [InlineData("declared.count", null)]
    [InlineData("AsDeclared.MainName", "Main")]
    [InlineData("AsDeclared.mainName", null)]
    [InlineData("declared.shortName", 2.0)]
    [InlineData("declared.LongName", null)]
    [InlineData("mixed.value", 5.0)]
    [InlineData("mixed.Value", null)]
    [InlineData("mixed.Own", 7.0)]
    [InlineData("mixed.own", null)]
    public void DataMembers_KeepTheirDeclaredSpelling(string expr, object? expected)
    {
        // A null expectation means the name reads as nil; an error would make Run fail the test
        // instead.
        Assert.Equal(expected, Run("return " + expr));
    }

    [Theory]
    [InlineData("getmetatable(exported)")]
    [InlineData("getmetatable(foreign)")]
    [InlineData("getmetatable(Exported)")]
    public void BindingMetatables_AreLocked(string target)
    {
        // A locked metatable shows itself to scripts as false.
        Assert.Equal(false, Run($"return {target}"));
        // The target is cut back to its inner name, so "getmetatable(exported)" becomes
        // "exported". Replacing the metatable must raise an error, and the outer parentheses keep
        // only pcall's success flag.
        Assert.Equal(false, Run($"return (pcall(setmetatable, {target.Replace("getmetatable(", "").TrimEnd(')')}, {{}}))"));
    }

    [Fact]
    public void HostOnlySetter_ReadsButCannotBeSet()
    {
        Assert.Equal(2.0, Run("return partly.size"));
        // The error uses the script's spelling of the property, not the C# one.
        Assert.Contains("cannot set 'size'", (string)Run("local ok, e = pcall(function() partly.size = 9 end) return e")!);
    }

    [Fact]
    public void UnregisteredObjects_CrossAsOpaqueHandles_AndComeBack()
    {
        Assert.StartsWith("handle: Foreign", (string)Run("return tostring(foreign)")!);
        // Same compares by reference, so true means both handles turned back into the same managed
        // object.
        Assert.Equal(true, Run("return Exported.Same(foreign, foreign)"));
    }

    [LuaExport]
    [LuaCamelCase]
    public class Exported
    {
        public int Value => 5;

        public double Twice(double x) => x * 2;

        public static Exported Make() => new();

        public static bool Same(object a, object b) => ReferenceEquals(a, b);
    }

    /// <summary>
    /// Inherits the exported members, but its own Extra must stay out of reach.
    /// </summary>
    public sealed class DerivedUnregistered : Exported
    {
        public int Extra => 1;
    }

    /// <summary>
    /// Without an export mark on the type, members are opened one at a time; Secret and Hidden have
    /// no mark and stay invisible.
    /// </summary>
    [LuaCamelCase]
    public sealed class Partly
    {
        [LuaExport]
        public int Shown => 1;

        /// <summary>
        /// The getter is exported while the setter is hidden, so scripts can read 2 but not assign.
        /// </summary>
        [LuaExport]
        public int Size { get; [LuaHide] set; } = 2;

        public int Secret => 2;

        public void Hidden() { }

        [LuaExport]
        public int Run() => 3;
    }

    [LuaExport]
    public sealed class AsDeclared
    {
        public const string MainName = "Main";

        public int Count => 1;

        /// <summary>
        /// The given name replaces the declared one: shortName reads 2 and LongName reads nil.
        /// </summary>
        [LuaName("shortName")]
        public int LongName => 2;
    }

    /// <summary>
    /// Value comes from the lower-camel base and is read as value, while Own keeps its capital
    /// because the naming choice is not inherited.
    /// </summary>
    [LuaExport]
    public sealed class OwnOverCamel : Exported
    {
        public int Own => 7;
    }

    public sealed class Unmarked
    {
        public int Value => 1;

        public void Run() { }
    }

    /// <summary>
    /// Has the same members as Unmarked but is never registered, so it reaches scripts only as an
    /// opaque handle.
    /// </summary>
    public sealed class Foreign
    {
        public int Value => 1;

        public void Run() { }
    }
}
