using System.Globalization;
using System.Security.Cryptography;
using LastBase.Rules;
using LastBase.Server.Security;
using LastBase.Server.Storage;

namespace LastBase.Server.Pages;

/// <summary>
/// The economy's pages: the server applies the game's rules (src/Rules) to the stored wallet, so coins, gems and the
/// robot collection change only as the rules allow. Each change is read, decided and written back with one
/// conditional UPDATE that holds only while the stored wallet is still the one read; a concurrent change makes it
/// read and decide again. A refusal changes nothing and says why in Persian.
/// </summary>
internal sealed partial class GamePages
{
    private const int EconomyAttempts = 8;

    private Limit? _freeChests;
    private readonly Lock _chestRandomGate = new();
    private Random? _chestRandom;

    private void MapEconomy(RouteGroupBuilder g)
    {
        _freeChests = new("free-chest", 1, Economy.FreeChestHours * 3_600_000L);
        if (options.ChestSeed is { } seed) _chestRandom = new Random(seed);
        Add(g, "saveuserbots.php", PlayerPage(SaveUserBots));
        Add(g, "buyrobot.php", PlayerPage(BuyRobot));
        Add(g, "changegem.php", PlayerPage(ChangeGem));
        Add(g, "openchest.php", PlayerPage(OpenChest));
    }

    /// <summary>A uniform number in [0, 1): from the seeded source when one is configured (tests), else the secure source.</summary>
    private double ChestRandom()
    {
        if (_chestRandom is null) return RandomNumberGenerator.GetInt32(int.MaxValue) / (double)int.MaxValue;
        lock (_chestRandomGate) return _chestRandom.NextDouble();
    }

    private static Wallet? WalletOf(PlayerRecord p)
    {
        var robots = p.Robots.Length == 0 ? new long[Robots.Count] : Economy.ParseCollection(p.Robots);
        return robots is null ? null : new Wallet(robots, p.Coins, p.Gems);
    }

    /// <summary>"ok/robots/coins/gems", the wallet as stored after the change.</summary>
    private static string WalletReply(Wallet w, string? cards = null) => string.Create(CultureInfo.InvariantCulture,
        $"{Texts.Ok}/{(cards is null ? "" : cards + "/")}{w.RobotsText}/{w.Coins}/{w.Gems}");

    /// <summary>
    /// Reads the wallet, lets <paramref name="decide"/> change it and writes it back if nobody changed it meanwhile;
    /// the reply of a refusal, or of the stored change.
    /// </summary>
    private async ValueTask<string> ChangeWalletAsync(PlayerRecord first, CancellationToken ct,
        Func<Wallet, (Refusal refusal, Wallet after, string? cards)> decide)
    {
        var p = first;
        for (var attempt = 0; attempt < EconomyAttempts; attempt++)
        {
            if (WalletOf(p) is not { } before) return Texts.BadCollection;
            var (refusal, after, cards) = decide(before);
            if (refusal != Refusal.None) return RefusalText(refusal);
            if (after.Coins > options.MaxBalance || after.Gems > options.MaxBalance) return Texts.BalanceFull;
            if (await store.ReplaceWalletAsync(p.Id, p.Robots, p.Coins, p.Gems, after.RobotsText, after.Coins, after.Gems, ct))
                return WalletReply(after, cards);
            p = await store.GetPlayerAsync(p.Id, ct) ?? throw new BadInputException(Texts.UnknownPlayer, "player gone");
        }
        return Texts.TryAgain;
    }

    private static string RefusalText(Refusal r) => r switch
    {
        Refusal.NoSuchRobot => Texts.NoSuchRobot,
        Refusal.Owned => Texts.RobotOwned,
        Refusal.PreviousNotOwned => Texts.BuyPreviousFirst,
        Refusal.NotEnoughCoins => Texts.NotEnoughCoins,
        Refusal.NotEnoughGems => Texts.NotEnoughGems,
        Refusal.NoSuchRate => Texts.NoSuchRate,
        Refusal.NoSuchChest => Texts.NoSuchChest,
        _ => Texts.CollectionFull,
    };

    /// <summary>
    /// "saveuserbots.php" no longer sets balances or counts: it gives a new player the starting collection (robot 0),
    /// and answers "ok" to a save of the wallet as it is stored. Anything else is refused and changes nothing.
    /// </summary>
    private async ValueTask<string> SaveUserBots(PageCall ctx, IFormCollection f, PlayerRecord p)
    {
        var robots = CollectionRules.Normalize(Field(f, "userbots", options.RobotCount * 12 + 16), options.RobotCount, options.MaxRobotCopies);
        if (robots is null) return Texts.BadCollection;
        var coins = Number(f, "usercoin", options.MaxBalance);
        var gems = Number(f, "usergem", options.MaxBalance);
        if (p.Robots.Length == 0)
        {
            var start = string.Join(",", Robots.StartingCollection());
            if (robots != start || coins != p.Coins || gems != p.Gems) return Texts.WalletByRulesOnly;
            return await store.ReplaceWalletAsync(p.Id, "", p.Coins, p.Gems, start, p.Coins, p.Gems, ctx.RequestAborted)
                || (await store.GetPlayerAsync(p.Id, ctx.RequestAborted))?.Robots == start
                ? Texts.Ok : Texts.TryAgain;
        }
        return robots == p.Robots && coins == p.Coins && gems == p.Gems ? Texts.Ok : Texts.WalletByRulesOnly;
    }

    private ValueTask<string> BuyRobot(PageCall ctx, IFormCollection f, PlayerRecord p)
    {
        var index = Number(f, "robot", int.MaxValue);
        return ChangeWalletAsync(p, ctx.RequestAborted, w => (Economy.Buy(w, (int)index, out var after), after, null));
    }

    private ValueTask<string> ChangeGem(PageCall ctx, IFormCollection f, PlayerRecord p)
    {
        var gems = Number(f, "gems", options.MaxBalance);
        return ChangeWalletAsync(p, ctx.RequestAborted, w => (Economy.ChangeGems(w, gems, out var after), after, null));
    }

    private async ValueTask<string> OpenChest(PageCall ctx, IFormCollection f, PlayerRecord p)
    {
        var kind = Number(f, "chest", int.MaxValue);
        if (kind >= Chests.Kinds.Count) return Texts.NoSuchChest;
        if (kind == 0 && WalletOf(p) is not null &&
            !await limits.TryAsync(_freeChests!, p.Id.ToString(CultureInfo.InvariantCulture), ctx.RequestAborted))
            return Texts.FreeChestNotReady;
        // The cards are drawn once: a retry after a lost race draws no new cards.
        List<int>? drawn = null;
        return await ChangeWalletAsync(p, ctx.RequestAborted, w =>
        {
            var chest = Chests.Kinds[(int)kind];
            if (w.Gems < chest.Gems) return (Refusal.NotEnoughGems, w, null);
            drawn ??= Economy.DrawCards(chest, ChestRandom);
            var robots = (long[])w.Robots.Clone();
            foreach (var c in drawn)
                if (++robots[c] > options.MaxRobotCopies) return (Refusal.CollectionFull, w, null);
            return (Refusal.None, w with { Robots = robots, Gems = w.Gems - chest.Gems }, string.Join(",", drawn));
        });
    }
}
