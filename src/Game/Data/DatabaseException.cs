namespace LastBase.Game.Data;

/// <summary>
/// The definitions document cannot be used: bad XML, a missing or malformed attribute, a list with too few entries
/// or an unknown enumeration name. <see cref="Element"/> and <see cref="Attribute"/> say where.
/// </summary>
public sealed class DatabaseException : Exception
{
    public DatabaseException(string element, string? attribute, string problem, Exception? inner = null)
        : base(Describe(element, attribute, problem), inner)
    {
        Element = element;
        Attribute = attribute;
    }

    /// <summary>The element at fault, with enough context to find it (kind name, level).</summary>
    public string Element { get; }

    /// <summary>The attribute at fault, or none when the element as a whole is wrong.</summary>
    public string? Attribute { get; }

    private static string Describe(string element, string? attribute, string problem) =>
        attribute is null
            ? $"Database: {element}: {problem}"
            : $"Database: {element}, attribute \"{attribute}\": {problem}";
}
