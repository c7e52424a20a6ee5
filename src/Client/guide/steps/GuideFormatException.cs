namespace NBGuide;

/// <summary>A guide text that is JSON but not a guide: the top level is not an array, a step not an object, or a key is missing or of the wrong type.</summary>
public sealed class GuideFormatException : Exception
{
    /// <summary>Makes the error with the reason.</summary>
    public GuideFormatException(string message)
        : base("Bad guide: " + message)
    {
    }
}
