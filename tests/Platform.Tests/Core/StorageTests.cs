/*
 * Covers preferences and save files on a real disk, with emphasis on what happens when reading or
 * writing fails. Each test gets its own temporary folder, deleted afterwards. Most tests write
 * through one FilePreferences and read through a new one on the same path, because only a fresh
 * instance shows what reached the file. The failure cases use damaged content, an occupied name or
 * a plain file where a folder is needed. The last test covers the in-memory variant.
 */
using LastBase.Platform.Storage;

namespace LastBase.Platform.Tests.Core;

public class StorageTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("lastbase-storage-").FullName;
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void File_preferences_round_trip_every_type_in_the_invariant_culture()
    {
        var path = Path.Combine(dir, "prefs.xml");
        var old = System.Globalization.CultureInfo.CurrentCulture;
        // Persian number formatting differs from the invariant one, so a float written or parsed
        // with the current culture could fail to come back as 0.25. The culture is restored in the
        // finally block for the tests that follow.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fa-IR");
        try
        {
            using (var p = new FilePreferences(path))
            {
                p.SetInt("tutfinished", 7);
                p.SetFloat("MusicVolume", 0.25f);
                p.SetString("username", "کاربر <&> \"x\"");
                p.Save();
            }
            var q = new FilePreferences(path);
            Assert.Equal(7, q.GetInt("tutfinished"));
            Assert.Equal(0.25f, q.GetFloat("MusicVolume"));
            Assert.Equal("کاربر <&> \"x\"", q.GetString("username"));
            // The key exists, but as a string, so asking for an integer gives the default 0
            // instead of an exception.
            Assert.Equal(0, q.GetInt("username"));
            Assert.Null(q.LoadProblem);
            // A leftover .tmp file would mean that the save did not complete its final step.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void An_unreadable_preferences_file_is_kept_aside_and_reported()
    {
        var path = Path.Combine(dir, "prefs.xml");
        // The root element is not closed and the integer's value is not a number, so the file
        // cannot be loaded.
        File.WriteAllText(path, "<preferences><int key=\"a\" value=\"x\"/>");
        var p = new FilePreferences(path);
        Assert.NotNull(p.LoadProblem);
        Assert.Contains(path, p.LoadProblem);
        Assert.Equal(0, p.GetInt("a"));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.xml.unreadable-*"));
        // The damaged content must survive unchanged under the new name. With the original path
        // free again, saving works as usual.
        Assert.Equal("<preferences><int key=\"a\" value=\"x\"/>", File.ReadAllText(aside));
        p.SetInt("a", 1);
        p.Save();
        Assert.Equal(1, new FilePreferences(path).GetInt("a"));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_left_as_it_is()
    {
        var path = Path.Combine(dir, "prefs.xml");
        File.WriteAllText(path, "<broken");
        // The name for the damaged file contains the UTC time to the second, so a fixed clock lets
        // the test occupy exactly that name in advance.
        var clock = new ManualClock(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        // Something already holds the name the file would be kept under.
        var taken = Directory.CreateDirectory(path + ".unreadable-20260304050607").FullName;
        File.WriteAllText(Path.Combine(taken, "x"), "x");

        var p = new FilePreferences(path, clock);
        Assert.Contains(path, p.LoadProblem);
        p.SetInt("a", 1);
        p.Save();
        // Both ways of writing are tried, since either could overwrite the only copy of the
        // damaged file. The value set above stays readable from memory.
        p.FlushIfDirty();
        Assert.Equal("<broken", File.ReadAllText(path));
        Assert.Equal(1, p.GetInt("a"));
    }

    [Fact]
    public void A_failed_write_at_the_end_of_a_frame_is_logged_and_tried_again()
    {
        // A plain file stands where the preferences need a folder, so the write fails whatever the
        // user's permissions are.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var p = new FilePreferences(Path.Combine(blocker, "prefs.xml"));
        p.SetInt("a", 1);
        p.FlushIfDirty();
        Assert.Contains(Log.Lines, l => l.Contains("could not be written"));
        // The same failure is handled in two ways: FlushIfDirty logs it and returns, while an
        // explicit Save throws to its caller.
        Assert.ThrowsAny<IOException>(() => p.Save());

        File.Delete(blocker);
        p.SetInt("a", 2);
        // With the obstacle gone, the flush has to create the missing folder and write the file,
        // so an earlier failure must not switch writing off.
        p.FlushIfDirty();
        Assert.Equal(2, new FilePreferences(Path.Combine(blocker, "prefs.xml")).GetInt("a"));
    }

    [Fact]
    public void Atomic_writes_keep_the_previous_file_as_backup_and_names_cannot_leave_the_folder()
    {
        var folder = new SaveFolder(dir);
        folder.WriteAllText("Config.xml", "one", keepBackup: true);
        folder.WriteAllText("Config.xml", "two", keepBackup: true);
        Assert.Equal("two", folder.ReadAllText("Config.xml"));
        // The backup holds the content from just before the last write. Its name ends in .bak, so
        // the "*.xml" listing leaves it out.
        Assert.Equal("one", folder.ReadAllText("Config.xml.bak"));
        Assert.Equal(["Config.xml"], folder.List("*.xml"));
        // Both a path that climbs out through ".." and an absolute one are refused before any file
        // is touched.
        Assert.Throws<ArgumentException>(() => folder.PathOf("../escape.xml"));
        Assert.Throws<ArgumentException>(() => folder.PathOf("/etc/passwd"));
        folder.Delete("Config.xml");
        Assert.False(folder.Exists("Config.xml"));
    }

    [Theory]
    [InlineData("/data/of/user", "/data/of/user/lastbase")]
    [InlineData("", null)]
    [InlineData("relative/ignored", null)]   // only an absolute $XDG_DATA_HOME counts
    public void The_desktop_save_folder_follows_XDG_DATA_HOME(string xdg, string? expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // The variable belongs to the whole process, so its value is kept and put back in the
        // finally block.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Null removes the variable, so the row with the empty string tests the unset case.
            // That row and the relative path both expect the fallback under the home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg.Length == 0 ? null : xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "lastbase"), SaveFolder.DefaultRoot());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }

    [Fact]
    public void Memory_preferences_have_and_delete()
    {
        var p = new MemoryPreferences();
        Assert.False(p.HasKey("k"));
        p.SetString("k", "v");
        Assert.True(p.HasKey("k"));
        p.DeleteKey("k");
        // After deletion the caller's default comes back, not the old "v".
        Assert.Equal("d", p.GetString("k", "d"));
    }
}
