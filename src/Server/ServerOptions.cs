namespace LastBase.Server;

/// <summary>
/// Everything the game server can be told. Bound from the "Server" section of the configuration (appsettings.json,
/// environment variables such as Server__DataDir, command-line options) or filled by code when the desktop game
/// hosts the server in-process.
/// </summary>
public sealed class ServerOptions
{
    public const string SectionName = "Server";

    /// <summary>Addresses to listen on, separated by ";" (the host's own --urls wins when given). Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Folder of the SQLite file and the mail outbox; created when missing.</summary>
    public string DataDir { get; set; } = "data";

    /// <summary>URL folder the pages sit in, for example "/game/"; "/" puts them at the root.</summary>
    public string BasePath { get; set; } = "/";

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Database { get; set; } = "sqlite";

    /// <summary>Npgsql connection string, used when <see cref="Database"/> is "postgres".</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>
    /// Connections that gather PostgreSQL profile reads, each sending whatever reads wait as one statement; 0 means
    /// one per CPU (the default), so that every socket thread answers its own requests. Fewer send larger statements,
    /// which helps only when many requests fight over the same few players' rows (their reads then wait on the
    /// writers' row locks in the database).
    /// </summary>
    public int PostgresReadConnections { get; set; }

    /// <summary>SQLite file name inside <see cref="DataDir"/>.</summary>
    public string SqliteFile { get; set; } = "lastbase.db";

    /// <summary>The newest game version, the reply of "getversion.php".</summary>
    public string LatestVersion { get; set; } = "1";

    /// <summary>Number of robots in the game's robot catalogue: the length of every collection.</summary>
    public int RobotCount { get; set; } = LastBase.Rules.Robots.Count;

    public long StartingCoins { get; set; } = 500;

    /// <summary>Seeds the draw of chest cards (tests make the cards known); none draws from the secure random source.</summary>
    public int? ChestSeed { get; set; }
    public long StartingGems { get; set; } = 50;

    /// <summary>Rows of the world leaderboard.</summary>
    public int TopCount { get; set; } = 50;

    /// <summary>Largest accepted coin or gem balance and robot copy count.</summary>
    public long MaxBalance { get; set; } = 1_000_000_000_000;
    public int MaxRobotCopies { get; set; } = 1_000_000;

    public MatchLimits Match { get; set; } = new();
    public EmailCodeOptions EmailCode { get; set; } = new();
    public RateLimitOptions RateLimits { get; set; } = new();
    public SmtpOptions Smtp { get; set; } = new();

    /// <summary>
    /// Take the client address from X-Forwarded-For, but only from a request that comes from one of
    /// <see cref="TrustedProxies"/> (loopback when that list is empty).
    /// </summary>
    public bool UseForwardedHeaders { get; set; }

    /// <summary>Proxies whose X-Forwarded-For is believed: addresses ("10.0.0.5") or networks ("10.0.0.0/8").</summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>Seconds the leaderboard is served from one reading before it is read again.</summary>
    public int TopsCacheSeconds { get; set; } = 5;

    /// <summary>Further keys one account keeps for devices it was loaded on (the oldest go first).</summary>
    public int DeviceKeysPerAccount { get; set; } = 10;

    /// <summary>Time given to requests in flight when the server stops.</summary>
    public int ShutdownSeconds { get; set; } = 10;

    /// <summary>
    /// Serve plain requests for the pages straight off the connection, below the framework's HTTP layer (the same
    /// replies, at a fraction of the cost); off, every request goes through the framework.
    /// </summary>
    public bool DirectPages { get; set; } = true;

    /// <summary>
    /// Run a request's code on the thread that saw its bytes arrive instead of handing it to the thread pool (the
    /// standalone server also runs socket completions there): less waking and switching of threads per request.
    /// Database work that blocks (SQLite) then briefly holds up the other connections of that thread.
    /// </summary>
    public bool InlineIo { get; set; } = true;

    /// <summary>The folder the file outbox writes to (one .eml file per message).</summary>
    public string OutboxDir => Path.Combine(DataDir, "outbox");

    /// <summary>Base path in the form "/" or "/folder/".</summary>
    public string NormalizedBasePath
    {
        get
        {
            var p = (BasePath ?? "/").Trim().Trim('/');
            return p.Length == 0 ? "/" : "/" + p + "/";
        }
    }

    /// <summary>Whether a URL path holds only characters a client sends as they are (ASCII letters, digits, "-._~/" and the sub-delimiters).</summary>
    internal static bool IsPlainPath(string path)
    {
        foreach (var ch in path)
            if (!(char.IsAsciiLetterOrDigit(ch) || "-._~/!$&'()*+,;=:@".Contains(ch, StringComparison.Ordinal))) return false;
        return true;
    }

