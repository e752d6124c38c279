namespace LastBase.Game.Data;

using System.Reflection;
using LastBase.Platform;

/// <summary>
/// The text documents shipped inside the game assembly (embedded as "LastBase.Resources.NAME.xml"): the
/// definitions ("Database") and the translation table ("Lang").
/// </summary>
public static class GameTexts
{
    public const string Database = "Database";
    public const string Lang = "Lang";
    public const string ResourcePrefix = "LastBase.Resources.";

    private static readonly Assembly Assembly = typeof(GameTexts).Assembly;

    /// <summary>The text of a shipped document by resource name ("Database" reads Database.xml).</summary>
    public static string Read(string name)
    {
        using var stream = Assembly.GetManifestResourceStream(ResourcePrefix + name + ".xml")
            ?? throw new FileNotFoundException($"the game carries no document \"{name}\"");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Registers every shipped document of the game assembly as a text resource of the engine.</summary>
    public static void Register(Engine engine) => engine.Resources.RegisterEmbeddedTexts(Assembly, ResourcePrefix);

    /// <summary>
    /// The text resource <paramref name="name"/> of the running engine; the shipped document of that name when
    /// the engine has none registered (or no engine runs).
    /// </summary>
    public static string Load(string name)
    {
        var engine = Engine.Current;
        if (engine is not null && engine.Resources.HasText(name)) return engine.Resources.LoadText(name)!;
        return Read(name);
    }
}
