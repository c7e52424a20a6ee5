namespace Engine.Serialization;

/// <summary>
/// Lets a component prepare its stored fields before they are read (cloning, saving) and rebuild derived
/// state after they were written (cloning, loading from a bundle).
/// </summary>
public interface IStoredFieldsCallbacks
{
    /// <summary>Called on the source object before its stored fields are read.</summary>
    void OnBeforeSerialize();

    /// <summary>Called on the target object after its stored fields were written.</summary>
    void OnAfterDeserialize();
}
