using Engine.Lua;

namespace Client.Tests.Lua;

/// <summary>
/// Everything a downloaded script can reach, checked in as ScriptSurface.txt beside this file: every global of
/// the client's state (library tables with their functions) and every member of the exposed types.
/// A change to the surface must be deliberate: after adding or hiding a script-facing member, rewrite the file
/// with `UPDATE_SCRIPT_SURFACE=1 dotnet test tests/Client.Tests --filter ScriptSurface` and review its diff.
/// </summary>
public sealed class ScriptSurfaceTests : LuaHostFixture
{
    private const string SnapshotPath = "tests/Client.Tests/Lua/ScriptSurface.txt";

    private const string ListGlobals = """
        local out = {}
        for k, v in pairs(_G) do
          local kind = type(v)
          out[#out + 1] = "global " .. tostring(k) .. " " .. kind
          if kind == "table" and (k == "string" or k == "table" or k == "math" or k == "coroutine" or k == "os" or k == "debug") then
            for f, fv in pairs(v) do out[#out + 1] = "global " .. k .. "." .. tostring(f) .. " " .. type(fv) end
          end
        end
        return table.concat(out, "\n")
        """;

    [Fact]
    public void ScriptSurface_MatchesTheCheckedInList()
    {
        LuaManager m = LuaManager.Instance;
        m.StartInit();
        Assert.True(Host.RunUntil(() => m.CanLoad, 20), "the Lua state never became ready");
        string globals = (string)m.GetMainState()!.DoString(ListGlobals, "surface")![0]!;
        var lines = globals.Split('\n').ToList();
        foreach (Type t in LuaManager.ExposedTypes)
        {
            lines.AddRange(LuaBinding.DescribeSurface(t));
        }
        lines.Sort(StringComparer.Ordinal);
        string actual = string.Join("\n", lines) + "\n";
        string path = RepoPaths.Of(SnapshotPath);
        if (Environment.GetEnvironmentVariable("UPDATE_SCRIPT_SURFACE") == "1")
        {
            File.WriteAllText(path, actual);
        }
        Assert.True(File.Exists(path), "no " + SnapshotPath + "; write it with UPDATE_SCRIPT_SURFACE=1");
        Assert.Equal(File.ReadAllText(path).ReplaceLineEndings("\n"), actual);
    }
}
