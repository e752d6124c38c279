/*
 * Checks how the town's save is written, read back, backed up and recovered. Tests let a
 * SceneFixture load a town, change static SceneTown values or the file itself, load again and
 * compare the town, the file text and the questions put to the player. An unreadable save must
 * keep its text until the player answers, after which it is moved aside under a new name. The
 * encryption key is static state that some tests replace, so Dispose puts the default back.
 */
namespace LastBase.Game.Tests.Town;

using System.Xml;
using LastBase.Game.Data;
using LastBase.Game.Town;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UseFixture swaps it for one with another encryption setting.
    /// </summary>
    private SceneFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
        KoUtil.EncryptionKey = KoUtil.DefaultEncryptionKey;
    }

    private void UseFixture(bool useEncryption)
    {
        _f.Dispose();
        _f = new SceneFixture(useEncryption);
    }

    private string Config => File.ReadAllText(_f.ConfigPath);

    private int BuildingCount() => _f.Ground.AllBuildings().Count();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_town_reads_back_what_it_wrote(bool encrypted)
    {
        UseFixture(encrypted);
        _f.Load();
        SceneTown.Gold.ChangeTo(321.5);
        SceneTown.ExpTotal = 75;
        _f.Town.Save();
        int buildings = BuildingCount();
        var placed = _f.Ground.AllBuildings().Select(b => (b.Type, b.Level, b.tilePos)).ToList();

        // Parsing with encryption off shows the file as it is on disk: an encrypted save is a root
        // holding nothing but one text node.
        var root = MapDocument.Parse(Config, useEncryption: false);
        if (encrypted)
        {
            Assert.Single(root.ChildNodes);
            Assert.IsType<XmlText>(root.FirstChild);
            Assert.DoesNotContain("Building", Config);
        }
        else
        {
            var names = root.ChildNodes.OfType<XmlElement>().Select(e => e.Name).ToList();
            Assert.Equal(["ConfigVersion", "Time", "ExpTotal", "Gem", "Gold", "Elixir", "Shield", "emtiyaz"], names.Take(8));
            Assert.All(names.Skip(8), n => Assert.Equal("Building", n));
        }

        _f.Load();
        Assert.False(_f.Town.bFirstRun);
        Assert.Null(_f.Town.LoadProblem);
        Assert.Equal(321.5, SceneTown.Gold.Current());
        // Level is not among the elements written; it has to follow from ExpTotal, 75 here.
        Assert.Equal(2, SceneTown.Level);
        // Take compares as many buildings as stood there at the save, so ones that come later in
        // the list do not matter.
        Assert.Equal(placed, _f.Ground.AllBuildings().Select(b => (b.Type, b.Level, b.tilePos)).Take(buildings));
    }

    [Fact]
    public void A_plain_file_is_read_with_encryption_on()
    {
        _f.WriteSave($"<Time value=\"{_f.Now()}\" /><Gem value=\"77\" />");
        _f.Load();
        Assert.Null(_f.Town.LoadProblem);
        Assert.Equal(77, SceneTown.Gem.Current());
    }

    [Fact]
    public void An_encrypted_file_read_with_encryption_off_is_kept_not_replaced_by_an_empty_town()
    {
        _f.Load();
        string encrypted = Config;
        UseFixture(useEncryption: false);
        File.WriteAllText(_f.ConfigPath, encrypted);

        _f.Load();
        // Neither 120 frames nor an explicit save may write over a file that could not be read.
        _f.Host.Step(120);
        _f.Town.Save();

        Assert.NotNull(_f.Town.LoadProblem);
        Assert.Equal(encrypted, Config);
        Assert.Equal(0, BuildingCount());
    }

    [Fact]
    public void Deleting_every_building_saves_a_town_without_buildings()
    {
        _f.Load();
        // As the interface does it: inside a frame, where destroyed objects go only at the frame's end.
        new LastBase.Platform.GameObject("Button").AddComponent<InFrame>().Action = () => _f.Ground.BuildingDeleteAll();
        // The test calls no save itself: the deletion has to lead to one within these two frames,
        // and the Gold element shows that more than an empty document was written.
        _f.Host.Step(2);

        var root = MapDocument.Parse(Config, useEncryption: true);
        Assert.Null(root["Building"]);
        Assert.NotNull(root["Gold"]);
    }

    [Fact]
    public void Each_save_replaces_the_file_whole_and_keeps_the_previous_one_as_backup()
    {
        _f.Load();
        // Loading has already left a file, so the save below has a previous one to keep.
        string first = Config;
        SceneTown.Gem.ChangeTo(499);
        _f.AdvanceClock(5);
        _f.Town.Save();

        Assert.Equal(first, File.ReadAllText(_f.ConfigPath + ".bak"));
        Assert.NotEqual(first, Config);
        // An exact list, so a temporary file left behind fails too.
        Assert.Equal(["Config.xml", "Config.xml.bak"], Directory.GetFiles(_f.SaveDir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Each row pairs a label, shown on failure, with the file's content. Several rows put a valid
    /// element beside the bad one: one bad value must refuse the whole file instead of loading the
    /// rest.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "not XML", "Map value=" },
        { "not Base64", "<Map>%%%%</Map>" },
        { "not whole blocks", "<Map>" + Convert.ToBase64String(new byte[20]) + "</Map>" },
        { "decrypts to text that is not XML", "<Map>" + KoUtil.Encrypt("<Gold value=\"1\"") + "</Map>" },
        { "unknown building kind", "<Map><Building Type=\"99\" Level=\"1\" /><Gold value=\"1\" /></Map>" },
        { "missing attribute", "<Map><Gold /><Gem value=\"1\" /></Map>" },
        { "bad number", "<Map><Gold value=\"12,5\" /><Gem value=\"1\" /></Map>" },
        { "bad date", "<Map><Time value=\"yesterday\" /><Gem value=\"1\" /></Map>" },
        { "bad building flag", "<Map><Building Type=\"0\" Level=\"1\" TilePosX=\"1\" TilePosY=\"1\" InUpgrade=\"yes\" UpgradeCompleted=\"False\" UpgradeTimeLeft=\"0\" Production=\"0\" /><Gem value=\"1\" /></Map>" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_save_stops_loading_tells_the_player_and_is_never_overwritten(string why, string content)
    {
        File.WriteAllText(_f.ConfigPath, content);
        SaveProblem? raised = null;
        // The event is static, so the handler must come off in the finally block or it would go on
        // capturing during later tests.
        SceneTown.SaveUnreadable += Capture;
        try
        {
            var town = _f.Load();
            // From here to the quit request the test goes through the moments at which a town
            // might be saved.
            _f.Host.Step(120);
            town.Save();
            _f.Host.Pause();
            _f.Host.Resume();
            _f.Host.Engine.RequestQuit();

            Assert.True(town.LoadProblem is not null, why);
            Assert.Equal(_f.ConfigPath, raised!.FilePath);
            Assert.Null(raised.BackupPath);
            Assert.Equal(content, Config);
            Assert.Equal(0, BuildingCount());
            Assert.False(town.bFirstRun);
        }
        finally
        {
            SceneTown.SaveUnreadable -= Capture;
        }

        void Capture(SaveProblem p) => raised = p;
    }

    [Fact]
    public void The_player_can_restore_the_backup_and_the_unreadable_file_is_kept_aside()
    {
        _f.Load();
        SceneTown.Gem.ChangeTo(123);
        _f.Town.Save();
        // The second save pushes the first into the backup; after one save alone the backup would
        // still lack Gem 123.
        _f.Town.Save();
        File.WriteAllText(_f.ConfigPath, "<Map>broken");

        _f.Load();
        Assert.Contains(_f.ConfigPath, Assert.Single(_f.Questions));
        // Answer 0 is the first button: it restores the backup here and starts a new town when
        // there is none.
        _f.Answers[0]!(0);
        _f.Host.Step();

        Assert.Null(_f.Town.LoadProblem);
        Assert.Equal(123, SceneTown.Gem.Current());
        Assert.Single(_f.Buildings(Building.KindTownHall));
        var aside = Assert.Single(Directory.GetFiles(_f.SaveDir, "Config.xml.unreadable-*"));
        Assert.Equal("<Map>broken", File.ReadAllText(aside));
    }

    [Fact]
    public void The_scenes_message_box_names_the_unreadable_file_and_must_be_answered()
    {
        _f.Load();
        _f.Town.Save();
        File.WriteAllText(_f.ConfigPath, "<Map>");

        _f.Prefs.SetInt(LastBase.Game.Ui.tutHandler.PrefKey, 0);
        // Unrecorded, the question reaches the real message box of the scene.
        _f.Load(recordQuestions: false);
        _f.Host.Step(30);

        var box = LastBase.Game.Ui.UIDialogMessage.instance!;
        Assert.True(box.isOpen);
        Assert.True(LastBase.Game.Ui.UIDialogMessage.dontHide);
        Assert.Contains(_f.ConfigPath, box.Message!.text);
        Assert.Equal("<Map>", Config);

        // A new player's tutorial, due a second after the start, waits: it does not replace the question.
        _f.Host.Run(3f);
        Assert.True(box.isOpen);
        Assert.Contains(_f.ConfigPath, box.Message!.text);
        Assert.Equal(0, LastBase.Game.Ui.tutHandler.ins!.step);
        Assert.False(LastBase.Game.Ui.tutHandler.ins.started);
    }

    [Fact]
    public void Without_a_backup_the_player_can_start_a_new_town_and_the_unreadable_file_is_kept_aside()
    {
        File.WriteAllText(_f.ConfigPath, "garbage");

        _f.Load();
        // The expected text tells the player that no backup exists.
        Assert.Contains("نسخه پشتیبانی وجود ندارد", Assert.Single(_f.Questions));
        _f.Answers[0]!(0);
        _f.Host.Step();

        Assert.True(_f.Town.bFirstRun);
        Assert.True(File.Exists(_f.ConfigPath));
        Assert.Equal("garbage", File.ReadAllText(Assert.Single(Directory.GetFiles(_f.SaveDir, "Config.xml.unreadable-*"))));
    }

    [Fact]
    public void A_file_written_with_one_key_does_not_read_with_another()
    {
        var doc = MapDocument.Create();
        MapDocument.AddValue(doc, "Gold", MapDocument.Format(1E+15));
        string text = MapDocument.ToText(doc, encrypt: true);
        Assert.Equal("1E+15", MapDocument.Parse(text, useEncryption: true)["Gold"]!.GetAttribute("value"));

        // The new key applies to the next Parse, so the text written above no longer decrypts.
        KoUtil.EncryptionKey = "another key text of 32 bytes ..!";
        Assert.Throws<SaveFileException>(() => MapDocument.Parse(text, useEncryption: true));
    }

    [Fact]
    public void Save_times_read_back_to_the_second_in_utc()
    {
        var when = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var doc = MapDocument.Create();
        MapDocument.AddValue(doc, "Time", MapDocument.FormatTime(when));
        var back = MapDocument.Time(doc.DocumentElement!["Time"]!, "value");
        Assert.Equal(when, back);
        // DateTime equality ignores Kind, so it needs its own check.
        Assert.Equal(DateTimeKind.Utc, back.Kind);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("on", true)]
    [InlineData("OFF", false)]
    [InlineData(" no ", false)]
    [InlineData("0", false)]
    public void The_encryption_switch_and_key_come_from_the_configuration(string? value, bool encrypted)
    {
        string key = "0123456789abcdef0123456789abcdef";
        // Every name but the switch gets the key.
        LastBase.Game.Content.Town.TownScene.ApplySettings(name => name == "LASTBASE_SAVE_ENCRYPTION" ? value : key);
        Assert.Equal(encrypted, LastBase.Game.Content.Town.TownScene.UseEncryption);
        Assert.Equal(key, KoUtil.EncryptionKey);

        // A key of five characters is refused, and the message must not reveal it.
        var e = Assert.Throws<InvalidOperationException>(() => LastBase.Game.Content.Town.TownScene.ApplySettings(_ => "short"));
        Assert.DoesNotContain("short", e.Message);
    }

    private sealed class InFrame : LastBase.Platform.Behaviour
    {
        public Action? Action;

        public override void Update()
        {
            Action?.Invoke();
            // Cleared after the call, so the action runs in one frame only.
            Action = null;
        }
    }
}
