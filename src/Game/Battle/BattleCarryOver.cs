namespace LastBase.Game.Battle;

using System.Globalization;
using LastBase.Game.Data;

/// <summary>
/// The outcome of a battle the town has not yet applied, as the battle keeps it in the preference "gameKilled":
/// "trophy delta/gold delta/elixir delta/lost units per kind, comma-separated" (the list may be empty).
/// </summary>
public sealed record BattleCarryOver(double Trophies, double Gold, double Elixir, int[] Casualties)
{
    public const string PrefKey = "gameKilled";

    /// <summary>The preference naming the battle whose outcome <see cref="PrefKey"/> holds.</summary>
    public const string IdPrefKey = "gameKilledId";

    /// <summary>The save element naming the last battle whose outcome was written into the save.</summary>
    public const string SettledElement = "SettledBattle";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Reads a "gameKilled" value for a database of <paramref name="unitKinds"/> unit kinds: the loss list gets one
    /// entry per kind, zeros where the value names none. A value that is not of this form raises
    /// <see cref="FormatException"/>.
    /// </summary>
    public static BattleCarryOver Parse(string value, int unitKinds)
    {
        var fields = value.Split('/');
        if (fields.Length != 4)
            throw new FormatException($"\"{value}\" has {fields.Length} fields, 4 are needed");
        double trophies = Number(fields[0], "trophy");
        double gold = Number(fields[1], "gold");
        double elixir = Number(fields[2], "elixir");
        var casualties = new int[Math.Max(0, unitKinds)];
        string list = fields[3].Trim();
        if (list.Length > 0)
        {
            var entries = list.Split(',');
            for (int i = 0; i < entries.Length; i++)
            {
                if (!int.TryParse(entries[i].Trim(), NumberStyles.AllowLeadingSign, Inv, out int lost) || lost < 0)
                    throw new FormatException($"lost unit entry {i + 1} \"{entries[i]}\" is not a count");
                if (i < casualties.Length) casualties[i] = lost;
            }
        }
        return new BattleCarryOver(trophies, gold, elixir, casualties);
    }

    /// <summary>The text form read by <see cref="Parse"/>.</summary>
    public string Format() =>
        MapDocument.Format(Trophies) + "/" + MapDocument.Format(Gold) + "/" + MapDocument.Format(Elixir) + "/" +
        MapDocument.FormatList(Casualties);

    private static double Number(string text, string what)
    {
        if (!double.TryParse(text.Trim(), NumberStyles.Float, Inv, out double value) || !double.IsFinite(value))
            throw new FormatException($"the {what} delta \"{text}\" is not a number");
        return value;
    }
}
