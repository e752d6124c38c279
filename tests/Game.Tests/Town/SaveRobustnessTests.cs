/*
 * Feeds damaged saves to the town and checks that each one ends in one of two ways. LoadAndCheck
 * is the centre: it writes the text as the save, loads, steps three frames and returns Loads or
 * Asks after checking what must hold for that outcome, with AssertWithinRules covering a loaded
 * town. The named tests change known things in a document; the last one draws 2000 random
 * combinations from the Mutate helpers. The tests around the backup and the failing disk use the
 * same fixture to check that existing files survive.
 */
namespace LastBase.Game.Tests.Town;

using System.Text;
using System.Xml;
using LastBase.Game.Data;
using LastBase.Game.Town;

/// <summary>
/// Damaged and hand-edited saves: every one either loads into a town within the game's rules (and what the game
/// then writes loads again) or stops with the question that names the file, writing nothing.
/// </summary>
public sealed class SaveRobustnessTests : IDisposable
{
    // An hour after the fixture was saved: the jobs running in it finish in the first frame.
    private readonly SceneFixture _f = new(start: DevelopedTown.SavedAt.AddHours(1));

    public void Dispose() => _f.Dispose();

    private static XmlDocument Fixture()
    {
        var doc = new XmlDocument();
        doc.Load(DevelopedTown.FixturePath);
        return doc;
    }

    private static string Text(XmlDocument doc)
    {
        var sb = new StringBuilder();
        // CheckCharacters is off so that values holding control characters, which the random
        // damage can produce, are written out instead of throwing. The writer must be disposed
        // before the builder is read, or buffered text would be missing.
        using (var w = XmlWriter.Create(sb, new XmlWriterSettings { Indent = true, CheckCharacters = false })) doc.Save(w);
        return sb.ToString();
    }

    public enum Outcome { Loads, Asks }

    /// <summary>Loads <paramref name="text"/> as the save, runs a few frames and checks the outcome both ways:
    /// a town within the rules whose next save reads back, or the question and an untouched file.</summary>
    private Outcome LoadAndCheck(string text, string? named = null)
    {
        File.WriteAllText(_f.ConfigPath, text);
        _f.Questions.Clear();
        _f.Answers.Clear();
        var town = _f.Load();
        _f.Host.Step(3);

        if (town.LoadProblem is not null)
        {
            string question = Assert.Single(_f.Questions);
            Assert.Contains(_f.ConfigPath, question);
            if (named is not null) Assert.Contains(named, question);
            town.Save();
            Assert.Equal(text, File.ReadAllText(_f.ConfigPath));
            Assert.Empty(_f.Ground.AllBuildings());
            Assert.Equal(0, KoUnitManager.instance!.GetLiveUnitCount());
            return Outcome.Asks;
        }

        Assert.Empty(_f.Questions);
        AssertWithinRules();
        // A failed save reports itself through an alert, so after clearing, an empty list means
        // the write went through.
        _f.Alerts.Clear();
        town.Save();
        Assert.Empty(_f.Alerts);
        var written = MapDocument.Read(_f.ConfigPath, useEncryption: true);
        // The current time in the file shows that this save replaced the text put there above.
        Assert.Equal(_f.Now(), written["Time"]!.GetAttribute("value"));
        var back = SavedTown.Read(written, KtDatabase.instance!, 40 * 40);
        // Only buildings that pass IsSaved are expected in the file, so the rest are not counted.
        Assert.Equal(_f.Ground.AllBuildings().Count(b => b.IsSaved()), back.Buildings.Count);
        return Outcome.Loads;
    }

