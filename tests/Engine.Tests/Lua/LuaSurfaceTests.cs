using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaSurfaceTests : LuaFixture
{
    public LuaSurfaceTests()
    {
        Lua.RegisterClass(typeof(Exported));
        Lua.RegisterClass(typeof(Partly));
        Lua.RegisterClass(typeof(Unmarked));
        Lua.SetGlobal("exported", new Exported());
        Lua.SetGlobal("partly", new Partly());
        Lua.SetGlobal("unmarked", new Unmarked());
        Lua.SetGlobal("derived", new DerivedUnregistered());
        Lua.SetGlobal("foreign", new Foreign());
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
        Assert.Equal(true, Run($"local ok, v = pcall(function() return {expr} end) return not ok or v == nil or v == false"));
    }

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

    [Theory]
    [InlineData("getmetatable(exported)")]
    [InlineData("getmetatable(foreign)")]
    [InlineData("getmetatable(Exported)")]
    public void BindingMetatables_AreLocked(string target)
    {
        Assert.Equal(false, Run($"return {target}"));
        Assert.Equal(false, Run($"return (pcall(setmetatable, {target.Replace("getmetatable(", "").TrimEnd(')')}, {{}}))"));
    }

    [Fact]
    public void HostOnlySetter_ReadsButCannotBeSet()
    {
        Assert.Equal(2.0, Run("return partly.size"));
        Assert.Contains("cannot set 'size'", (string)Run("local ok, e = pcall(function() partly.size = 9 end) return e")!);
    }

    [Fact]
    public void UnregisteredObjects_CrossAsOpaqueHandles_AndComeBack()
    {
        Assert.StartsWith("handle: Foreign", (string)Run("return tostring(foreign)")!);
        Assert.Equal(true, Run("return Exported.Same(foreign, foreign)"));
    }

    [LuaExport]
    public class Exported
    {
        public int Value => 5;

        public double Twice(double x) => x * 2;

        public static Exported Make() => new();

        public static bool Same(object a, object b) => ReferenceEquals(a, b);
    }

    public sealed class DerivedUnregistered : Exported
    {
        public int Extra => 1;
    }

    public sealed class Partly
    {
        [LuaExport]
        public int Shown => 1;

        [LuaExport]
        public int Size { get; [LuaHide] set; } = 2;

        public int Secret => 2;

        public void Hidden() { }

        [LuaExport]
        public int Run() => 3;
    }

    public sealed class Unmarked
    {
        public int Value => 1;

        public void Run() { }
    }

    public sealed class Foreign
    {
        public int Value => 1;

        public void Run() { }
    }
}
