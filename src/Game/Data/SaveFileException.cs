namespace LastBase.Game.Data;

/// <summary>
/// A map document (the town save file, an editor map, a generated base) cannot be used: text that is not XML,
/// Base64 that does not decode or decrypt, a missing or malformed attribute, an unknown building or unit kind, more
/// of something than the game can hold.
/// </summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string problem, Exception? inner = null)
        : base(problem, inner)
    {
    }

    public SaveFileException(string element, string attribute, string problem)
        : base($"{element}, attribute \"{attribute}\": {problem}")
    {
        Element = element;
        Attribute = attribute;
    }

    /// <summary>The element at fault, when one is known.</summary>
    public string? Element { get; }

    /// <summary>The attribute at fault, when one is known.</summary>
    public string? Attribute { get; }
}
