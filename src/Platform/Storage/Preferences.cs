using System.Globalization;
using System.Xml;

namespace LastBase.Platform.Storage;

/// <summary>Key-value preferences: integers, floats and texts.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to storage (a no-op for memory).</summary>
    void Save();
    IReadOnlyCollection<string> Keys { get; }
}

/// <summary>Preferences held in memory. A value keeps the type it was set with; reading it as another type gives
/// the default, as a key-value store on a device does.</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => values.Keys;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");
    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) { if (values.Remove(key)) Changed(); }
    public void DeleteAll() { if (values.Count == 0) return; values.Clear(); Changed(); }
    public virtual void Save() { }

    void Set(string key, object value)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        Changed();
    }

    protected virtual void Changed() { }
}

/// <summary>
/// Preferences kept in an XML file. Changes are written at the end of the frame in which they happen (and on
/// <see cref="Save"/>), atomically: a temporary file is written, flushed and renamed over the old one. A file that
/// cannot be read is moved aside (".unreadable-<time>") and reported in <see cref="LoadProblem"/>; it is never
/// silently overwritten: when it cannot even be moved aside, this run keeps its settings in memory only.
/// </summary>
public sealed class FilePreferences : MemoryPreferences, IDisposable
{
    readonly string path;
    readonly bool memoryOnly;
    bool dirty;
    string? lastWriteProblem;

    public string FilePath => path;
    /// <summary>Why the stored file could not be read, and where it was kept; null when it loaded fine.</summary>
    public string? LoadProblem { get; }

    /// <param name="clock">Gives the time in the name of an unreadable file kept aside (the system clock when null).</param>
    public FilePreferences(string path, IClock? clock = null)
    {
        this.path = path;
        if (!File.Exists(path)) return;
        try { Read(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is XmlException or FormatException or IOException or OverflowException or InvalidDataException
                                       or UnauthorizedAccessException)
        {
            values.Clear();
            var now = (clock ?? new SystemClock()).UtcNow;
            var aside = path + ".unreadable-" + now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: false);
                LoadProblem = $"the preferences file {path} could not be read ({ex.Message}); it was kept as {aside}";
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                // The file stays where it is, and nothing of this run is written over it.
                memoryOnly = true;
                LoadProblem = $"the preferences file {path} could not be read ({ex.Message}) nor kept aside ({moveEx.Message}); " +
                              "it is left as it is and the settings of this run are not stored";
            }
            Log.Write(LoadProblem);
        }
    }

    void Read(string text)
    {
        var doc = new XmlDocument();
        doc.LoadXml(text);
        var root = doc.DocumentElement ?? throw new InvalidDataException("no root element");
        foreach (XmlNode n in root.ChildNodes)
        {
            if (n is not XmlElement e) continue;
            var key = e.GetAttribute("key");
            var value = e.GetAttribute("value");
            values[key] = e.Name switch
            {
                "int" => int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture),
                "float" => float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture),
                "string" => value,
                _ => throw new InvalidDataException($"unknown entry <{e.Name}>"),
            };
        }
    }

    protected override void Changed() => dirty = true;

    /// <summary>Writes pending changes (the engine calls it at the end of every frame). A failed write (a full disk,
    /// a folder made read-only) is logged once and tried again with the next change; it never stops the game.</summary>
    public void FlushIfDirty()
    {
        if (!dirty) return;
        try
        {
            Save();
            lastWriteProblem = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var problem = $"the preferences file {path} could not be written: {ex.Message}";
            if (problem != lastWriteProblem) Log.Write(problem);
            lastWriteProblem = problem;
        }
    }

    public override void Save()
    {
        dirty = false;
        if (memoryOnly) return;
        var doc = new XmlDocument();
        var root = doc.CreateElement("preferences");
        doc.AppendChild(root);
        foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var (tag, text) = v switch
            {
                int i => ("int", i.ToString(CultureInfo.InvariantCulture)),
                float f => ("float", f.ToString("R", CultureInfo.InvariantCulture)),
                _ => ("string", (string)v),
            };
            var e = doc.CreateElement(tag);
            e.SetAttribute("key", key);
            e.SetAttribute("value", text);
            root.AppendChild(e);
        }
        // The file is written as UTF-8, so its declaration must say UTF-8 (a plain string writer says UTF-16).
        using var sw = new Utf8StringWriter();
        using (var xw = XmlWriter.Create(sw, new XmlWriterSettings { Indent = true, OmitXmlDeclaration = false }))
            doc.Save(xw);
        AtomicFile.WriteAllText(path, sw.ToString(), keepBackup: false);
    }

    sealed class Utf8StringWriter() : StringWriter(CultureInfo.InvariantCulture)
    {
        public override System.Text.Encoding Encoding => new System.Text.UTF8Encoding(false);
    }

    public void Dispose() => FlushIfDirty();
}

/// <summary>The running engine's preferences, as game code uses them.</summary>
public static class PlayerPrefs
{
    static IPreferences S => Engine.Require().Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
