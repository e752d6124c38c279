namespace LastBase.Game.Text;

using System.Xml;
using LastBase.Game.Data;
using LastBase.Platform;

/// <summary>
/// The translation table from the English names of the definitions (buildings, units, currencies) to their
/// Persian display names. The table is an XML document whose root's children carry "key" and "text"; when the
/// scene sets no table (<see cref="trans"/>), the text resource "Lang" is used (the shipped table by default).
/// </summary>
public class Lang : Behaviour
{
    public static Lang? instance;

    public Dictionary<string, string> dictionary = new();

    /// <summary>The table document (a scene value).</summary>
    public TextAsset? trans;

    public override void Awake()
    {
        instance = this;
        dictionary.Clear();
        Read(trans?.text ?? GameTexts.Load(GameTexts.Lang), dictionary);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Adds every entry of a table document to <paramref name="into"/>. A repeated key ends the reading at that
    /// entry with an error; the entries read before it stay.
    /// </summary>
    public static void Read(string xml, Dictionary<string, string> into)
    {
        var doc = new XmlDocument();
        try
        {
            doc.LoadXml(xml);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("Lang: the table is not well-formed XML: " + e.Message, e);
        }
        if (doc.DocumentElement is null) return;
        foreach (XmlNode node in doc.DocumentElement.ChildNodes)
        {
            if (node is not XmlElement e) continue;
            string key = e.GetAttribute("key");
            if (!into.TryAdd(key, e.GetAttribute("text")))
                throw new InvalidDataException($"Lang: the key \"{key}\" occurs twice in the table");
        }
    }

    /// <summary>The display text of a key; a key without an entry is logged and shown as it is.</summary>
    public static string showtext(string langkey)
    {
        if (instance is not null && instance.dictionary.TryGetValue(langkey, out var text)) return text;
        Log.Write("noKeyLang:" + langkey);
        return langkey;
    }
}
