namespace Engine.Timeline;

/// <summary>One node of a graph: its behaviour, its inputs with their weights, and its play state.</summary>
public sealed class Playable
{
    private readonly List<Playable?> inputs = new();
    private readonly List<float> weights = new();

    private Playable(PlayableGraph graph, PlayableBehaviour behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        for (int i = 0; i < inputCount; i++)
        {
            inputs.Add(null);
            weights.Add(0f);
        }
    }

    /// <summary>The graph the playable belongs to.</summary>
    public PlayableGraph Graph { get; }

    /// <summary>The playable's behaviour (a copy of a template when made from one).</summary>
    public PlayableBehaviour Behaviour { get; }

    /// <summary>True while the behaviour plays (between its play and pause notifications).</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>True once the graph has destroyed the playable.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Makes a playable in <paramref name="graph"/> whose behaviour is a copy of <paramref name="template"/> (a new
    /// <typeparamref name="T"/> when null) with <paramref name="inputCount"/> empty inputs.
    /// </summary>
    public static Playable Create<T>(PlayableGraph graph, T? template = null, int inputCount = 0)
        where T : PlayableBehaviour, new()
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        PlayableBehaviour behaviour = template?.Clone() ?? new T();
        var playable = new Playable(graph, behaviour, inputCount);
        graph.Add(playable);
        behaviour.OnPlayableCreate(playable);
        return playable;
    }

    /// <summary>The behaviour as <typeparamref name="T"/>, or null.</summary>
    public T? GetBehaviour<T>()
        where T : PlayableBehaviour => Behaviour as T;

    /// <summary>The number of input slots.</summary>
    public int GetInputCount() => inputs.Count;

    /// <summary>The playable connected to input <paramref name="index"/>, or null.</summary>
    public Playable? GetInput(int index) => index >= 0 && index < inputs.Count ? inputs[index] : null;

    /// <summary>The weight of input <paramref name="index"/>; 0 outside the slots.</summary>
    public float GetInputWeight(int index) => index >= 0 && index < weights.Count ? weights[index] : 0f;

    /// <summary>Connects <paramref name="input"/> to slot <paramref name="index"/>, adding slots when needed.</summary>
    public void ConnectInput(int index, Playable input, float weight = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (inputs.Count <= index)
        {
            inputs.Add(null);
            weights.Add(0f);
        }
        inputs[index] = input;
        weights[index] = weight;
    }

    /// <summary>Sets the weight of input <paramref name="index"/>.</summary>
    public void SetInputWeight(int index, float weight)
    {
        if (index >= 0 && index < weights.Count)
        {
            weights[index] = weight;
        }
    }
}
