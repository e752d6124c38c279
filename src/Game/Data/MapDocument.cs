namespace LastBase.Game.Data;

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using LastBase.Platform.Storage;

/// <summary>
/// The map document shared by the town save file "Config.xml", the generated enemy base and the editor maps: a
/// root "Map" with value elements (attribute "value") and one "Building" element per building. This class builds,
/// writes and reads the document as text, plain or with its body encrypted, and parses attributes strictly.
/// </summary>
/// <remarks>
/// Encrypted form: the root's inner XML (all child elements as one text) is encrypted with
/// <see cref="KoUtil.Encrypt"/> and stored as the root's only text. A reader with encryption on decrypts only a
/// root that holds at most one child node, so a plain town file (many children) still reads as plain XML; a
/// reader with encryption off sees a single text node and finds no elements.
/// </remarks>
public static class MapDocument
{
    public const string RootName = "Map";

    /// <summary>The fixed date-and-time form of the "Time" element, read back to the second.</summary>
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A new document holding an empty root.</summary>
    public static XmlDocument Create()
    {
        var doc = new XmlDocument();
        doc.AppendChild(doc.CreateElement(RootName));
        return doc;
    }

    /// <summary>Appends a value element (<c>&lt;name value="…"/&gt;</c>) to the root.</summary>
    public static XmlElement AddValue(XmlDocument doc, string name, string value)
    {
        var e = doc.CreateElement(name);
        e.SetAttribute("value", value);
        doc.DocumentElement!.AppendChild(e);
        return e;
    }

    /// <summary>General decimal text of a double: up to 15 significant digits, exponent form for very large values.</summary>
    public static string Format(double value) => value.ToString("G15", Inv);

    /// <summary>Shortest text of a float that reads back to the same float.</summary>
    public static string Format(float value) => value.ToString(Inv);

    public static string Format(int value) => value.ToString(Inv);

    public static string Format(bool value) => value ? "True" : "False";

    public static string FormatTime(DateTime utc) => utc.ToUniversalTime().ToString(TimeFormat, Inv);

    /// <summary>Whole numbers, comma-separated (the unit counts of a camp, the losses of a battle).</summary>
    public static string FormatList(IEnumerable<int> counts) => string.Join(",", counts.Select(c => c.ToString(Inv)));

    /// <summary>
    /// The document as indented text; with <paramref name="encrypt"/>, its body is replaced by the encrypted
    /// form first (the document passed in is changed).
    /// </summary>
    public static string ToText(XmlDocument doc, bool encrypt)
    {
        var root = doc.DocumentElement ?? throw new ArgumentException("the document has no root", nameof(doc));
        if (encrypt)
        {
            string body = root.InnerXml;
            root.RemoveAll();
            root.AppendChild(doc.CreateTextNode(KoUtil.Encrypt(body)));
        }
        var text = new StringBuilder();
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        using (var writer = XmlWriter.Create(new StringWriter(text, Inv), settings)) doc.Save(writer);
        return text.ToString().Replace("encoding=\"utf-16\"", "encoding=\"utf-8\"");
    }

    /// <summary>
    /// Writes the document atomically (a temporary file renamed over the old one); with
    /// <paramref name="keepBackup"/> the file it replaces is kept as "<paramref name="path"/>.bak". Nothing is
    /// written for an empty root.
    /// </summary>
    public static bool Write(string path, XmlDocument doc, bool encrypt, bool keepBackup = true)
    {
        if (doc.DocumentElement is not { HasChildNodes: true }) return false;
        AtomicFile.WriteAllText(path, ToText(doc, encrypt), keepBackup);
        return true;
    }

    /// <summary>The largest document text read: a full town is a few hundred kilobytes at most.</summary>
    public const int MaxTextLength = 8 * 1024 * 1024;

