namespace Engine;

/// <summary>
/// How many live scene objects scripts may have made. A script that makes its own object again in every start
/// doubles the count each frame and fills memory in seconds; past the limit, making one more fails with an error
/// naming the script instead. Objects count while a script's call is on the stack (<see cref="Enter"/>), each node
/// of an instantiated tree once, until destroyed. The components scripts add or copy count the same way against a
/// budget of their own (<see cref="ComponentsPerObject"/> per object of the limit): each object may hold a few
/// hundred, and a script that fills its objects with components before copying them would otherwise hold hundreds
/// of times the objects the limit allows. Main thread.
/// </summary>
public static class ScriptObjectBudget
{
    /// <summary>The limit when none is set: far above what a scene of the game holds.</summary>
    public const int DefaultLimit = 20_000;

    /// <summary>
    /// How many script calls deep objects may still be made. A script that makes its own object in Awake or
    /// OnEnable runs again inside that making, one level deeper each time; unchecked that ends in a stack overflow
    /// long before any count limit.
    /// </summary>
    public const int MaxNesting = 64;

    /// <summary>Most components one object may hold when a script adds one more: far above any real object.</summary>
    public const int MaxComponentsPerObject = 256;

    /// <summary>Components scripts' objects may hold on average: the component budget is this many per object of the limit.</summary>
    public const int ComponentsPerObject = 8;

    private static int limit = DefaultLimit;
    private static int live;
    private static int liveComponents;
    private static string? owner;
    private static int depth;

    static ScriptObjectBudget() => ResetRegistry.Register("ScriptObjectBudget", () =>
    {
        live = 0;
        liveComponents = 0;
        owner = null;
        depth = 0;
    });

    /// <summary>Most live objects made by scripts; 0 means no limit.</summary>
    public static int Limit
    {
        get => limit;
        set => limit = Math.Max(0, value);
    }

    /// <summary>Live objects made by scripts now.</summary>
    public static int Live => live;

    /// <summary>Live components scripts added to objects in a scene or copied with an object.</summary>
    public static int LiveComponents => liveComponents;

    /// <summary>The script whose call is running, or null outside script calls.</summary>
    public static string? Owner => owner;

    internal static bool Counting => owner != null;

    /// <summary>Counts the objects made until the scope is disposed as made by <paramref name="script"/>; scopes nest.</summary>
    public static Scope Enter(string script) => new(script);

    /// <summary>Throws before <paramref name="count"/> more objects would pass the limit.</summary>
    internal static void Admit(int count)
    {
        if (owner != null && depth > MaxNesting)
        {
            throw new InvalidOperationException(
                "The script '" + owner + "' cannot make objects " + depth + " script calls deep (the objects it made ran scripts that made more). Nothing was made.");
        }
        if (owner != null && limit > 0 && live + count > limit)
        {
            throw new InvalidOperationException(
                "The script '" + owner + "' cannot make " + count + " more object(s): scripts already have " + live
                + " live, the most allowed is " + limit + ". Nothing was made.");
        }
    }

    /// <summary>Throws when a script would add a component to <paramref name="go"/>, which already holds <paramref name="held"/>, past the cap.</summary>
    internal static void AdmitComponent(GameObject go, int held)
    {
        if (owner != null && held >= MaxComponentsPerObject)
        {
            throw new InvalidOperationException(
                "The script '" + owner + "' cannot add a component to '" + go.Name + "': it holds " + held + ", the most allowed. Nothing was added.");
        }
        if (go.scene is not null)
        {
            AdmitComponents(1);
        }
    }

    /// <summary>Throws before <paramref name="count"/> more components would pass the component budget.</summary>
    internal static void AdmitComponents(int count)
    {
        long most = (long)limit * ComponentsPerObject;
        if (owner != null && limit > 0 && liveComponents + (long)count > most)
        {
            throw new InvalidOperationException(
                "The script '" + owner + "' cannot make " + count + " more component(s): scripts' objects already hold " + liveComponents
                + ", the most allowed is " + most + ". Nothing was made.");
        }
    }

    internal static void Count(Component c)
    {
        if (owner != null && !c.madeByScript && c is not Transform)
        {
            c.madeByScript = true;
            liveComponents++;
        }
    }

    internal static void Release(Component c)
    {
        if (c.madeByScript)
        {
            c.madeByScript = false;
            liveComponents = Math.Max(0, liveComponents - 1);
        }
    }

    internal static void Count(GameObject go)
    {
        if (owner != null && !go.madeByScript)
        {
            go.madeByScript = true;
            live++;
        }
    }

    internal static void Release(GameObject go)
    {
        if (go.madeByScript)
        {
            go.madeByScript = false;
            live = Math.Max(0, live - 1);
        }
    }

    /// <summary>The span of one script call; disposing it restores the caller's owner.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly string? previous;

        internal Scope(string script)
        {
            previous = owner;
            owner = script;
            depth++;
        }

        /// <inheritdoc/>
        public void Dispose()
        {
            owner = previous;
            depth = Math.Max(0, depth - 1);
        }
    }
}
