using Engine;

namespace NBGuide;

/// <summary>
/// Hosts every task of the guide on the guide root object (and on each arrow), so destroying the root stops the
/// searches, steps and screens together.
/// </summary>
public sealed class GuideBehaviour : Behaviour
{
    /// <inheritdoc />
    protected override void OnDestroy() => EngineLog.Info("Mguide behaviour destroy.");
}
