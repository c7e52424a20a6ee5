using Engine.Lua;

/// <summary>
/// A disposable handle of one script's table with a per-name cache of its functions. A failed call yields
/// null: Lua runtime errors are reported by the binding, anything thrown while calling is logged as a warning.
/// </summary>
public sealed class MyLuaTable : IDisposable
{
    /// <summary>The script name the table came from.</summary>
    public readonly string lua;

    /// <summary>The table the script returned, or null.</summary>
    public LuaTable? table;

    /// <summary>Functions looked up by name (misses cached as null); null when there is no table.</summary>
    public Dictionary<string, LuaFunction?>? functions;

    /// <summary>Set once by <see cref="Dispose"/>.</summary>
    public bool disposed;

    /// <summary>Fetches the script through <see cref="LuaManager.Instance"/> and keeps the returned table.</summary>
    public MyLuaTable(string lua)
    {
        this.lua = lua;
        // The script's chunk runs here: what it makes counts in its name too.
        using (Engine.ScriptObjectBudget.Enter(lua))
        {
            table = LuaManager.Instance.Fetch(lua);
        }
        if (table != null)
        {
            functions = new Dictionary<string, LuaFunction?>(StringComparer.Ordinal);
        }
    }

    /// <summary>The table's function of that name (null when absent or not a function); the answer is cached for the handle's lifetime.</summary>
    public LuaFunction? GetFunction(string name)
    {
        if (table == null || functions == null)
        {
            return null;
        }
        if (functions.TryGetValue(name, out LuaFunction? fn))
        {
            return fn;
        }
        fn = table.GetFunction(name);
        if (fn != null)
        {
            fn.DebugName = lua + "." + name;
        }
        functions[name] = fn;
        return fn;
    }

    /// <summary>Calls the named script function with the table as self; null without a table, name or function.</summary>
    public object? CallMethod(string? name, object? a = null, object? b = null, object? c = null, object? d = null)
    {
        if (table == null || string.IsNullOrEmpty(name))
        {
            return null;
        }
        return CallMethod(GetFunction(name), a, b, c, d);
    }

    /// <summary>Calls <paramref name="fn"/> with the table as self and four arguments (missing ones nil) and returns the first result.</summary>
    public object? CallMethod(LuaFunction? fn, object? a = null, object? b = null, object? c = null, object? d = null)
    {
        if (table == null || fn == null)
        {
            return null;
        }
        try
        {
            // Objects the call makes count against the scripts' budget, in this script's name.
            using (Engine.ScriptObjectBudget.Enter(lua))
            {
                return fn.CallFirst(table, a, b, c, d);
            }
        }
        catch (Exception ex)
        {
            LogCallFailure(ex);
            return null;
        }
    }

    /// <summary>The per-frame path: calls <paramref name="fn"/> with only the table, results dropped.</summary>
    public void CallSelf(LuaFunction? fn)
    {
        if (table == null || fn == null)
        {
            return;
        }
        try
        {
            using (Engine.ScriptObjectBudget.Enter(lua))
            {
                fn.Invoke(table);
            }
        }
        catch (Exception ex)
        {
            LogCallFailure(ex);
        }
    }

    /// <summary>Sets a field of the table when there is one.</summary>
    public void SetValue(string name, object? value) => table?.Set(name, value);

    /// <summary>Releases the table and every cached function; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        table?.Dispose();
        table = null;
        if (functions != null)
        {
            foreach (LuaFunction? fn in functions.Values)
            {
                fn?.Dispose();
            }
            functions = null;
        }
    }

    /// <summary>Builds the warning text by concatenation: a format string here could itself throw on braces in the message.</summary>
    internal static string DescribeFailure(Exception ex)
    {
        string source = ex.Source ?? string.Empty;
        string at = source.Length == 0 ? "<no source>" : source.Length < 2 ? source : source[..^2];
        return ex.Message + "\nLua (at " + at + ")";
    }

    private static void LogCallFailure(Exception ex) => Logger.LogWarning(DescribeFailure(ex));
}