    /// <summary>What the game itself can produce: levels it has, no upgrade past the last level, timers within
    /// their full time, produce within the building's capacity, queues and camps within their space.</summary>
    private void AssertWithinRules()
    {
        var db = KtDatabase.instance!;
        int housedUnits = 0;
        foreach (var b in _f.Ground.AllBuildings())
        {
            int levels = b.bt!.Defs.Count;
            Assert.InRange(b.Level, 0, levels);
            Assert.False(b.InUpgrade && b.Level >= levels, $"kind {b.Type} upgrades past its last level");
            if (b.InUpgrade) Assert.InRange(b.UpgradeTimeLeft, 0, b.UpgradeTimeTotal);
            if (b.InRemove) Assert.InRange(b.RemoveTimeLeft, 0, b.RemoveTimeTotal);
            // A building without a definition or without a product has capacity 0, so its
            // Production must be exactly 0.
            float cap = b.def is { eProductionType: not PayType.None } d ? d.Capacity[(int)d.eProductionType] : 0;
            Assert.InRange(b.Production, 0, cap);
            Assert.InRange(b.stufChild, 0, Building.ObstacleVariants - 1);
            if (b.Type == Building.KindFactory)
            {
                int queued = b.queUnitGen.Sum(q => q.Count * q.at.HousingSpace);
                // The building keeps a running total beside the queue, and the two must agree.
                Assert.Equal(queued, b.UnitGenHousingSpaceTotal);
                Assert.All(b.queUnitGen, q => Assert.InRange(q.Count, 1, 1000));
                Assert.All(b.queUnitGen, q => Assert.InRange(q.timeLeft, 0, q.at.TrainingTime));
                int largest = db.Armies.Max(a => a.HousingSpace);
                // The queue may pass its limit by less than one largest unit: with a limit of 20
                // and a largest unit of 5, a sum of 24 passes and 25 fails.
                Assert.True(queued < (b.def?.TrainingQueueMax ?? 0) + largest, $"a queue of {queued}");
            }
            if (b.Type == Building.KindCamp)
            {
                Assert.InRange(b.GetUnitHousingSpaceTotal(), 0, b.def?.TroopCapacity ?? 0);
                housedUnits += b.Units.Sum(l => l.Count);
            }
        }
        // Units listed in the camps and units alive in the scene are two records of the same
        // thing; clamping one without the other would show up here.
        Assert.Equal(housedUnits, KoUnitManager.instance!.GetLiveUnitCount());
        Assert.InRange(SceneTown.Gold.Current(), 0, SceneTown.Gold.Max());
        Assert.InRange(SceneTown.Elixir.Current(), 0, SceneTown.Elixir.Max());
    }

    /// <summary>
    /// XPath relative to the root. The type filter applies first, so [1] picks the first building
    /// of that kind.
    /// </summary>
    private const string Camp = "Building[@Type='8'][1]";
    private const string Factory = "Building[@Type='7']";
    private const string Mine = "Building[@Type='3'][1]";

