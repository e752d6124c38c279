namespace LastBase.Game.Editor;

using System.Xml;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform.Storage;

/// <summary>
/// The editor's map files: plain ".xml" map documents in the folder "maps" inside the save folder. A map's name
/// becomes a file name only when it is a plain name, so that typed text can never reach another folder or file;
/// files are replaced atomically, and a file is read and checked whole before anything is built from it.
/// </summary>
public static class MapFiles
{
    public const string FolderName = "maps";
    public const string Extension = ".xml";
    public const string Mask = "*" + Extension;
    public const int MaxNameLength = 64;

    /// <summary>The maps folder inside the save folder.</summary>
    public static string DefaultFolder() => KoUtil.pathForDocumentsFile(FolderName);

    /// <summary>Why <paramref name="name"/> cannot name a map file, or null when it can: letters, digits, spaces,
    /// dashes and underscores only, not empty, not starting or ending with a space, at most 64 characters.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Trim().Length == 0) return "The map needs a name";
        if (name.Length > MaxNameLength) return $"The name is {name.Length} characters long; at most {MaxNameLength} are allowed";
        if (name.Contains("..", StringComparison.Ordinal)) return "The name must not contain \"..\"";
        foreach (char c in name)
        {
            if (c is '/' or '\\') return "The name must not contain a path separator (/ or \\)";
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_'))
                return "The name may hold only letters, digits, spaces, dashes and underscores (not \"" + c + "\")";
        }
        if (name[0] == ' ' || name[^1] == ' ') return "The name must not begin or end with a space";
        return null;
    }

    /// <summary>The file of a map; the name must be a plain name (<see cref="NameProblem"/>).</summary>
    public static string PathOf(string folder, string name)
    {
        if (NameProblem(name) is { } problem) throw new ArgumentException(problem, nameof(name));
        return Path.Combine(folder, name + Extension);
    }

    public static bool Exists(string folder, string name) => NameProblem(name) is null && File.Exists(PathOf(folder, name));

    /// <summary>The names of the maps in the folder, in order; files whose names are not plain names are left out.</summary>
    public static string[] List(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, Mask)
            .Where(f => f.EndsWith(Extension, StringComparison.Ordinal))
            .Select(Path.GetFileNameWithoutExtension).OfType<string>()
            .Where(n => NameProblem(n) is null)
            .Order(StringComparer.OrdinalIgnoreCase).ToArray();
    }

    /// <summary>Writes a map atomically (a temporary file renamed over the old one).</summary>
    public static void Write(string folder, string name, XmlDocument doc)
    {
        string path = PathOf(folder, name);
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllText(path, MapDocument.ToText(doc, encrypt: false), keepBackup: false);
    }

    /// <summary>Reads and checks a map file whole. Raises <see cref="SaveFileException"/> (also for a file that
    /// cannot be read from disk), never anything else for what the file holds.</summary>
    public static SavedTown Read(string folder, string name, KtDatabase db, int maxBuildings)
    {
        string path = PathOf(folder, name);
        try
        {
            return SavedTown.Read(MapDocument.Read(path, useEncryption: false), db, maxBuildings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveFileException("the file cannot be read: " + e.Message, e);
        }
    }

    /// <summary>Deletes a map's file; false when there was none.</summary>
    public static bool Delete(string folder, string name)
    {
        string path = PathOf(folder, name);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }
}
