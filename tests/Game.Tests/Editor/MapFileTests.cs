/*
 * Drives the map editor through saving, opening and deleting maps, and checks the file on disk,
 * the last question shown and the editor's own state after each step. Each editor test builds its
 * own EditorFixture, sets the map's name, level, gold and elixir with Describe, places buildings,
 * then presses the editor's buttons. Questions are answered with Answer, where 0 goes ahead and 1
 * declines, and nothing on disk changes until the answer is given. The name and value checks call
 * MapFiles and UIDialogNew directly, and a non-null result is the reason for refusal.
 */
namespace LastBase.Game.Tests.Editor;

using System.Text;
using LastBase.Game.Editor;
using LastBase.Game.Town;

/// <summary>Map files: save, open and delete, the names refused, replacing asks, unreadable maps reported.</summary>
public class MapFileTests
{
    [Fact]
    public void AMapSavedOpensAgainAsItWasAndDeletingRemovesItsFile()
    {
        using var f = new EditorFixture();
        f.Edit.Describe(true, "Outpost 7", 2, 12500, 800);
        f.Place(Building.KindTownHall);
        var cannon = f.Place(11);
        f.Drag(cannon, 3, 4);
        f.Place(Building.KindWall);
        // Taken before saving, so that the text read back later is compared with the map as it was
        // built, including the dragged cannon.
        string before = f.MapText();

        f.Edit.OnButtonSave();
        Assert.Equal("Save: Mapname Outpost 7.xml Saved", f.LastQuestion);
        Assert.True(File.Exists(f.MapPath("Outpost 7")));
        // Saving empties the undo history, so the state on disk becomes the new starting point.
        Assert.False(f.Edit.History.CanUndo);

        // Clears the edited map first. Without this the comparison below would pass even if
        // loading did nothing.
        f.Edit.Reset(1);
        f.Edit.OnButtonLoad("Outpost 7");
        Assert.Equal(before, f.MapText());
        Assert.Equal((2, 12500d, 800d), (f.Edit.TownHallLevel, f.Edit.Gold, f.Edit.Elixir));

        UIDialogFile.Show(f.MapsFolder, MapFiles.Mask);
        Assert.Equal(["Outpost 7"], UIDialogFile.instance!.Names);
        f.Edit.DeleteMap("Outpost 7");
        // DeleteMap only asks. The file must still exist here, and goes once answer 0 is given
        // below.
        Assert.StartsWith("Delete: Delete the map Outpost 7.xml?", f.LastQuestion);
        Assert.True(File.Exists(f.MapPath("Outpost 7")));
        f.Answer(0);
        Assert.False(File.Exists(f.MapPath("Outpost 7")));
        // Deleting removes the file but leaves the map open in the editor as it was.
        Assert.Equal(before, f.MapText());
    }

    /// <summary>
    /// The cases cover blank names, path parts, dots, an extension, punctuation and spaces at
    /// either end. The last is plain letters and digits, so its length is what gets it refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("../town")]
    [InlineData("maps/base")]
    [InlineData("a\\b")]
    [InlineData("base..old")]
    [InlineData("base.xml")]
    [InlineData("name:with*marks")]
    [InlineData(" leading")]
    [InlineData("trailing ")]
    [InlineData("a12345678901234567890123456789012345678901234567890123456789012345")]
    public void NamesThatAreNotPlainNamesAreRefusedWithTheReason(string name)
    {
        Assert.NotNull(MapFiles.NameProblem(name));
        // The level, gold and elixir are ordinary values here, which leaves the name as the cause
        // of the refusal.
        Assert.NotNull(UIDialogNew.Check(name, "1", "0", "0", out _, out _, out _));
        // PathOf repeats the check and throws, so a caller that skipped NameProblem still gets no
        // path for such a name.
        Assert.Throws<ArgumentException>(() => MapFiles.PathOf("/tmp", name));
    }

    [Theory]
    [InlineData("Base one")]
    [InlineData("base_2-b")]
    [InlineData("قلعه")]
    public void PlainNamesAreAccepted(string name) => Assert.Null(MapFiles.NameProblem(name));

    /// <summary>
    /// Levels 0 and 7 are out of range and x is no number; then comes a negative amount of gold. In
    /// the last case 1,000 is a valid amount, so the elixir text is what fails.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "0")]
    [InlineData("7", "0", "0")]
    [InlineData("x", "0", "0")]
    [InlineData("2", "-5", "0")]
    [InlineData("2", "1,000", "lots")]
    public void TheMapDialogSaysWhyAValueCannotBeUsed(string level, string gold, string elixir)
    {
        using var f = new EditorFixture();
        Assert.NotNull(UIDialogNew.Check("ok name", level, gold, elixir, out _, out _, out _));
    }

    [Fact]
    public void TheMapDialogAcceptsThousandsSeparators()
    {
        using var f = new EditorFixture();
        // Spaces around a number are ignored and commas are dropped: " 4 " gives 4 and "12,500"
        // gives 12500.
        Assert.Null(UIDialogNew.Check("ok", " 4 ", "12,500", "1,000,000", out int level, out double gold, out double elixir));
        Assert.Equal((4, 12500d, 1000000d), (level, gold, elixir));
    }