    /// <summary>
    /// Each row gives a path, an attribute, its new value and the outcome. For Production, finite
    /// numbers outside the rules load and are clamped, while text that gives no finite float is
    /// refused: 1E+30 fits a float, whose limit is about 3.4E+38, and 1E+39 does not.
    /// </summary>
    [Theory]
    // Counts below zero or beyond the space: clamped.
    [InlineData(Factory + "/GenQue[1]", "Count", "-3", Outcome.Loads)]
    [InlineData(Factory + "/GenQue[1]", "Count", "1000000", Outcome.Loads)]
    [InlineData(Camp + "/Unit", "value", "10000,0,0,0,0,0,0,0,0,0,0,0", Outcome.Loads)]
    [InlineData(Camp + "/Unit", "value", "1000000,1000000,0,0,0,0,0,0,0,0,0,1000000", Outcome.Loads)]
    [InlineData(Camp + "/Unit", "value", "-4,2", Outcome.Loads)]
    // Kinds the definitions do not have, and lists longer than there are kinds: refused.
    [InlineData(Factory + "/GenQue[1]", "unitID", "99", Outcome.Asks)]
    [InlineData(Camp + "/Unit", "value", "10,6,4,3,2,0,0,0,0,0,0,0,0", Outcome.Asks)]
    [InlineData("Building[1]", "Type", "99", Outcome.Asks)]
    // Levels and work: no level the kind lacks, no upgrade past the last one (a builder hut has one level).
    [InlineData("Building[@Type='1'][1]", "InUpgrade", "True", Outcome.Loads)]
    [InlineData("Building[@Type='0']", "Level", "99", Outcome.Loads)]
    [InlineData("Building[@Type='0']", "Level", "-2", Outcome.Loads)]
    [InlineData("Building[@Type='10'][1]", "UpgradeCompleted", "True", Outcome.Loads)]
    // Numbers: one strict reader; finite values outside the rules are clamped.
    [InlineData(Mine, "Production", "NaN", Outcome.Asks)]
    [InlineData(Mine, "Production", "Infinity", Outcome.Asks)]
    [InlineData(Mine, "Production", "1E+39", Outcome.Asks)]
    [InlineData(Mine, "Production", "1,5", Outcome.Asks)]
    [InlineData(Mine, "Production", "-1E+30", Outcome.Loads)]
    [InlineData(Mine, "Production", "1E+30", Outcome.Loads)]
    [InlineData(Factory + "/GenQue[1]", "timeLeft", "-1E+30", Outcome.Loads)]
    [InlineData("Building[@Type='8'][3]", "UpgradeTimeLeft", "3E+38", Outcome.Loads)]
    [InlineData("Building[@Type='10'][1]", "stufChild", "99", Outcome.Loads)]
    [InlineData("Building[@Type='0']", "TilePosX", "3E+38", Outcome.Loads)]
    [InlineData("ExpTotal", "value", "-5", Outcome.Asks)]
    // The jobs that finish during the time away add experience to the largest total there is.
    [InlineData("ExpTotal", "value", "2147483647", Outcome.Loads)]
    [InlineData("Gold", "value", "-1E+300", Outcome.Loads)]
    [InlineData("Time", "value", "0001-01-01 00:00:00", Outcome.Loads)]
    public void One_value_changed_in_the_developed_town_is_clamped_or_asked_about(string path, string attribute, string value, Outcome expected)
    {
        var doc = Fixture();
        // A path that finds nothing throws, since an unchanged document would load and pass for
        // the wrong reason.
        var e = (XmlElement?)doc.DocumentElement!.SelectSingleNode(path) ?? throw new InvalidOperationException("no " + path);
        e.SetAttribute(attribute, value);

        // A refusal has to name the changed attribute, so that the question points at the real
        // cause.
        Assert.Equal(expected, LoadAndCheck(Text(doc), expected == Outcome.Asks ? attribute : null));
    }

    [Fact]
    public void Camps_house_what_fits_and_queues_hold_what_the_factory_takes()
    {
        var doc = Fixture();
        var root = doc.DocumentElement!;
        ((XmlElement)root.SelectSingleNode(Camp + "/Unit")!).SetAttribute("value", "1000000,3,0,0,0,0,0,0,0,0,0,0");
        var queue = (XmlElement)root.SelectSingleNode(Factory + "/GenQue[1]")!;
        queue.SetAttribute("Count", "1000000");
        queue.SetAttribute("timeLeft", "1E+30");
        // No time away: the queue trains for three frames only.
        ((XmlElement)root.SelectSingleNode("Time")!).SetAttribute("value", _f.Now());

        Assert.Equal(Outcome.Loads, LoadAndCheck(Text(doc)));

        var camp = _f.Ground.GetBuilding(4, 16)!;
        // The first entry fills the whole camp, which leaves no space for the three units of the
        // second.
        Assert.Equal(camp.def!.TroopCapacity, camp.Units[0].Count);
        Assert.Empty(camp.Units[1]);
        var factory = _f.Buildings(Building.KindFactory).Single();
        var head = factory.queUnitGen[0];
        Assert.Equal((0, factory.def!.TrainingQueueMax), (head.unitID, head.Count));
        // 1E+30 was cut to the full training time; comparing with no decimals leaves room for the
        // three frames trained since.
        Assert.Equal(head.at.TrainingTime, head.timeLeft, 0);
        // The queue was full: the second entry could not be queued.
        Assert.Single(factory.queUnitGen);
    }

    [Fact]
    public void A_file_with_more_buildings_than_the_ground_has_cells_is_refused_before_any_is_built()
    {
        var body = new StringBuilder();
        // The loop includes its upper bound, which makes 1601 buildings for 1600 cells, one too
        // many.
        for (int i = 0; i <= 40 * 40; i++)
            body.Append("<Building Type=\"2\" Level=\"1\" TilePosX=\"0\" TilePosY=\"0\" InUpgrade=\"False\" UpgradeCompleted=\"False\" UpgradeTimeLeft=\"0\" Production=\"0\" />");
        Assert.Equal(Outcome.Asks, LoadAndCheck("<Map>" + body + "</Map>", "cells"));
    }

