namespace LastBase.Game.Battle;

using System.Globalization;

/// <summary>
/// The result panel of a raid: whether the town held, the share the Titans destroyed, the crystals they carried off,
/// the trophy change and how many raiders the turrets brought down.
/// </summary>
public class UIRaidResult : UIBattleResult
{
    public const string HeldTitle = "پایگاه شما مقاومت کرد";
    public const string FellTitle = "تایتان ها پایگاه شما را غارت کردند";
    public const string RaidersCaption = "تایتان های نابود شده:";
    public const string OfCaption = "از";

    /// <summary>The preference that tells the town, when it next starts, what the last raid took.</summary>
    public const string LossPrefKey = "raidloss";

    public aiattacker? attacker;

    /// <summary>Takes over the parts of the battle's panel, which it then fills the raid's way.</summary>
    public void CopyFrom(UIBattleResult other)
    {
        panel = other.panel;
        title = other.title;
        destroyed = other.destroyed;
        gold = other.gold;
        elixir = other.elixir;
        trophies = other.trophies;
        lostUnits = other.lostUnits;
        lootCaption = other.lootCaption;
        titleBar = other.titleBar;
        stars = other.stars;
        winColor = other.winColor;
        loseColor = other.loseColor;
    }

    public override void Show(SceneBattle battle)
    {
        base.Show(battle);
        var loss = string.Join("/", new[] { SceneBattle.PlunderGold.Current(), SceneBattle.PlunderElixir.Current(), battle.showaddEmtiyaz }
            .Select(v => LastBase.Game.Data.KoNumber.Truncate(v).ToString(CultureInfo.InvariantCulture)));
        LastBase.Platform.Storage.PlayerPrefs.SetString(LossPrefKey, loss);
        LastBase.Platform.Storage.PlayerPrefs.Save();
        if (title is not null) title.text = battle.GameWin ? HeldTitle : FellTitle;
        if (lostUnits is not null && attacker is not null)
        {
            var inv = CultureInfo.InvariantCulture;
            int alive = KoUnitManagerLive();
            int down = Math.Max(0, attacker.spawned - alive);
            lostUnits.text = RaidersCaption + " " + down.ToString(inv) + " " + OfCaption + " " + attacker.total.ToString(inv);
        }
    }

    private static int KoUnitManagerLive() => LastBase.Game.Town.KoUnitManager.instance?.GetLiveUnitCount() ?? 0;
}