    [Fact]
    public void SavingRefusesAHeldBuildingOrAMissingNameAndAsksBeforeReplacingAnotherMap()
    {
        using var f = new EditorFixture();
        f.Edit.OnButtonSave();
        Assert.Equal("Warning: Create map before Saving", f.LastQuestion);
        f.Edit.Describe(true, "Twin", 1, 0, 0);
        // Pressing a card leaves the new building held, not landed, and that state blocks the
        // save.
        f.Edit.CardPressed(f.Card(Building.KindTownHall));
        f.Edit.OnButtonSave();
        Assert.Equal("Warning: All buildings must be landed before saving", f.LastQuestion);
        Assert.False(File.Exists(f.MapPath("Twin")));

        // The refused saves wrote nothing, so the folder is made here before a foreign file is put
        // in it.
        Directory.CreateDirectory(f.MapsFolder);
        File.WriteAllText(f.MapPath("Twin"), "someone else's map");
        // Ends the holding, so the next save gets past the landing check and reaches the question
        // about replacing. The building stays on the map, as the saved text shows below.
        f.Edit.OnTouch(EditorFixture.Nowhere);
        f.Edit.OnButtonSave();
        Assert.StartsWith("Save: A map named Twin.xml already exists", f.LastQuestion);
        f.Answer(1);
        Assert.Equal("someone else's map", File.ReadAllText(f.MapPath("Twin")));
        // Declining is not remembered: a second press asks again, and answer 0 then replaces the
        // file.
        f.Edit.OnButtonSave();
        f.Answer(0);
        Assert.Contains("<Building Type=\"0\"", File.ReadAllText(f.MapPath("Twin")));
        // Saving the same map again replaces its own file without asking.
        int asked = f.Questions.Count;
        f.Edit.OnButtonSave();
        // One more entry is the message that the map was saved. A question about replacing would
        // have been left as the last one instead.
        Assert.Equal(asked + 1, f.Questions.Count);
        Assert.Equal("Save: Mapname Twin.xml Saved", f.LastQuestion);
        Assert.Empty(Directory.GetFiles(f.MapsFolder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void AMapThatCannotBeReadIsReportedByNameAndLeftAsItIs()
    {
        using var f = new EditorFixture();
        f.Edit.Describe(true, "Kept", 1, 0, 0);
        f.Place(Building.KindTownHall);
        string editing = f.Document();
        Directory.CreateDirectory(f.MapsFolder);
        // The gold is readable but the building type is not, so a loader that applied values while
        // reading would leave 12 gold behind. The comparison with the edited document below
        // catches that.
        const string broken = "<Map><Gold value=\"12\"/><Building Type=\"99\" Level=\"1\"/></Map>";
        File.WriteAllText(f.MapPath("Broken"), broken);

        f.Edit.OnButtonLoad("Broken");
        Assert.StartsWith("Error: Broken.xml cannot be read", f.LastQuestion);
        Assert.Equal(broken, File.ReadAllText(f.MapPath("Broken")));
        Assert.Equal(editing, f.Document());

        f.Edit.OnButtonLoad("Missing");
        Assert.Equal("Error: Missing.xml Not found", f.LastQuestion);
    }

    /// <summary>Damaged map files open or are reported; nothing throws, and a map that opens saves and opens again.</summary>
    [Fact]
    public void RandomlyDamagedMapsOpenOrAreReported()
    {
        using var f = new EditorFixture();
        f.Edit.Describe(true, "Sample", 3, 5000, 4000);
        f.Place(Building.KindTownHall);
        f.Place(Building.KindHut);
        f.Place(11);
        f.Place(Building.KindWall);
        f.Place(Building.KindWall);
        f.Edit.OnButtonSave();
        string good = File.ReadAllText(f.MapPath("Sample"));
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var rng = new Random(1812);
        const string alphabet = "<>/=\" 0123456789-.eETrueFalsMapBuildingTypeLevel&;x";
        int opened = 0, reported = 0;
        for (int round = 0; round < 120; round++)
        {
            var text = new StringBuilder(good);
            int edits = rng.Next(1, 6);
            // Stops once the text is empty, because indexing or replacing a character at position
            // 0 would then throw.
            for (int e = 0; e < edits && text.Length > 0; e++)
            {
                int at = rng.Next(text.Length);
                switch (rng.Next(4))
                {
                    // The cut is limited to what is left: with 3 characters after the position and
                    // 11 drawn, 3 are removed.
                    case 0: text.Remove(at, Math.Min(rng.Next(1, 12), text.Length - at)); break;
                    case 1: text.Insert(at, alphabet[rng.Next(alphabet.Length)]); break;
                    case 2: text[at] = alphabet[rng.Next(alphabet.Length)]; break;
                    // Copies up to 40 characters from a start in the first half. With 10
                    // characters the start is 0 to 4 and the length 5, so the copy ends inside the
                    // text.
                    default: text.Insert(at, text.ToString(rng.Next(text.Length / 2), Math.Min(40, text.Length / 2))); break;
                }
            }
            File.WriteAllText(f.MapPath("Damaged"), text.ToString());
            int asked = f.Questions.Count;
            f.Edit.OnButtonLoad("Damaged");
            f.Scene.Host.Step();
            // The name tells the outcome: it becomes Damaged only when the map opened. A refused
            // map leaves the earlier name and must add exactly one message.
            if (f.Edit.Filename != "Damaged")
            {
                Assert.Equal(asked + 1, f.Questions.Count);
                Assert.StartsWith("Error: Damaged.xml", f.LastQuestion);
                reported++;
                continue;
            }
            // Saving under another name leaves the damaged file alone, and keeps a stale Damaged
            // from being taken for success in the next round.
            f.Edit.Filename = "Resaved";
            Assert.True(f.Edit.SaveNow());
            f.Edit.OnButtonLoad("Resaved");
            Assert.Equal("Resaved", f.Edit.Filename);
            f.Edit.Filename = "Sample";
            opened++;
        }
        // Both outcomes must occur, or the rounds would have exercised just one side of the
        // loader.
        Assert.True(opened > 0 && reported > 0, $"opened {opened}, reported {reported}");
    }
}