    /// <summary>
    /// The first text has a document type with nested entities, the second a root other than Map;
    /// both are well-formed XML.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE Map [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><Map><Gold value=\"1\" /><X v=\"&b;\" /></Map>")]
    [InlineData("<Town><Gold value=\"1\" /><Gem value=\"1\" /></Town>")]
    public void Documents_no_game_writes_are_refused(string text)
    {
        Assert.Equal(Outcome.Asks, LoadAndCheck(text));
    }

    [Fact]
    public void A_backup_that_cannot_be_read_either_is_not_offered_and_is_kept_aside_with_the_save()
    {
        // Well-formed XML with an unusable number: the backup must be read as a town, not just
        // parsed, to be found bad.
        File.WriteAllText(_f.ConfigPath + ".bak", "<Map><Gold value=\"NaN\" /></Map>");
        Assert.Equal(Outcome.Asks, LoadAndCheck("<Map>broken"));

        string question = Assert.Single(_f.Questions);
        Assert.Contains("نسخه پشتیبان هم خوانده نمی شود", question);
        Assert.Null(_f.Town.LoadProblem!.BackupPath);
        _f.Answers[0]!(0);
        _f.Host.Step();

        Assert.True(_f.Town.bFirstRun);
        // This pattern does not match the backup's name, which has .bak before the suffix, so the
        // two are counted apart.
        Assert.Single(Directory.GetFiles(_f.SaveDir, "Config.xml.unreadable-*"));
        Assert.Equal("<Map><Gold value=\"NaN\" /></Map>", File.ReadAllText(Assert.Single(Directory.GetFiles(_f.SaveDir, "Config.xml.bak.unreadable-*"))));
    }

