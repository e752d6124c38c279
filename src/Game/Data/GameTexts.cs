namespace LastBase.Game.Data;

using System.Reflection;
using LastBase.Platform;

/// <summary>
/// The text documents shipped inside the game assembly: the definitions ("Database") and the translation table
/// ("Lang"). <see cref="Register"/> makes them text resources of the running engine.
/// </summary>
public static class GameTexts
{
    public const string Database = "Database";
    public const string Lang = "Lang";

    private static readonly Assembly Assembly = typeof(GameTexts).Assembly;

    /// <summary>The text of a shipped document by resource name ("Database" reads Database.xml).</summary>
    public static string Read(string name)
    {
        using var stream = Assembly.GetManifestResourceStream("LastBase.Resources." + name + ".xml")
            ?? throw new FileNotFoundException($"the game carries no document \"{name}\"");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Registers the shipped documents as the text resources "Database" and "Lang".</summary>
    public static void Register()
    {
        Resources.RegisterText(Database, () => Read(Database));
        Resources.RegisterText(Lang, () => Read(Lang));
    }
}
