using Engine;
using Engine.Lua;

// Runs one named case against a fresh Lua state and prints "survived" when the process lived through it.
// Every line the engine logs goes to standard output, so the test can check what was reported.
EngineLog.EchoToConsole = false;
EngineLog.MessageReceivedThreaded += (m, _, t) => Console.WriteLine(t + ": " + m);
string name = args.Length > 0 ? args[0] : string.Empty;
if (!LuaProbe.Cases.TryGetValue(name, out Action? run))
{
    Console.WriteLine("unknown case '" + name + "'");
    return 2;
}
run();
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
Console.WriteLine("survived");
return 0;

/// <summary>The cases, by name.</summary>
internal static partial class LuaProbe
{
    /// <summary>Case name to body.</summary>
    public static readonly Dictionary<string, Action> Cases = new()
    {
        ["missing-library"] = MissingLibrary,
    };

    private static void MissingLibrary()
    {
        try
        {
            using var lua = new LuaState("probe");
            Console.WriteLine("created");
        }
        catch (DllNotFoundException ex)
        {
            Console.WriteLine("missing: " + ex.Message);
        }
    }
}
