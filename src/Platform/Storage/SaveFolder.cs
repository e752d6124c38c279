using System.Text;

namespace LastBase.Platform.Storage;

/// <summary>Writes files so that a crash or power loss leaves either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="text"/> (UTF-8, no byte order mark) to a temporary file beside
    /// <paramref name="path"/>, flushes it to disk and renames it over <paramref name="path"/>. With
    /// <paramref name="keepBackup"/>, the previous file is kept as <c>path.bak</c>.</summary>
    /// <remarks><paramref name="open"/> opens the temporary file (a new file, for writing); by default the file
    /// system's own stream. A write that fails on the way leaves <paramref name="path"/> and its backup as they were
    /// and removes the temporary file.</remarks>
    public static void WriteAllText(string path, string text, bool keepBackup, Func<string, Stream>? open = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = open?.Invoke(tmp) ?? new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                if (fs is FileStream file) file.Flush(true);
                else fs.Flush();
            }
            if (keepBackup && File.Exists(path)) File.Replace(tmp, path, path + ".bak", ignoreMetadataErrors: true);
            else File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}

/// <summary>The game's save folder: paths of files in it, existence, deletion, listing and safe writing.</summary>
public sealed class SaveFolder
{
    public string Root { get; }

    public SaveFolder(string root) { Root = Path.GetFullPath(root); }

    /// <summary>The save folder of a desktop user: $XDG_DATA_HOME/lastbase, else ~/.local/share/lastbase
    /// (on Windows, the roaming application data folder).</summary>
    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "lastbase");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "lastbase");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "lastbase");
    }

    /// <summary>The full path of <paramref name="name"/> inside the folder. Names that would leave the folder
    /// (absolute paths, "..") are refused.</summary>
    public string PathOf(string name)
    {
        var full = Path.GetFullPath(Path.Combine(Root, name));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != Root)
            throw new ArgumentException($"\"{name}\" is outside the save folder", nameof(name));
        return full;
    }

    public void EnsureExists() => Directory.CreateDirectory(Root);
    public bool Exists(string name) => File.Exists(PathOf(name));
    public void Delete(string name) { var p = PathOf(name); if (File.Exists(p)) File.Delete(p); }
    public string ReadAllText(string name) => File.ReadAllText(PathOf(name), Encoding.UTF8);

    /// <summary>Opens the temporary file a write goes to (see <see cref="AtomicFile.WriteAllText"/>); none for the
    /// file system's own. A test puts a full disk or a folder without write permission here.</summary>
    public Func<string, Stream>? OpenForWrite { get; set; }

    public void WriteAllText(string name, string text, bool keepBackup = false) =>
        AtomicFile.WriteAllText(PathOf(name), text, keepBackup, OpenForWrite);

    /// <summary>Names of the files in <paramref name="subfolder"/> (or the folder itself) matching a mask such as "*.xml".</summary>
    public string[] List(string mask, string subfolder = "")
    {
        var dir = subfolder.Length == 0 ? Root : PathOf(subfolder);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, mask).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();
    }
}
