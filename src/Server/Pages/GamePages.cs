using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using LastBase.Server.Mail;
using LastBase.Server.Security;
using LastBase.Rules;
using LastBase.Server.Storage;
using MimeKit;

namespace LastBase.Server.Pages;

/// <summary>
/// The pages of the game's protocol: POST forms in, plain UTF-8 text out. Bad input of any kind gets an error
/// text with status 200 (the game retries every other status forever) and changes nothing; only internal faults
/// answer 500.
/// </summary>
internal sealed partial class GamePages(
    IGameStore store,
    ServerOptions options,
    Limits limits,
    TopsCache tops,
    IMailSender mail,
    TimeProvider time,
    ILogger<GamePages> log)
{
    private const int IdLength = 10;
    private const int NumberLength = 18;
    private const int NameFieldLength = 64;
    private const int MatchIdLength = 64;

    private readonly Limit _ids = new("ids", options.RateLimits.IdsPerWindow, options.RateLimits.WindowSeconds * 1000L);
    private readonly Limit _emails = new("emails", options.RateLimits.EmailsPerWindow, options.RateLimits.WindowSeconds * 1000L);
    private readonly Limit _emailTo = new("email-to", options.RateLimits.EmailsPerAddressPerWindow, options.RateLimits.WindowSeconds * 1000L);
    private readonly Limit _codeTries = new("code-tries", options.RateLimits.CodeTriesPerWindow, options.RateLimits.WindowSeconds * 1000L);
    private readonly Limit _guesses = new("guesses", options.RateLimits.GuessesPerWindow, options.RateLimits.GuessWindowSeconds * 1000L);
    private readonly MatchPace _pace = new(options.Match.SecondsPerMatch * 1000L, options.Match.Burst, options.Match.KeepIdsHours * 3_600_000L);

    private readonly Dictionary<string, PageEntry> _table = new(StringComparer.Ordinal);
    private readonly KeyHashes _keyHashes = new();

    /// <summary>The pages by their full path (base path and name), as mapped by <see cref="Map"/>.</summary>
    internal IReadOnlyDictionary<string, PageEntry> Table => _table;

    public void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(options.NormalizedBasePath);
        Add(g, "chekcnet2.txt", (_, _) => ValueTask.FromResult(Texts.ProbeFile), readsForm: false, methods: ["GET", "HEAD", "POST"]);
        Add(g, "getversion.php", (_, _) => ValueTask.FromResult(options.LatestVersion));
        Add(g, "makeid.php", MakeId, Texts.IdFailed);
        Add(g, "getnames.php", GetName);
        // Every page that reads or changes a player needs its id and its key.
        Add(g, "getinfo.php", PlayerPage(GetInfo));
        Add(g, "setname.php", PlayerPage(SetName));
        Add(g, "regemail.php", PlayerPage(RegEmail));
        Add(g, "openchestbygem.php", PlayerPage(OpenChestByGem));
        Add(g, "afterwar.php", PlayerPage(AfterWar));
        Add(g, "showtops.php", PlayerPage(ShowTops));
        Add(g, "doubbleafter.php", PlayerPage(DoubbleAfter));
        MapEconomy(g);
    }

    internal delegate ValueTask<string> Handler(PageCall ctx, IFormCollection form);

    /// <summary>A page for a player whose id and key have been checked; <paramref name="player"/> is its row as read for the check.</summary>
    private delegate ValueTask<string> PlayerHandler(PageCall ctx, IFormCollection form, PlayerRecord player);

    /// <summary>
    /// Maps a page as an endpoint and enters it in <see cref="Table"/>, from where the connection-level page path
    /// serves the same page for requests it reads itself.
    /// </summary>
    private void Add(RouteGroupBuilder g, string name, Handler handler, string? badInputReply = null, bool readsForm = true, string[]? methods = null)
    {
        var page = new PageEntry(options.NormalizedBasePath + name, methods ?? ["POST"], handler, badInputReply, readsForm);
        _table[page.Path] = page;
        g.MapMethods(name, page.Methods, (RequestDelegate)(async ctx =>
        {
            var call = new PageCall(ctx.Request.Path.Value ?? "", Limits.ClientKey(ctx), ctx.RequestAborted);
            string reply;
            try
            {
                var form = page.ReadsForm ? await ReadFormAsync(ctx) : FormCollection.Empty;
                reply = await page.Handler(call, form);
            }
            catch (BadInputException e)
            {
                reply = Rejected(page, call, e);
            }
            await WriteAsync(ctx, reply);
        }));
    }

    /// <summary>The reply to refused input: the page's own failure form where it has one (makeid's "0"), else the refusal's text.</summary>
    internal string Rejected(PageEntry page, PageCall call, BadInputException e)
    {
        LogRejected(call.Path, e.Reason);
        return page.BadInputReply ?? e.Reply;
    }

    private Handler PlayerPage(PlayerHandler handler) => async (ctx, f) =>
    {
        var id = PlayerId(f);
        var client = Client(ctx);
        if (limits.IsBlocked(_guesses, client)) return Texts.TooManyRequests;
        var player = await AuthenticateAsync(id, f, ctx.RequestAborted);
        if (player is not null) return await handler(ctx, f, player);
        // Unknown id, missing key and wrong key: one answer, and one more guess counted against the address.
        if (await limits.TryAsync(_guesses, client, ctx.RequestAborted)) return Texts.UnknownPlayer;
        LogLimited("player key", client);
        return Texts.TooManyRequests;
    };

    /// <summary>
    /// The player named by "myid" when "mykey" is its key or one of its device keys; otherwise null. An unknown id
    /// and a wrong key take the same steps (both read the device keys), so the time of the answer does not tell
    /// them apart either.
    /// </summary>
    private async ValueTask<PlayerRecord?> AuthenticateAsync(int id, IFormCollection f, CancellationToken ct)
    {
        var key = f.TryGetValue("mykey", out var v) && v.Count == 1 ? PlayerKeys.Parse(v[0]) : null;
        if (key is null) return null;
        var hash = _keyHashes.HashOf(id, key, out var known);
        // A row known to be current answers the right key without the database. Anything else (no such row known,
        // another key) takes the full steps below, the same for an unknown id and a wrong key.
        if (store.RecentPlayer(id) is { } recent && PlayerKeys.SameHash(recent.KeyHash, hash)) return Opened(recent);
        var player = await store.GetPlayerAsync(id, ct);
        if (player is not null && PlayerKeys.SameHash(player.KeyHash, hash)) return Opened(player);
        var match = false;
        foreach (var deviceKey in await store.GetDeviceKeysAsync(id, ct))
            match |= PlayerKeys.SameHash(deviceKey, hash);
        return match ? Opened(player) : null;

        PlayerRecord? Opened(PlayerRecord? p)
        {
            if (!known && p is not null) _keyHashes.Remember(id, key, hash);
            return p;
        }
    }

    /// <summary>Writes the reply with its length, so it goes out in one piece rather than chunked.</summary>
    internal static Task WriteAsync(HttpContext ctx, string text, int status = StatusCodes.Status200OK)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.ContentLength = length;
        // Straight into the response's buffer, without an array of its own.
        var writer = ctx.Response.BodyWriter;
        Encoding.UTF8.GetBytes(text, writer.GetSpan(length));
        writer.Advance(length);
        var flush = writer.FlushAsync();
        return flush.IsCompletedSuccessfully ? Task.CompletedTask : flush.AsTask();
    }

    private static async ValueTask<IFormCollection> ReadFormAsync(HttpContext ctx)
    {
        try
        {
            if (UrlEncodedForm.Handles(ctx.Request)) return await UrlEncodedForm.ReadAsync(ctx.Request, ctx.RequestAborted);
            if (!ctx.Request.HasFormContentType) return FormCollection.Empty;
            return await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (InvalidDataException e)
        {
            // The form readers report both their limits and malformed multipart bodies (no boundary, a broken
            // section) this way; only the message tells which.
            throw e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase)
                ? new BadInputException(Texts.TooLong, "form over its limits")
                : new BadInputException(Texts.BadRequest, "malformed form");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new BadInputException(Texts.TooLong, "body too large");
        }
        catch (BadHttpRequestException)
        {
            throw new BadInputException(Texts.BadRequest, "malformed body");
        }
        catch (IOException) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            // (After the framework's own request errors, which are IOExceptions too.) A multipart body that ends before its closing boundary.
            throw new BadInputException(Texts.BadRequest, "body ends early");
        }
    }

    // ---- fields ----

    private static string Field(IFormCollection f, string key, int maxLength)
    {
        if (!f.TryGetValue(key, out var v) || v.Count == 0) throw new BadInputException(Texts.MissingField, "missing " + key);
        if (v.Count > 1) throw new BadInputException(Texts.BadRequest, "repeated " + key);
        var s = v[0] ?? "";
        if (s.Length > maxLength) throw new BadInputException(Texts.TooLong, "over-long " + key);
        return s;
    }

    private static bool IsDigits(ReadOnlySpan<char> s)
    {
        if (s.Length == 0) return false;
        foreach (var c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>"myid": a positive 32-bit decimal integer.</summary>
    private static int PlayerId(IFormCollection f)
    {
        var s = Field(f, "myid", IdLength + 8).AsSpan().Trim();
        if (!IsDigits(s) || s.Length > IdLength || !int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            throw new BadInputException(Texts.BadId, "bad myid");
        return id;
    }

    /// <summary>A non-negative decimal integer no greater than <paramref name="max"/>.</summary>
    private static long Number(IFormCollection f, string key, long max)
    {
        var s = Field(f, key, NumberLength + 8).AsSpan().Trim();
        if (!IsDigits(s) || s.Length > NumberLength || !long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > max)
            throw new BadInputException(Texts.BadNumber, "bad number " + key);
        return n;
    }

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static string Client(PageCall ctx) => ctx.Client;

    // ---- pages ----

    private async ValueTask<string> MakeId(PageCall ctx, IFormCollection f)
    {
        if (Field(f, "doid", 8).Trim() != "1") throw new BadInputException(Texts.IdFailed, "doid is not 1");
        var client = Client(ctx);
        if (!await limits.TryAsync(_ids, client, ctx.RequestAborted))
        {
            LogLimited("makeid", client);
            return Texts.IdFailed;
        }
        var key = PlayerKeys.NewKey();
        var hash = PlayerKeys.Hash(key);
        for (var attempt = 0; attempt < 8; attempt++)
        {
            // Random, not sequential: ids cannot be guessed from one's own, and several servers never collide in order.
            var id = RandomNumberGenerator.GetInt32(1, int.MaxValue);
            if (await store.TryCreatePlayerAsync(id, hash, options.StartingCoins, options.StartingGems, NowMs, ctx.RequestAborted))
            {
                LogPlayerCreated(id);
                return Replies.NewPlayer(id, key);
            }
        }
        throw new InvalidOperationException("No free player id after 8 random draws.");
    }

    private static ValueTask<string> GetInfo(PageCall ctx, IFormCollection f, PlayerRecord p) => ValueTask.FromResult(Replies.Profile(p));

    private async ValueTask<string> SetName(PageCall ctx, IFormCollection f, PlayerRecord p)
    {
        var error = NameRules.Check(Field(f, "username", NameFieldLength), out var name, out var key);
        if (error is not null) return error;
        switch (await store.SetNameAsync(p.Id, name, key, ctx.RequestAborted))
        {
            case NameChange.Ok:
                LogNameSet(p.Id);
                return Texts.Ok + "/" + name;
            case NameChange.Taken:
                return Texts.NameTaken;
            default:
                return Texts.UnknownPlayer;
        }
    }

    private async ValueTask<string> GetName(PageCall ctx, IFormCollection f)
    {
        var name = await store.PickRegisteredNameAsync(RandomNumberGenerator.GetInt32(1, int.MaxValue), ctx.RequestAborted);
        return name ?? RobotNames.Pool[Random.Shared.Next(RobotNames.Pool.Length)];
    }

    private ValueTask<string> RegEmail(PageCall ctx, IFormCollection f, PlayerRecord p)
    {
        if (f.ContainsKey("sendemail")) return SendCode(ctx, f, p.Id);
        if (f.ContainsKey("email") || f.ContainsKey("emailcode")) return CheckCode(ctx, f, p.Id);
        throw new BadInputException(Texts.MissingField, "neither sendemail nor email");
    }

    private async ValueTask<string> SendCode(PageCall ctx, IFormCollection f, int id)
    {
        var email = EmailRules.Normalize(Field(f, "sendemail", EmailRules.MaxLength + 16));
        if (email is null) return Texts.EmailInvalid;
        var client = Client(ctx);
        if (!await limits.TryAsync(_emails, client, ctx.RequestAborted))
        {
            LogLimited("sendemail", client);
            return Texts.TooManyRequests;
        }
        // Per address and asking player: a stranger's requests for an address use up only the stranger's allowance.
        if (!await limits.TryAsync(_emailTo, email + " " + id.ToString(CultureInfo.InvariantCulture), ctx.RequestAborted))
        {
            LogLimited("sendemail per address", client);
            return Texts.TooManyRequests;
        }
        var code = EmailCodes.NewCode();
        var expires = NowMs + options.EmailCode.ValidMinutes * 60_000L;
        if (!await store.PutEmailCodeAsync(id, email, EmailCodes.Hash(id, email, code), expires, ctx.RequestAborted))
            return Texts.UnknownPlayer;

        var message = new MimeMessage();
        // A new sender address per message: an address object shared by messages would keep every one of them
        // alive through its change notifications.
        message.From.Add(MailboxAddress.Parse(options.Smtp.From));
        message.To.Add(new MailboxAddress("", email));
        message.Subject = Texts.MailSubject;
        // The Persian text goes as UTF-8 in base64, declared in the part's headers, so every mail path carries it
        // unchanged (no 8-bit body without a transfer encoding).
        var body = new TextPart(MimeKit.Text.TextFormat.Plain) { ContentTransferEncoding = ContentEncoding.Base64 };
        body.SetText(Encoding.UTF8, Texts.MailBody(code, options.EmailCode.ValidMinutes));
        message.Body = body;
        try
        {
            await mail.SendAsync(message, ctx.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException || !ctx.RequestAborted.IsCancellationRequested)
        {
            LogMailFailed(id, e);
            return Texts.MailFailed;
        }
        LogCodeMailed(id);
        return Texts.Ok;
    }

    private async ValueTask<string> CheckCode(PageCall ctx, IFormCollection f, int id)
    {
        var client = Client(ctx);
        if (!await limits.TryAsync(_codeTries, client, ctx.RequestAborted))
        {
            LogLimited("emailcode", client);
            return Texts.TooManyRequests;
        }
        var email = EmailRules.Normalize(Field(f, "email", EmailRules.MaxLength + 16));
        if (email is null) return Texts.EmailInvalid;
        var code = EmailRules.NormalizeCode(Field(f, "emailcode", 32));
        if (code is null) return Texts.CodeWrong;

        var now = NowMs;
        var attempt = await store.BeginCodeAttemptAsync(id, now, options.EmailCode.MaxTries, ctx.RequestAborted);
        switch (attempt.Status)
        {
            case CodeAttemptStatus.NoCode: return Texts.CodeMissing;
            case CodeAttemptStatus.Expired: return Texts.CodeExpired;
            case CodeAttemptStatus.TooManyTries: return Texts.CodeTooManyTries;
        }
        if (attempt.Email != email) return Texts.CodeOtherEmail;
        if (!EmailCodes.Matches(attempt.CodeHash!, id, email, code)) return Texts.CodeWrong;
        var owner = await store.CompleteEmailLinkAsync(id, email, attempt.CodeHash!, now, ctx.RequestAborted);
        if (owner is null) return Texts.CodeMissing;
        LogEmailLinked(id, owner.Value);
        if (owner.Value == id) return Texts.Ok + "/" + id.ToString(CultureInfo.InvariantCulture);
        // The address belongs to another account: this device proved it, so it gets a key of that account to load it with.
        var key = PlayerKeys.NewKey();
        await store.AddDeviceKeyAsync(owner.Value, PlayerKeys.Hash(key), now, options.DeviceKeysPerAccount, ctx.RequestAborted);
        return Replies.NewPlayer(owner.Value, key, Texts.Ok + "/");
    }

    private async ValueTask<string> OpenChestByGem(PageCall ctx, IFormCollection f, PlayerRecord p)
    {
        var gems = Number(f, "gemneed", options.MaxBalance);
        if (Chests.ByPrice(gems) is null) throw new BadInputException(Texts.BadChestPrice, "no chest costs " + gems);
        return await store.SpendGemsAsync(p.Id, gems, ctx.RequestAborted) switch
        {
            SpendResult.Ok => Texts.Ok,
            SpendResult.NotEnough => Texts.NotEnoughGems,
            _ => Texts.UnknownPlayer,
        };
    }

    private async ValueTask<string> AfterWar(PageCall ctx, IFormCollection f, PlayerRecord p)
    {
        const long big = 1_000_000_000_000_000;
        var kills = Number(f, "kills", big);
        var damage = Number(f, "damage", big);
        var xp = Number(f, "userxp", big);
        var wins = Number(f, "wins", big);
        var coins = Number(f, "coins", big);
        if (wins > 1 || !Matches.IsPossible(kills, damage, xp, wins == 1, coins, options.Match.MaxKills, options.Match.MaxDamage))
            throw new BadInputException(Texts.BadMatch, "impossible match result");
        var matchId = MatchId(f);
        var outcome = await store.RecordMatchAsync(p.Id, new MatchResult(kills, damage, xp, wins == 1, coins), matchId, NowMs, _pace, ctx.RequestAborted);
        switch (outcome)
        {
            case MatchOutcome.Ok:
            case MatchOutcome.Repeat: // a resent result: answered as the first time, counted once
                return Texts.Ok;
            case MatchOutcome.TooSoon:
                LogMatchTooSoon(p.Id);
                return Texts.MatchTooSoon;
            default:
                return Texts.UnknownPlayer;
        }
    }

    /// <summary>The optional "matchid": 1 to 64 letters, digits, "-" or "_", chosen by the game once per match.</summary>
    private static string? MatchId(IFormCollection f)
    {
        if (!f.ContainsKey("matchid")) return null;
        var s = Field(f, "matchid", MatchIdLength).Trim();
        if (s.Length == 0) throw new BadInputException(Texts.BadRequest, "empty matchid");
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')) throw new BadInputException(Texts.BadRequest, "bad matchid");
        return s;
    }

    private async ValueTask<string> ShowTops(PageCall ctx, IFormCollection f, PlayerRecord p)
    {
        var board = await tops.GetAsync(ctx.RequestAborted);
        return board.Ranking.RankOf(p.Xp, p.Id).ToString(CultureInfo.InvariantCulture) + "," + board.Table;
    }

    private async ValueTask<string> DoubbleAfter(PageCall ctx, IFormCollection f, PlayerRecord p)
    {
        var xp = Number(f, "userxp", options.MaxBalance);
        return await store.DoubleLastMatchAsync(p.Id, xp, ctx.RequestAborted) switch
        {
            DoubleResult.Ok => Texts.Ok,
            DoubleResult.AlreadyDoubled => Texts.AlreadyDoubled,
            DoubleResult.NoSuchMatch => Texts.NoMatchToDouble,
            _ => Texts.UnknownPlayer,
        };
    }

    // ---- logs (never form values: no e-mail addresses, codes, keys or names) ----

    [LoggerMessage(EventId = 10, Level = LogLevel.Information, Message = "Player {PlayerId} created")]
    private partial void LogPlayerCreated(int playerId);

    [LoggerMessage(EventId = 11, Level = LogLevel.Information, Message = "Player {PlayerId} set a name")]
    private partial void LogNameSet(int playerId);

    [LoggerMessage(EventId = 12, Level = LogLevel.Information, Message = "Code mailed for player {PlayerId}")]
    private partial void LogCodeMailed(int playerId);

    [LoggerMessage(EventId = 13, Level = LogLevel.Warning, Message = "Mailing a code for player {PlayerId} failed")]
    private partial void LogMailFailed(int playerId, Exception e);

    [LoggerMessage(EventId = 14, Level = LogLevel.Information, Message = "Player {PlayerId} linked an e-mail owned by {OwnerId}")]
    private partial void LogEmailLinked(int playerId, int ownerId);

    [LoggerMessage(EventId = 15, Level = LogLevel.Warning, Message = "Rate limit on {Page} reached by {Client}")]
    private partial void LogLimited(string page, string client);

    [LoggerMessage(EventId = 16, Level = LogLevel.Debug, Message = "Rejected {Path}: {Reason}")]
    private partial void LogRejected(string path, string reason);

    [LoggerMessage(EventId = 17, Level = LogLevel.Information, Message = "Match result of player {PlayerId} refused: faster than matches can be played")]
    private partial void LogMatchTooSoon(int playerId);
}

/// <summary>One request to a page, whichever HTTP path brought it: its path, the client's key for the limits, and the token that fires when the client goes away.</summary>
internal readonly record struct PageCall(string Path, string Client, CancellationToken RequestAborted);

/// <summary>A page of the protocol: its full path, the methods it takes, and whether it reads the request's form.</summary>
internal sealed record PageEntry(string Path, string[] Methods, GamePages.Handler Handler, string? BadInputReply, bool ReadsForm);

/// <summary>Input the page refuses: answered with <see cref="Reply"/>, status 200, nothing changed.</summary>
internal sealed class BadInputException(string reply, string reason) : Exception(reason)
{
    public string Reply { get; } = reply;
    public string Reason { get; } = reason;
}
