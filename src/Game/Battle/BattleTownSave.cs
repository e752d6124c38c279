namespace LastBase.Game.Battle;

using System.Globalization;
using System.Text;
using System.Xml;
using LastBase.Game.Data;
using LastBase.Game.Town;

/// <summary>
/// Writes a battle's outcome into the town save: loot and trophies added to the totals, the lost units taken from
/// the army camps in order, and a mark naming the battle, so that a town that finds the same battle still pending
/// knows it has been settled already. The file is read with the same rules as the town reads it and replaced
/// atomically with its backup kept, in the form it was found (encrypted or plain). A file that cannot be read is
/// left untouched.
/// </summary>
public static class BattleTownSave
{
    /// <summary>The element naming the last battle written into the save.</summary>
    public const string SettledElement = BattleCarryOver.SettledElement;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public enum Result
    {
        /// <summary>The outcome is in the save.</summary>
        Written,
        /// <summary>There is no save to write into.</summary>
        NoSave,
        /// <summary>The save cannot be read (or written); nothing was changed.</summary>
        Unreadable,
    }

    /// <summary>Writes the outcome into the save at <paramref name="path"/>.</summary>
    public static Result Update(string path, bool useEncryption, double gold, double elixir, double trophies, int[] casualties,
        string battleId, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return Result.NoSave;
        try
        {
            string text = File.ReadAllText(path, Encoding.UTF8);
            var root = MapDocument.Parse(text, false);
            bool encrypted = root.SelectNodes("*")!.Count == 0 && root.InnerText.Trim().Length > 0;
            if (encrypted)
            {
                if (!useEncryption) throw new SaveFileException("the save file holds an encrypted town, but the save-file encryption is switched off");
                root = MapDocument.Parse(text, true);
            }
            if (!Apply(root, gold, elixir, trophies, casualties, battleId)) return Result.Unreadable;
            MapDocument.Write(path, root.OwnerDocument, encrypted, keepBackup: true);
            return Result.Written;
        }
        catch (Exception e) when (e is SaveFileException or FormatException or OverflowException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Result.Unreadable;
        }
    }

    /// <summary>
    /// Applies the outcome to a town document: "Gold", "Elixir" and "emtiyaz" values raised by the amounts (an
    /// element that is missing is added, none goes below 0), each army camp's unit counts lowered by the
    /// remaining losses in turn, and the battle's mark set. False when the root holds no elements.
    /// </summary>
    public static bool Apply(XmlElement root, double gold, double elixir, double trophies, int[] casualties, string battleId)
    {
        if (root.SelectNodes("*")!.Count == 0) return false;
        var left = (int[])casualties.Clone();
        bool sawGold = false, sawElixir = false, sawTrophies = false;
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement e) continue;
            switch (e.Name)
            {
                case "Gold":
                    Add(e, gold);
                    sawGold = true;
                    break;
                case "Elixir":
                    Add(e, elixir);
                    sawElixir = true;
                    break;
                case "emtiyaz":
                    Add(e, trophies);
                    sawTrophies = true;
                    break;
                case "Building" when MapDocument.Int(e, "Type") == 8:
                    foreach (XmlNode child in e.ChildNodes)
                        if (child is XmlElement unit && unit.Name == "Unit") TakeLosses(unit, left);
                    break;
            }
        }
        var doc = root.OwnerDocument;
        if (!sawGold && gold > 0) Value(root, "Gold", gold);
        if (!sawElixir && elixir > 0) Value(root, "Elixir", elixir);
        if (!sawTrophies && trophies > 0) Value(root, "emtiyaz", trophies);
        var mark = root[SettledElement] ?? (XmlElement)root.AppendChild(doc.CreateElement(SettledElement))!;
        mark.SetAttribute("value", battleId);
        return true;
    }

    /// <summary>The battle mark of a town document; none when it has none.</summary>
    public static string? SettledBattle(XmlElement root) => root[SettledElement]?.GetAttribute("value");

    private static void Value(XmlElement root, string name, double amount)
    {
        var e = root.OwnerDocument.CreateElement(name);
        e.SetAttribute("value", MapDocument.Format(Math.Max(0, amount)));
        root.AppendChild(e);
    }

    private static void Add(XmlElement e, double amount) =>
        e.SetAttribute("value", MapDocument.Format(Math.Max(0, MapDocument.Double(e, "value") + amount)));

    /// <summary>Lowers a camp's counts by the losses still to be taken; what the camp cannot give stays for the next camp.</summary>
    private static void TakeLosses(XmlElement unit, int[] left)
    {
        string value = unit.GetAttribute("value");
        var parts = value.Length == 0 ? [] : value.Split(',');
        var counts = new int[Math.Max(parts.Length, left.Length)];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, Inv, out counts[i]) || counts[i] < 0)
                throw new SaveFileException("Unit", "value", $"\"{parts[i]}\" is not a unit count");
        for (int i = 0; i < left.Length; i++)
        {
            if (left[i] <= 0) continue;
            if (counts[i] < left[i])
            {
                left[i] -= counts[i];
                counts[i] = 0;
            }
            else
            {
                counts[i] -= left[i];
                left[i] = 0;
            }
        }
        unit.SetAttribute("value", MapDocument.FormatList(counts));
    }
}
