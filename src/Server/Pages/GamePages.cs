using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using LastBase.Server.Mail;
using LastBase.Server.Security;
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
    ClientRateLimits limits,
    IMailSender mail,
    TimeProvider time,
    ILogger<GamePages> log)
{
    private const int IdLength = 10;
    private const int NumberLength = 18;
    private const int NameFieldLength = 64;


    public void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(options.NormalizedBasePath);
        g.MapMethods("chekcnet2.txt", ["GET", "HEAD", "POST"], (RequestDelegate)(ctx => WriteAsync(ctx, Texts.ProbeFile)));
        g.MapPost("getversion.php", Page((_, _) => ValueTask.FromResult(options.LatestVersion)));
        g.MapPost("makeid.php", Page(MakeId, Texts.IdFailed));
        g.MapPost("getinfo.php", Page(GetInfo));
        g.MapPost("setname.php", Page(SetName));
        g.MapPost("getnames.php", Page(GetName));
        g.MapPost("regemail.php", Page(RegEmail));
        g.MapPost("saveuserbots.php", Page(SaveUserBots));
        g.MapPost("openchestbygem.php", Page(OpenChestByGem));
        g.MapPost("afterwar.php", Page(AfterWar));
        g.MapPost("showtops.php", Page(ShowTops));
        g.MapPost("doubbleafter.php", Page(DoubbleAfter));
    }

    private delegate ValueTask<string> Handler(HttpContext ctx, IFormCollection form);

    private RequestDelegate Page(Handler handler, string? badInputReply = null) => async ctx =>
    {
        string reply;
        try
        {
            var form = await ReadFormAsync(ctx);
            reply = await handler(ctx, form);
        }
        catch (BadInputException e)
        {
            LogRejected(ctx.Request.Path, e.Reason);
            reply = badInputReply ?? e.Reply;
        }
        await WriteAsync(ctx, reply);
    };

    /// <summary>Writes the reply with its length, so it goes out in one piece rather than chunked.</summary>
    internal static Task WriteAsync(HttpContext ctx, string text, int status = StatusCodes.Status200OK)
    {
        var body = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body).AsTask();
    }

    private static async ValueTask<IFormCollection> ReadFormAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return FormCollection.Empty;
        try
        {
            return await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (InvalidDataException)
        {
            throw new BadInputException(Texts.TooLong, "form over its limits");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new BadInputException(Texts.TooLong, "body too large");
        }
        catch (BadHttpRequestException)
        {
            throw new BadInputException(Texts.BadRequest, "malformed body");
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

    private static string Client(HttpContext ctx) => ClientRateLimits.ClientKey(ctx.Connection.RemoteIpAddress);

    // ---- pages ----

    private async ValueTask<string> MakeId(HttpContext ctx, IFormCollection f)
    {
        if (Field(f, "doid", 8).Trim() != "1") throw new BadInputException(Texts.IdFailed, "doid is not 1");
        var client = Client(ctx);
        if (!limits.TryCreateId(client))
        {
            LogLimited("makeid", client);
            return Texts.IdFailed;
        }
        for (var attempt = 0; attempt < 8; attempt++)
        {
            // Random, not sequential: ids cannot be guessed from one's own, and several servers never collide in order.
            var id = RandomNumberGenerator.GetInt32(1, int.MaxValue);
            if (await store.TryCreatePlayerAsync(id, options.StartingCoins, options.StartingGems, NowMs, ctx.RequestAborted))
            {
                LogPlayerCreated(id);
                return id.ToString(CultureInfo.InvariantCulture);
            }
        }
        throw new InvalidOperationException("No free player id after 8 random draws.");
    }

    private async ValueTask<string> GetInfo(HttpContext ctx, IFormCollection f)
    {
        var p = await store.GetPlayerAsync(PlayerId(f), ctx.RequestAborted);
        return p is null ? Texts.UnknownPlayer : Replies.Profile(p);
    }

    private async ValueTask<string> SetName(HttpContext ctx, IFormCollection f)
    {
        var id = PlayerId(f);
        var error = NameRules.Check(Field(f, "username", NameFieldLength), out var name, out var key);
        if (error is not null) return error;
        switch (await store.SetNameAsync(id, name, key, ctx.RequestAborted))
        {
            case NameChange.Ok:
                LogNameSet(id);
                return Texts.Ok + "/" + name;
            case NameChange.Taken:
                return Texts.NameTaken;
            default:
                return Texts.UnknownPlayer;
        }
    }

    private async ValueTask<string> GetName(HttpContext ctx, IFormCollection f)
    {
        var name = await store.PickRegisteredNameAsync(RandomNumberGenerator.GetInt32(1, int.MaxValue), ctx.RequestAborted);
        return name ?? RobotNames.Pool[Random.Shared.Next(RobotNames.Pool.Length)];
    }

    private ValueTask<string> RegEmail(HttpContext ctx, IFormCollection f)
    {
        if (f.ContainsKey("sendemail")) return SendCode(ctx, f);
        if (f.ContainsKey("email") || f.ContainsKey("emailcode")) return CheckCode(ctx, f);
        throw new BadInputException(Texts.MissingField, "neither sendemail nor email");
    }

    private async ValueTask<string> SendCode(HttpContext ctx, IFormCollection f)
    {
        var id = PlayerId(f);
        var email = EmailRules.Normalize(Field(f, "sendemail", EmailRules.MaxLength + 16));
        if (email is null) return Texts.EmailInvalid;
        var client = Client(ctx);
        if (!limits.TrySendEmail(client))
        {
            LogLimited("sendemail", client);
            return Texts.TooManyRequests;
        }
        if (!limits.TryMailAddress(email))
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
        message.Body = new TextPart("plain") { Text = Texts.MailBody(code, options.EmailCode.ValidMinutes) };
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

    private async ValueTask<string> CheckCode(HttpContext ctx, IFormCollection f)
    {
        var client = Client(ctx);
        if (!limits.TryCode(client))
        {
            LogLimited("emailcode", client);
            return Texts.TooManyRequests;
        }
        var id = PlayerId(f);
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
        return Texts.Ok + "/" + owner.Value.ToString(CultureInfo.InvariantCulture);
    }

    private async ValueTask<string> SaveUserBots(HttpContext ctx, IFormCollection f)
    {
        var id = PlayerId(f);
        var robots = CollectionRules.Normalize(Field(f, "userbots", options.RobotCount * 12 + 16), options.RobotCount, options.MaxRobotCopies);
        if (robots is null) return Texts.BadCollection;
        var coins = Number(f, "usercoin", options.MaxBalance);
        var gems = Number(f, "usergem", options.MaxBalance);
        return await store.SaveCollectionAsync(id, robots, coins, gems, ctx.RequestAborted) ? Texts.Ok : Texts.UnknownPlayer;
    }

    private async ValueTask<string> OpenChestByGem(HttpContext ctx, IFormCollection f)
    {
        var id = PlayerId(f);
        var gems = Number(f, "gemneed", options.MaxBalance);
        return await store.SpendGemsAsync(id, gems, ctx.RequestAborted) switch
        {
            SpendResult.Ok => Texts.Ok,
            SpendResult.NotEnough => Texts.NotEnoughGems,
            _ => Texts.UnknownPlayer,
        };
    }

    private async ValueTask<string> AfterWar(HttpContext ctx, IFormCollection f)
    {
        var id = PlayerId(f);
        const long big = 1_000_000_000_000_000;
        var kills = Number(f, "kills", big);
        var damage = Number(f, "damage", big);
        var xp = Number(f, "userxp", big);
        var wins = Number(f, "wins", big);
        var coins = Number(f, "coins", big);
        if (!MatchRules.IsPossible(kills, damage, xp, wins, coins, options.Match))
            throw new BadInputException(Texts.BadMatch, "impossible match result");
        var recorded = await store.RecordMatchAsync(id, new MatchResult(kills, damage, xp, wins == 1, coins), ctx.RequestAborted);
        return recorded ? Texts.Ok : Texts.UnknownPlayer;
    }

    private async ValueTask<string> ShowTops(HttpContext ctx, IFormCollection f)
    {
        var board = await store.GetLeaderboardAsync(PlayerId(f), options.TopCount, ctx.RequestAborted);
        return board is null ? Texts.UnknownPlayer : Replies.Tops(board);
    }

    private async ValueTask<string> DoubbleAfter(HttpContext ctx, IFormCollection f)
    {
        var id = PlayerId(f);
        var xp = Number(f, "userxp", options.MaxBalance);
        return await store.DoubleLastMatchAsync(id, xp, ctx.RequestAborted) switch
        {
            DoubleResult.Ok => Texts.Ok,
            DoubleResult.AlreadyDoubled => Texts.AlreadyDoubled,
            DoubleResult.NoSuchMatch => Texts.NoMatchToDouble,
            _ => Texts.UnknownPlayer,
        };
    }

    // ---- logs (never form values: no e-mail addresses, codes or names) ----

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
}

/// <summary>Input the page refuses: answered with <see cref="Reply"/>, status 200, nothing changed.</summary>
internal sealed class BadInputException(string reply, string reason) : Exception(reason)
{
    public string Reply { get; } = reply;
    public string Reason { get; } = reason;
}
