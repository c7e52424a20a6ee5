namespace Fuzz;

/// <summary>
/// One kind of hostile input and the public API a client feeds it through. A target makes inputs from a seeded random
/// source (the same seed and index give the same input, so a flagged input can be made again) and runs one input to
/// the end. Targets run on one thread; <see cref="Setup"/> runs once per process before any input.
/// </summary>
public interface IFuzzTarget
{
    /// <summary>The name given to --target.</summary>
    string Name { get; }

    /// <summary>One line on what the inputs are and what runs them.</summary>
    string Description { get; }

    /// <summary>Builds the real inputs the mutations start from and warms up what every input shares.</summary>
    void Setup(FuzzSettings settings);

    /// <summary>Makes one input; only <paramref name="random"/> may decide what it holds.</summary>
    byte[] Generate(Random random);

    /// <summary>
    /// Feeds <paramref name="input"/> through the API. An exception thrown out of an API call is an escape: the target
    /// lets it through, wrapped in <see cref="EscapeException"/> naming the call. Returns a short word on how the input fared.
    /// </summary>
    string Run(byte[] input);
}

/// <summary>An exception that left the API under test, with the call it came out of.</summary>
public sealed class EscapeException : Exception
{
    /// <summary>Wraps <paramref name="inner"/>, which came out of <paramref name="call"/>.</summary>
    public EscapeException(string call, Exception inner)
        : base($"{call}: {inner.GetType().FullName}: {inner.Message}", inner)
    {
        Call = call;
    }

    /// <summary>The API call the exception left.</summary>
    public string Call { get; }
}

/// <summary>What the command line set for a run; targets read the folders from it.</summary>
public sealed record FuzzSettings(string Target, long Count, int Seed, string ContentFolder, string OutputFolder, TimeSpan HangAfter, long MaxAllocatedBytes, bool KeepInputs = false, int Jobs = 1);
