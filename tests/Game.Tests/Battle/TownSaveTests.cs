/*
 * Runs a battle's outcome through BattleTownSave at three depths: Apply on a parsed XML tree,
 * Update on a save file in a temporary folder, and a full town load through SceneFixture. The
 * outcome carries a battle id that is stored in the save with the new totals. The town compares
 * that id with the one left in the preferences, which is how it tells a pending outcome from one
 * already settled. The file tests also hold Update to leaving a save untouched unless it reports
 * Written.
 */
namespace LastBase.Game.Tests.Battle;

using System.Text;
using System.Xml;
using LastBase.Game.Battle;
using LastBase.Game.Data;
using LastBase.Game.Tests.Town;
using LastBase.Game.Town;

/// <summary>The battle's outcome in the town save: what is written, how losses are spread over the camps, which
/// saves are left alone and that a pending outcome is settled exactly once by the town.</summary>
public sealed class TownSaveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random part gives each test a folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lastbase-battle-save-" + Guid.NewGuid().ToString("N"));
    private string SavePath => Path.Combine(_dir, "Config.xml");

    public TownSaveTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// An XML declaration must start at the very first character; the raw string drops the
    /// indentation of its closing quotes, which puts it there. The two camps are Type 8 with a Type
    /// 3 building between them, so camps have to be found by type and not by position. The
    /// fractional elixir shows that decimals survive.
    /// </summary>
    private const string Town = """
        <?xml version="1.0" encoding="utf-8"?>
        <Map>
          <ConfigVersion value="1" />
          <Gold value="1000" />
          <Elixir value="500.5" />
          <emtiyaz value="20" />
          <Building Type="8" Level="1" TilePosX="4" TilePosY="4" InUpgrade="False" UpgradeCompleted="False" UpgradeTimeLeft="0" Production="0">
            <Unit value="3,1,0" />
          </Building>
          <Building Type="3" Level="1" TilePosX="10" TilePosY="4" InUpgrade="False" UpgradeCompleted="False" UpgradeTimeLeft="0" Production="0" />
          <Building Type="8" Level="1" TilePosX="4" TilePosY="10" InUpgrade="False" UpgradeCompleted="False" UpgradeTimeLeft="0" Production="0">
            <Unit value="4,2,5" />
          </Building>
        </Map>
        """;

    private static XmlElement Root(string text) => MapDocument.Parse(text, false);

    [Fact]
    public void Loot_and_trophies_are_added_and_losses_taken_camp_by_camp()
    {
        var root = Root(Town);
        // Losses are counted per unit kind and use up one camp before the next. Of 5 lost in the
        // first kind, the first camp gives its 3 and the second gives 2 of its 4; the single loss
        // in the second kind comes wholly out of the first camp. That leaves 0,0,0 and 2,2,5.
        Assert.True(BattleTownSave.Apply(root, 250, 99.5, -7, [5, 1, 0], "b1"));
        Assert.Equal("1250", root["Gold"]!.GetAttribute("value"));
        Assert.Equal("600", root["Elixir"]!.GetAttribute("value"));
        Assert.Equal("13", root["emtiyaz"]!.GetAttribute("value"));
        var camps = root.SelectNodes("Building[@Type='8']/Unit")!.Cast<XmlElement>().Select(u => u.GetAttribute("value"));
        Assert.Equal(["0,0,0", "2,2,5"], camps);
        Assert.Equal("b1", BattleTownSave.SettledBattle(root));
    }

    [Fact]
    public void A_raid_never_takes_a_total_below_zero()
    {
        var root = Root(Town);
        // Each total is cut off at zero on its own: gold and emtiyaz would go negative and stop at
        // 0, while elixir has enough and falls from 500.5 to 400.5.
        BattleTownSave.Apply(root, -5000, -100, -50, [0, 0, 0], "raid");
        Assert.Equal("0", root["Gold"]!.GetAttribute("value"));
        Assert.Equal("400.5", root["Elixir"]!.GetAttribute("value"));
        Assert.Equal("0", root["emtiyaz"]!.GetAttribute("value"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_save_is_replaced_in_its_own_form_with_the_backup_kept(bool encrypted)
    {
        var doc = new XmlDocument();
        doc.LoadXml(Town);
        MapDocument.Write(SavePath, doc, encrypted, keepBackup: false);
        string before = File.ReadAllText(SavePath);

        // Encryption is on here for both cases, so a plain save must still be readable with it on,
        // and must be written back plain.
        var result = BattleTownSave.Update(SavePath, true, 10, 0, 3, [1, 0, 0], "b2", out _);
        Assert.Equal(BattleTownSave.Result.Written, result);
        Assert.Equal(before, File.ReadAllText(SavePath + ".bak"));
        string after = File.ReadAllText(SavePath);
        // The element name is readable in the file only when the save is plain, so this catches a
        // change of form in either direction.
        Assert.Equal(encrypted, !after.Contains("<Gold", StringComparison.Ordinal));
        var root = MapDocument.Read(SavePath, true);
        Assert.Equal("1010", root["Gold"]!.GetAttribute("value"));
        Assert.Equal("2,1,0", root.SelectSingleNode("Building/Unit")!.Attributes!["value"]!.Value);
    }

    [Fact]
    public void An_encrypted_save_read_with_encryption_off_is_left_alone()
    {
        var doc = new XmlDocument();
        doc.LoadXml(Town);
        MapDocument.Write(SavePath, doc, true, keepBackup: false);
        string before = File.ReadAllText(SavePath);
        // The refusal must come before any file work: the bytes stay as they were and no backup
        // appears.
        Assert.Equal(BattleTownSave.Result.Unreadable, BattleTownSave.Update(SavePath, false, 10, 0, 0, [], "x", out var problem));
        Assert.NotNull(problem);
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.False(File.Exists(SavePath + ".bak"));
    }

    [Fact]
    public void Without_a_save_nothing_is_written()
    {
        Assert.Equal(BattleTownSave.Result.NoSave, BattleTownSave.Update(SavePath, true, 10, 0, 0, [], "x", out _));
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void Damaged_saves_are_never_overwritten_and_whatever_is_written_reads_back()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(1234);
        byte[] good = Encoding.UTF8.GetBytes(Town);
        for (int round = 0; round < 300; round++)
        {
            var bytes = (byte[])good.Clone();
            int changes = 1 + rng.Next(4);
            for (int c = 0; c < changes; c++)
            {
                int at = rng.Next(bytes.Length);
                // One to four bytes are replaced, each by any byte, a quote, or a digit or mark
                // that XML and numbers use. The last two kinds often leave text that still parses
                // but holds odd values, which reaches further than random bytes do.
                bytes[at] = (byte)(rng.Next(3) switch { 0 => rng.Next(256), 1 => '"', _ => "0123456789,-.<>/"[rng.Next(16)] });
            }
            File.WriteAllBytes(SavePath, bytes);
            var result = BattleTownSave.Update(SavePath, true, 100, 50, 5, [2, 1, 0], "f" + round, out _);
            // Either result is allowed for a damaged save. If it was written, the new file must
            // read back with this round's id and the backup must hold the damaged input byte for
            // byte; otherwise the input must be unchanged.
            if (result == BattleTownSave.Result.Written)
            {
                var root = MapDocument.Read(SavePath, true);
                Assert.Equal("f" + round, BattleTownSave.SettledBattle(root));
                Assert.Equal(bytes, File.ReadAllBytes(SavePath + ".bak"));
            }
            else Assert.Equal(bytes, File.ReadAllBytes(SavePath));
            // Delete does nothing when the file is missing, and clearing it means the next round's
            // backup check cannot meet an old file.
            File.Delete(SavePath + ".bak");
        }
    }

    /// <summary>
    /// The text has several top-level elements and no root, so it is not a document until WriteSave
    /// has made it one. Time is the fixture's present time, so no time away lies between the save
    /// and the load.
    /// </summary>
    private static string SmallTown(SceneFixture f) =>
        "<ConfigVersion value=\"1\" /><Time value=\"" + f.Now() + "\" /><Gold value=\"400\" /><emtiyaz value=\"10\" />" +
        "<Building Type=\"0\" Level=\"1\" TilePosX=\"10\" TilePosY=\"10\" InUpgrade=\"False\" UpgradeCompleted=\"False\" UpgradeTimeLeft=\"0\" Production=\"0\" />";

    // The town's side ------------------------------------------------------------------------------------------------

    [Fact]
    public void A_pending_outcome_already_in_the_save_is_not_applied_again()
    {
        using var f = new SceneFixture(useEncryption: false);
        f.WriteSave(SmallTown(f));
        // The argument orders differ: BattleCarryOver takes trophies, gold, elixir, while Update
        // takes gold, elixir, trophies. Both calls here mean 300 gold and 5 trophies.
        f.Prefs.SetString(BattleCarryOver.PrefKey, new BattleCarryOver(5, 300, 0, []).Format());
        f.Prefs.SetString(BattleCarryOver.IdPrefKey, "battle-1");
        // The battle wrote its outcome into the save but was stopped before it dropped "gameKilled".
        Assert.Equal(BattleTownSave.Result.Written, BattleTownSave.Update(f.ConfigPath, false, 300, 0, 5, [], "battle-1", out _));

        f.Load();
        // 400 + 300 was already in the save; settling again would show 1000 gold and 20 trophies.
        // Both preference keys must go even though nothing was added.
        Assert.Equal(700, SceneTown.Gold.Current(), 3);
        Assert.Equal(15, SceneTown.emtiyaz.Current(), 3);
        Assert.False(f.Prefs.HasKey(BattleCarryOver.PrefKey));
        Assert.False(f.Prefs.HasKey(BattleCarryOver.IdPrefKey));
    }

    [Fact]
    public void A_battle_killed_mid_way_is_settled_once_by_the_next_town_load()
    {
        using var f = new SceneFixture(useEncryption: false);
        f.WriteSave(SmallTown(f));
        f.Prefs.SetString(BattleCarryOver.PrefKey, new BattleCarryOver(5, 300, 0, []).Format());
        // This id is not in the save, so the first load has to add the outcome itself.
        f.Prefs.SetString(BattleCarryOver.IdPrefKey, "battle-2");

        f.Load();
        Assert.Equal(700, SceneTown.Gold.Current(), 3);
        Assert.False(f.Prefs.HasKey(BattleCarryOver.PrefKey));
        // The town runs on before it is loaded again; the second load must still show 700 and 15.
        f.Host.Run(1.5f);

        f.Load();
        Assert.Equal(700, SceneTown.Gold.Current(), 3);
        Assert.Equal(15, SceneTown.emtiyaz.Current(), 3);
    }
}