    /// <summary>
    /// The root of a document text, decrypted when <paramref name="useEncryption"/> is set and the root holds at
    /// most one child node. Malformed XML (a document type declaration included), text longer than
    /// <see cref="MaxTextLength"/>, Base64 that does not decode, data that does not decrypt or decrypts to
    /// something that is not XML raise <see cref="SaveFileException"/>.
    /// </summary>
    public static XmlElement Parse(string text, bool useEncryption)
    {
        if (text.Length > MaxTextLength)
            throw new SaveFileException($"the file holds {text.Length} characters, more than a map can ({MaxTextLength})");
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            // No document type: entities defined there could grow a small file into a huge document.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw new SaveFileException("not well-formed XML: " + e.Message, e);
        }
        var root = doc.DocumentElement ?? throw new SaveFileException("the document has no root element");
        if (root.Name != RootName) throw new SaveFileException($"the root element is \"{root.Name}\", not \"{RootName}\"");
        if (useEncryption && root.ChildNodes.Count <= 1)
        {
            string plain;
            try
            {
                plain = KoUtil.Decrypt(root.InnerText.Trim());
            }
            catch (Exception e) when (e is FormatException or CryptographicException)
            {
                throw new SaveFileException("the encrypted body does not decrypt: " + e.Message, e);
            }
            try
            {
                root.InnerXml = plain;
            }
            catch (XmlException e)
            {
                throw new SaveFileException("the decrypted body is not XML: " + e.Message, e);
            }
        }
        return root;
    }

    /// <summary>Reads and parses a document file (see <see cref="Parse"/>); a file that cannot be read raises
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
    public static XmlElement Read(string path, bool useEncryption)
    {
        var info = new FileInfo(path);
        // UTF-8 takes at least one byte per character: a longer file cannot be a map.
        if (info.Exists && info.Length > 4L * MaxTextLength)
            throw new SaveFileException($"the file is {info.Length} bytes long, more than a map can be");
        return Parse(File.ReadAllText(path, Encoding.UTF8), useEncryption);
    }

    // Strict attribute parsing -------------------------------------------------------------------------------

    private static string Attr(XmlElement e, string name)
    {
        var node = e.GetAttributeNode(name);
        if (node is null) throw new SaveFileException(e.Name, name, "is missing");
        return node.Value;
    }

    private const NumberStyles IntStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>A whole number (32 bits).</summary>
    public static int Int(XmlElement e, string name) => Int(e, name, Attr(e, name));

    private static int Int(XmlElement e, string name, string text)
    {
        if (!int.TryParse(text, IntStyle, Inv, out int value))
            throw new SaveFileException(e.Name, name, $"\"{Shorten(text)}\" is not a whole number");
        return value;
    }

    /// <summary>A finite decimal number (not NaN nor an infinity).</summary>
    public static double Double(XmlElement e, string name)
    {
        string text = Attr(e, name);
        if (!double.TryParse(text, NumberStyles.Float, Inv, out double value) || !double.IsFinite(value))
            throw new SaveFileException(e.Name, name, $"\"{Shorten(text)}\" is not a number");
        return value;
    }

    /// <summary>A decimal number that is finite in single precision.</summary>
    public static float Float(XmlElement e, string name)
    {
        string text = Attr(e, name);
        if (!float.TryParse(text, NumberStyles.Float, Inv, out float value) || !float.IsFinite(value))
            throw new SaveFileException(e.Name, name, $"\"{Shorten(text)}\" is not a number");
        return value;
    }

    /// <summary>"True" or "False" in any letter case.</summary>
    public static bool Bool(XmlElement e, string name)
    {
        string text = Attr(e, name);
        if (text.Equals("True", StringComparison.OrdinalIgnoreCase)) return true;
        if (text.Equals("False", StringComparison.OrdinalIgnoreCase)) return false;
        throw new SaveFileException(e.Name, name, $"\"{Shorten(text)}\" is neither True nor False");
    }

    /// <summary>Comma-separated whole numbers (see <see cref="FormatList"/>), at most <paramref name="maxCount"/>
    /// of them; an empty text is an empty list.</summary>
    public static int[] IntList(XmlElement e, string name, int maxCount)
    {
        string text = Attr(e, name);
        if (text.Trim().Length == 0) return [];
        int entries = 1;
        foreach (char c in text)
            if (c == ',') entries++;
        if (entries > maxCount)
            throw new SaveFileException(e.Name, name, $"{entries} entries, more than the {maxCount} there can be");
        string[] parts = text.Split(',');
        var values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++) values[i] = Int(e, name, parts[i]);
        return values;
    }

    /// <summary>A value quoted in a message, cut to a readable length.</summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>A moment written by <see cref="FormatTime"/>, as UTC.</summary>
    public static DateTime Time(XmlElement e, string name)
    {
        string text = Attr(e, name);
        if (!DateTime.TryParseExact(text.Trim(), TimeFormat, Inv, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var value))
            throw new SaveFileException(e.Name, name, $"\"{Shorten(text)}\" is not a date and time ({TimeFormat})");
        return value;
    }
}
