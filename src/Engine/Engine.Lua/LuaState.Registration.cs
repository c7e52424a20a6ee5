namespace Engine.Lua;

public sealed partial class LuaState
{
    private Registration? registration;

    /// <summary>True while a registration started with <see cref="StartRegistration"/> has types left.</summary>
    public bool IsRegistering => registration != null;

    /// <summary>Exposes one class (or static class, struct, enum) to scripts as a global table, at once.</summary>
    public void RegisterClass(Type type)
    {
        if (!IsUsable("RegisterClass " + type.Name))
        {
            return;
        }
        Translator.MarkRegistered(type);
        LuaBinding.RegisterClass(this, Handle, type);
    }

    /// <summary>
    /// Makes every exposed member with a parameter of type <paramref name="target"/> (or an array of it, given
    /// as a sequence table) take its arguments through <paramref name="convert"/>. Register before scripts run;
    /// a second registration for the same type replaces the first.
    /// </summary>
    public void RegisterArgumentConverter(Type target, LuaArgumentConverter convert)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(convert);
        Translator.SetConverter(target, convert);
    }

    /// <summary>
    /// Registers the types over the next ticks, <paramref name="typesPerTick"/> per <see cref="Tick"/>, then
    /// calls <paramref name="onDone"/> once on the owner thread. A registration already running is replaced.
    /// </summary>
    public void StartRegistration(IEnumerable<Type> types, Action onDone, int typesPerTick = 16)
    {
        if (!IsUsable("StartRegistration"))
        {
            return;
        }
        var pending = new Queue<Type>(types);
        // Handles pushed while the registration runs already get their type's members (built on first push).
        foreach (Type t in pending)
        {
            Translator.MarkRegistered(t);
        }
        registration = new Registration(pending, onDone, Math.Max(1, typesPerTick));
    }

    private void StepRegistration()
    {
        Registration? r = registration;
        if (r == null)
        {
            return;
        }
        for (int i = 0; i < r.PerTick && r.Pending.Count > 0; i++)
        {
            Type t = r.Pending.Dequeue();
            try
            {
                LuaBinding.RegisterClass(this, Handle, t);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"[lua] Failed to register '{t.FullName}': {ex.Message}. Scripts will not see it.");
            }
        }
        if (r.Pending.Count > 0 || registration != r)
        {
            return;
        }
        registration = null;
        try
        {
            r.OnDone();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private sealed record Registration(Queue<Type> Pending, Action OnDone, int PerTick);
}