    /// <summary>A stream on the temporary file that takes a few bytes and then reports a full disk.</summary>
    private sealed class FullDisk(Stream inner) : Stream
    {
        /// <summary>
        /// Bytes still accepted, fewer than a save needs, so the failure comes after part of the
        /// file is written.
        /// </summary>
        private int _room = 64;
        /// <summary>
        /// Write-only and unseekable: a caller that tries to read, seek or truncate gets an
        /// exception.
        /// </summary>
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Passes on what fits and then throws: with 64 bytes of room, a write of 100 stores 64
            // and fails. Later writes of any length above zero store nothing and fail too.
            int n = Math.Min(count, _room);
            inner.Write(buffer, offset, n);
            _room -= n;
            if (n < count) throw new IOException("No space left on device");
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only folder")]
    public void A_save_that_cannot_be_written_tells_the_player_once_and_keeps_the_previous_files(string fault)
    {
        _f.Load();
        SceneTown.Gem.ChangeTo(111);
        // Saved twice so that the save and its backup both hold Gem 111 before the fault begins.
        _f.Town.Save();
        _f.Town.Save();
        string config = File.ReadAllText(_f.ConfigPath), backup = File.ReadAllText(_f.ConfigPath + ".bak");
        _f.Alerts.Clear();

        var folder = _f.Host.Engine.SaveFolder;
        folder.OpenForWrite = fault == "full disk"
            ? path => new FullDisk(new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            : path => throw new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
        SceneTown.Gem.ChangeTo(222);
        _f.Town.Save();
        // The second failure must stay silent: the list below holds one alert for two saves.
        _f.Town.Save();

        Assert.Equal(["ذخیره بازی ممکن نشد: " + _f.ConfigPath], _f.Alerts);
        Assert.Equal(config, File.ReadAllText(_f.ConfigPath));
        Assert.Equal(backup, File.ReadAllText(_f.ConfigPath + ".bak"));
        Assert.Equal(["Config.xml", "Config.xml.bak"], Directory.GetFiles(_f.SaveDir).Select(Path.GetFileName).Order());

        // Once the storage takes writes again, the next save goes through.
        folder.OpenForWrite = null;
        _f.Town.Save();
        Assert.Equal("222", MapDocument.Read(_f.ConfigPath, useEncryption: true)["Gem"]!.GetAttribute("value"));
        Assert.Single(_f.Alerts);
    }

    // Random damage ---------------------------------------------------------------------------------------------

    private static readonly string[] Values =
    [
        "", " ", "0", "1", "-1", "-3", "2", "7", "8", "10", "12", "13", "22", "23", "99", "255", "10000", "1000000",
        "2147483647", "2147483648", "-2147483648", "-2147483649", "0.5", "-0.5", "1E+30", "-1E+30", "1E+39", "3E+38",
        "NaN", "Infinity", "-Infinity", "True", "False", "TRUE", "yes", "abc", "1,5", "1,2,3", "0,0,0,0,0,0,0,0,0,0,0,0",
        "1,1,1,1,1,1,1,1,1,1,1,1,1", "1000000,0,0,0,0,0,0,0,0,0,0,0", "-5,-5,-5", "2026-12-20 12:00:00",
        "0001-01-01 00:00:00", "9999-12-31 23:59:59", "2026-13-40 25:61:61", "٣", "&lt;", "\u0000x",
    ];

    /// <summary>
    /// Draws a small integer, a number of magnitude up to about 1E+39, the old value with one
    /// character exchanged, or an entry of Values. An empty old value has no character to remove,
    /// so that case falls through to the table. Inserting at rng.Next(old.Length) fits the
    /// shortened string: "10" becomes one character, and the positions 0 and 1 are both valid.
    /// </summary>
    private static string RandomValue(Random rng, string old) => rng.Next(4) switch
    {
        0 => rng.Next(-100000, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture),
        1 => (rng.NextDouble() * Math.Pow(10, rng.Next(-5, 40)) * (rng.Next(2) == 0 ? -1 : 1)).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        2 when old.Length > 0 => old.Remove(rng.Next(old.Length), 1).Insert(rng.Next(old.Length), ((char)rng.Next(32, 127)).ToString()),
        _ => Values[rng.Next(Values.Length)],
    };

    private static XmlElement RandomElement(Random rng, XmlElement root)
    {
        // The root is left out, so the changes never remove or rename it. The document needs at
        // least one other element, or the index below throws.
        var all = root.SelectNodes("//*")!.Cast<XmlElement>().Where(e => e != root).ToList();
        return all[rng.Next(all.Count)];
    }

    /// <summary>One random change of the document: a value, an attribute, an element.</summary>
    private static void MutateDocument(Random rng, XmlDocument doc)
    {
        var root = doc.DocumentElement!;
        var e = RandomElement(rng, root);
        var attributes = e.Attributes.Cast<XmlAttribute>().ToList();
        // Three of the eight draws change a value, so that is the most frequent damage; the others
        // each have one draw. An element without attributes leaves cases 0 to 3 without effect.
        switch (rng.Next(8))
        {
            case 0:
            case 1:
            case 2:
                if (attributes.Count > 0)
                {
                    var a = attributes[rng.Next(attributes.Count)];
                    a.Value = RandomValue(rng, a.Value);
                }
                break;
            case 3:
                if (attributes.Count > 0) e.RemoveAttribute(attributes[rng.Next(attributes.Count)].Name);
                break;
            case 4:
                e.ParentNode!.RemoveChild(e);
                break;
            case 5:
                for (int i = rng.Next(1, 4); i > 0; i--) e.ParentNode!.InsertAfter(e.CloneNode(true), e);
                break;
            case 6:
                // A child a building does not usually have, or a second one.
                var target = (XmlElement?)root.SelectNodes("Building")!.Item(rng.Next(root.SelectNodes("Building")!.Count)) ?? root;
                // The child may land on a kind that has no queue or camp; without a Building
                // element it goes to the root.
                var child = doc.CreateElement(rng.Next(2) == 0 ? "GenQue" : "Unit");
                if (child.Name == "GenQue")
                {
                    child.SetAttribute("unitID", RandomValue(rng, "1"));
                    child.SetAttribute("Count", RandomValue(rng, "3"));
                    child.SetAttribute("timeLeft", RandomValue(rng, "10"));
                }
                else child.SetAttribute("value", RandomValue(rng, "1,2,3"));
                target.AppendChild(child);
                break;
            default:
                if (e.ParentNode is XmlElement parent)
                {
                    string[] names = ["Building", "Unit", "GenQue", "Gold", "Time", "Map", "Other"];
                    // An XmlElement's name cannot be changed, so a new element takes over the
                    // attributes and children. AppendChild moves a child out of the old element,
                    // which is what ends the loop.
                    var renamed = doc.CreateElement(names[rng.Next(names.Length)]);
                    foreach (var a in attributes) renamed.SetAttribute(a.Name, a.Value);
                    while (e.FirstChild is { } c) renamed.AppendChild(c);
                    parent.ReplaceChild(renamed, e);
                }
                break;
        }
    }

    /// <summary>Damage to the text as a disk would do it: cut short, characters lost, replaced or added.</summary>
    private static string MutateText(Random rng, string text)
    {
        // There is no position to damage in an empty text; the replacing branch would index past
        // its end.
        if (text.Length == 0) return text;
        int at = rng.Next(text.Length);
        return rng.Next(4) switch
        {
            0 => text[..at],
            1 => text.Remove(at, Math.Min(text.Length - at, rng.Next(1, 8))),
            2 => text[..at] + (char)rng.Next(1, 256) + text[(at + 1)..],
            _ => text.Insert(at, ((char)rng.Next(1, 256)).ToString()),
        };
    }

    /// <summary>Damage to the encrypted form: a byte of the cipher text changed, or the Base64 text damaged.</summary>
    private static string MutateEncrypted(Random rng, string body)
    {
        // The body is the root's inner XML, which is what an encrypted save holds between its Map
        // tags.
        string cipher = KoUtil.Encrypt(body);
        if (rng.Next(2) == 0)
        {
            byte[] bytes = Convert.FromBase64String(cipher);
            // The mask runs from 1 to 255; leaving out 0 guarantees that the byte changes.
            bytes[rng.Next(bytes.Length)] ^= (byte)rng.Next(1, 256);
            cipher = Convert.ToBase64String(bytes);
        }
        else cipher = MutateText(rng, cipher);
        return "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Map>" + cipher + "</Map>";
    }

    [Fact]
    public void Thousands_of_randomly_damaged_saves_each_load_within_the_rules_or_ask()
    {
        // The developed town with most of its walls taken out, to keep the runs short; everything else stays.
        var valid = Fixture();
        // Keeps six walls. ToList fixes the selection before elements are removed from the
        // document it came from.
        foreach (var wall in valid.DocumentElement!.SelectNodes("Building[@Type='2']")!.Cast<XmlElement>().Skip(6).ToList())
            valid.DocumentElement.RemoveChild(wall);

        // The fixed seed repeats the same damage in each execution, so a run number from a failure
        // can be found again.
        var rng = new Random(20261224);
        // Counted so that the end can demand over 400 of each; without that, a loader that refuses
        // everything would pass.
        int loads = 0, asks = 0;
        for (int run = 0; run < 2000; run++)
        {
            foreach (var f in Directory.GetFiles(_f.SaveDir)) File.Delete(f);
            var doc = (XmlDocument)valid.CloneNode(true);
            int changes = rng.Next(1, 4);
            for (int i = 0; i < changes; i++) MutateDocument(rng, doc);
            string text = Text(doc);
            // One draw in six damages the text and one in six encrypts and damages; the other four
            // keep the edited document as plain XML.
            switch (rng.Next(6))
            {
                case 0:
                    text = MutateText(rng, text);
                    break;
                case 1:
                    text = MutateEncrypted(rng, doc.DocumentElement!.InnerXml);
                    break;
            }
            // Now and then a backup, itself damaged or not: the question offers it only when it loads.
            if (rng.Next(4) == 0) File.WriteAllText(_f.ConfigPath + ".bak", rng.Next(2) == 0 ? Text(valid) : MutateText(rng, Text(valid)));

            try
            {
                if (LoadAndCheck(text) == Outcome.Loads) loads++;
                else
                {
                    asks++;
                    var problem = _f.Town.LoadProblem!;
                    // A backup that is offered must read as a town; if it does not, Read throws
                    // and the run fails.
                    if (problem.BackupPath is not null)
                        SavedTown.Read(MapDocument.Read(problem.BackupPath, useEncryption: true), KtDatabase.instance!, 40 * 40);
                }
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"run {run}: {e.Message}\n--- save ---\n{text}\n---", e);
            }
        }
        // Both outcomes are exercised in earnest.
        Assert.True(loads > 400 && asks > 400, $"{loads} loaded, {asks} asked");
    }
}