    internal IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        if (RobotCount is < 1 or > 1000) errors.Add("Server:RobotCount must be 1..1000");
        if (StartingCoins < 0 || StartingCoins > MaxBalance) errors.Add("Server:StartingCoins must be 0..MaxBalance");
        if (StartingGems < 0 || StartingGems > MaxBalance) errors.Add("Server:StartingGems must be 0..MaxBalance");
        if (TopCount is < 1 or > 1000) errors.Add("Server:TopCount must be 1..1000");
        if (string.IsNullOrWhiteSpace(DataDir)) errors.Add("Server:DataDir must be set");
        if (LatestVersion.Length is 0 or > 9 || !LatestVersion.All(char.IsAsciiDigit))
            errors.Add("Server:LatestVersion must be a whole number (the game compares it with its own version)");
        if (Match.MaxKills < 0 || Match.MaxDamage < 0 || Match.SecondsPerMatch < 0 || Match.Burst < 1 || Match.KeepIdsHours < 1)
            errors.Add("Server:Match limits must not be negative (Burst and KeepIdsHours at least 1)");
        if (RateLimits.WindowSeconds < 1 || RateLimits.GuessWindowSeconds < 1) errors.Add("Server:RateLimits windows must be at least 1 second");
        if (TopsCacheSeconds is < 0 or > 3600) errors.Add("Server:TopsCacheSeconds must be 0..3600");
        if (DeviceKeysPerAccount is < 1 or > 1000) errors.Add("Server:DeviceKeysPerAccount must be 1..1000");
        if (ShutdownSeconds is < 0 or > 3600) errors.Add("Server:ShutdownSeconds must be 0..3600");
        foreach (var proxy in TrustedProxies)
            if (!TryParseProxy(proxy, out _, out _))
                errors.Add($"Server:TrustedProxies: \"{proxy}\" is neither an address nor a network such as 10.0.0.0/8");
        if (EmailCode.MaxTries < 1 || EmailCode.ValidMinutes < 1) errors.Add("Server:EmailCode limits must be positive");
        if (!MimeKit.MailboxAddress.TryParse(Smtp.From, out _)) errors.Add("Server:Smtp:From must be an e-mail address, e.g. \"Game <no-reply@example.com>\"");
        var db = Database.ToLowerInvariant();
        if (db is not ("sqlite" or "postgres")) errors.Add("Server:Database must be \"sqlite\" or \"postgres\"");
        if (PostgresReadConnections is < 0 or > Storage.PostgresGameStore.MaxReadConnections)
            errors.Add($"Server:PostgresReadConnections must be 0..{Storage.PostgresGameStore.MaxReadConnections} (0: one per CPU)");
        if (db == "postgres" && string.IsNullOrWhiteSpace(PostgresConnectionString))
            errors.Add("Server:PostgresConnectionString is required with Server:Database=postgres");
        return errors;
    }

    /// <summary>A trusted proxy entry: one address, or a network in CIDR form.</summary>
    internal static bool TryParseProxy(string text, out System.Net.IPAddress? address, out System.Net.IPNetwork? network)
    {
        address = null;
        network = null;
        var t = (text ?? "").Trim();
        if (t.Contains('/'))
        {
            if (!System.Net.IPNetwork.TryParse(t, out var n)) return false;
            network = n;
            return true;
        }
        if (!System.Net.IPAddress.TryParse(t, out var a)) return false;
        address = a;
        return true;
    }
}

/// <summary>Bounds of one match result: values outside them cannot come from a real match.</summary>
public sealed class MatchLimits
{
    /// <summary>Most robots one player can destroy in a match (the drop plus robots standing on pads).</summary>
    public int MaxKills { get; set; } = 30;

    /// <summary>Most damage one player can deal in a match.</summary>
    public long MaxDamage { get; set; } = 1_000_000;

    /// <summary>
    /// Shortest time a match takes, on average: results of one player are taken at most one per this many seconds
    /// in the long run (0: no limit), with up to <see cref="Burst"/> at once.
    /// </summary>
    public int SecondsPerMatch { get; set; } = 60;

    /// <summary>Results of one player taken at once before the pace applies.</summary>
    public int Burst { get; set; } = 5;

    /// <summary>Hours a match id is remembered, so that a resent result is recognised.</summary>
    public int KeepIdsHours { get; set; } = 24;
}

public sealed class EmailCodeOptions
{
    public int ValidMinutes { get; set; } = 15;
    public int MaxTries { get; set; } = 5;
}

/// <summary>Per-client-address limits, each a fixed window of <see cref="WindowSeconds"/>.</summary>
public sealed class RateLimitOptions
{
    public int WindowSeconds { get; set; } = 3600;
    public int IdsPerWindow { get; set; } = 30;
    public int EmailsPerWindow { get; set; } = 10;
    /// <summary>
    /// Codes mailed to one e-mail address for one player per window. Counted per player, so that nobody else can
    /// use up the allowance of an address's owner.
    /// </summary>
    public int EmailsPerAddressPerWindow { get; set; } = 5;
    public int CodeTriesPerWindow { get; set; } = 30;

    /// <summary>
    /// Requests naming a player with an unknown id, a missing key or a wrong key, per client address and window of
    /// <see cref="GuessWindowSeconds"/>; beyond it the address gets only the limit's reply until the window ends.
    /// </summary>
    public int GuessesPerWindow { get; set; } = 30;
    public int GuessWindowSeconds { get; set; } = 900;
}

public sealed class SmtpOptions
{
    /// <summary>SMTP server; when empty, mail goes to the outbox folder instead.</summary>
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    /// <summary>"auto", "starttls", "ssl" or "none".</summary>
    public string Security { get; set; } = "auto";
    public string? User { get; set; }
    /// <summary>A secret: never logged.</summary>
    public string? Password { get; set; }
    public string From { get; set; } = "LastBase <no-reply@localhost>";
    public int TimeoutSeconds { get; set; } = 20;

    public override string ToString() => $"SMTP {Host}:{Port} ({Security})";
}
