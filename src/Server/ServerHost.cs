using LastBase.Server.Hosting;
using LastBase.Server.Mail;
using LastBase.Server.Pages;
using LastBase.Server.Security;
using LastBase.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using Microsoft.AspNetCore.Http.Features;
using System.Data.Common;
using Npgsql;

namespace LastBase.Server;

/// <summary>
/// Builds and runs the game server: standalone from the command line (<see cref="RunAsync"/>), or inside another
/// process such as the desktop game (<see cref="Start(ServerOptions)"/>).
/// </summary>
public static partial class ServerHost
{
    private const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>Command-line options of the standalone server besides the host's own --urls.</summary>
    private static readonly Dictionary<string, string> SwitchMappings = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "Server:DataDir",
        ["--database"] = "Server:Database",
        ["--pg"] = "Server:PostgresConnectionString",
        ["--base-path"] = "Server:BasePath",
        ["--latest-version"] = "Server:LatestVersion",
    };

    /// <summary>
    /// Starts a server in this process with exactly these options (no configuration files are read) and returns once
    /// it listens. Dispose the result to stop it. Use "http://127.0.0.1:0" in <see cref="ServerOptions.Urls"/> for a
    /// free loopback port.
    /// </summary>
    public static RunningServer Start(ServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    public static RunningServer Start(ServerOptions options, Action<ILoggingBuilder>? logging) =>
        StartCustomAsync(options, services: null, logging: logging).GetAwaiter().GetResult();

    public static Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default) =>
        StartCustomAsync(options, services: null, logging: null, ct);

    /// <summary>As <see cref="StartAsync(ServerOptions, CancellationToken)"/>; <paramref name="services"/> may replace parts (tests).</summary>
    internal static async Task<RunningServer> StartCustomAsync(ServerOptions options, Action<IServiceCollection>? services = null,
        Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // Exactly the given options: no files, environment or command line. The empty source takes the host's own
        // settings (the listen addresses).
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        if (logging is not null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);

        var app = Build(builder, options, useOptionUrls: true, services);
        try
        {
            await app.Services.GetRequiredService<IGameStore>().MigrateAsync(ct).ConfigureAwait(false);
            await app.StartAsync(ct).ConfigureAwait(false);
            return new RunningServer(app, options);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// The standalone server: configuration from appsettings.json, environment and command line. Whatever stops the
    /// start (a setting that cannot be read, a database that does not answer, an address in use) ends it with one
    /// line on standard error and exit code 2 (settings) or 1 (anything else), not an unhandled exception.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplicationBuilder builder;
        ServerOptions options;
        try
        {
            builder = WebApplication.CreateBuilder(new WebApplicationOptions
            {
                Args = args,
                ContentRootPath = AppContext.BaseDirectory,
            });
            builder.Configuration.AddServerCommandLine(args);
            options = ReadOptions(builder.Configuration);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine("configuration: " + OneLine(e));
            return 2;
        }
        var errors = options.Validate().ToList();
        if (options.Database.Equals("postgres", StringComparison.OrdinalIgnoreCase) && errors.Count == 0)
        {
            try { _ = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString); }
            catch (ArgumentException) { errors.Add("Server:PostgresConnectionString is not a valid connection string"); }
        }
        if (errors.Count > 0)
        {
            foreach (var e in errors) Console.Error.WriteLine("configuration: " + e);
            return 2;
        }
        // Socket completions on the socket threads themselves: read once, when the first socket is made, so it is set
        // here, before the server listens (an explicit setting of the variable wins).
        if (options.InlineIo && Environment.GetEnvironmentVariable(InlineCompletionsVariable) is null)
            Environment.SetEnvironmentVariable(InlineCompletionsVariable, "1");
        // One JSON line per log entry on standard output, written in batches (the levels come from "Logging").
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<ILoggerProvider>(_ => new JsonLinesLoggerProvider(Console.OpenStandardOutput()));

        // The host's own "urls" setting (--urls, ASPNETCORE_URLS) wins over Server:Urls.
        var useOptionUrls = string.IsNullOrWhiteSpace(builder.Configuration["urls"]);
        WebApplication app;
        try
        {
            app = Build(builder, options, useOptionUrls, services: null);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("configuration: " + OneLine(e));
            return 2;
        }
        await using (app)
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("LastBase.Server");
            try
            {
                await app.Services.GetRequiredService<IGameStore>().MigrateAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or IOException or UnauthorizedAccessException or TimeoutException)
            {
                Console.Error.WriteLine($"cannot start: the database ({DescribeStore(options)}) is not usable: {OneLine(e)}");
                return 1;
            }
            app.Lifetime.ApplicationStarted.Register(() => LogStarted(log,
                string.Join(" ", app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? []),
                options.NormalizedBasePath, DescribeStore(options), DescribeMail(options)));
            app.Lifetime.ApplicationStopping.Register(() => LogStopping(log));
            try
            {
                await app.StartAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UriFormatException
                                          or System.Net.Sockets.SocketException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("cannot start: " + OneLine(e));
                return 1;
            }
            await app.WaitForShutdownAsync().ConfigureAwait(false);
            LogStopped(log);
        }
        return 0;
    }

    /// <summary>The message of an exception and of its causes, on one line.</summary>
    private static string OneLine(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x is not null && parts.Count < 3; x = x.InnerException)
            if (!parts.Contains(x.Message)) parts.Add(x.Message);
        return string.Join(": ", parts).ReplaceLineEndings(" ");
    }

    /// <summary>Adds the command line with the server's own option names (--data-dir, --database, ...).</summary>
    internal static IConfigurationBuilder AddServerCommandLine(this IConfigurationBuilder builder, string[] args) =>
        builder.AddCommandLine(args, SwitchMappings);

    /// <summary>The "Server" section as options; without a configured data folder, the user's local data folder.</summary>
    internal static ServerOptions ReadOptions(IConfiguration config)
    {
        var options = config.GetSection(ServerOptions.SectionName).Get<ServerOptions>() ?? new ServerOptions();
        if (string.IsNullOrWhiteSpace(config[ServerOptions.SectionName + ":DataDir"]))
            options.DataDir = DefaultDataDir();
        return options;
    }

    internal static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "lastbase", "server");

    private static WebApplication Build(WebApplicationBuilder builder, ServerOptions options, bool useOptionUrls, Action<IServiceCollection>? services)
    {
        var errors = options.Validate();
        if (errors.Count > 0) throw new InvalidOperationException("Invalid server options: " + string.Join("; ", errors));

        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = options.InlineIo);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
            // The defaults are applied before an endpoint's own settings (its TLS, its protocols), so whether an
            // endpoint takes the direct path is decided when its connection pipeline is built, once all are known.
            if (options.DirectPages) k.ConfigureEndpointDefaults(listen => listen.Use(next => DirectPages(next, listen, options, k)));
        });
        if (useOptionUrls)
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.Services.Configure<FormOptions>(o =>
        {
            o.ValueCountLimit = 32;
            o.KeyLengthLimit = 64;
            o.ValueLengthLimit = 8 * 1024;
            o.MultipartBodyLengthLimit = 64 * 1024;
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(Math.Max(1, options.ShutdownSeconds)));
        if (options.UseForwardedHeaders)
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                if (options.TrustedProxies.Count == 0) return; // the framework's default: loopback only
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var entry in options.TrustedProxies)
                {
                    ServerOptions.TryParseProxy(entry, out var address, out var network);
                    if (address is not null) o.KnownProxies.Add(address);
                    if (network is not null) o.KnownIPNetworks.Add(network.Value);
                }
            });

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IGameStore>(_ => CreateStore(options));
        builder.Services.AddSingleton<Limits>();
        builder.Services.AddSingleton<TopsCache>();
        builder.Services.AddSingleton<IMailSender>(_ => string.IsNullOrWhiteSpace(options.Smtp.Host)
            ? new OutboxMailSender(options.OutboxDir)
            : new SmtpMailSender(options.Smtp));
        builder.Services.AddSingleton<GamePages>();
        services?.Invoke(builder.Services);

        var app = builder.Build();
        if (options.UseForwardedHeaders) app.UseForwardedHeaders();
        app.UseMiddleware<RequestLog>();
        // The protocol's pages go straight to their delegate; routing only sees what they do not answer.
        app.UseMiddleware<PageDispatch>(((IEndpointRouteBuilder)app).DataSources);
        app.UseRouting();
        app.MapMethods("/health", ["GET", "HEAD"], async (HttpContext ctx, IGameStore store) =>
        {
            bool healthy;
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
                timeout.CancelAfter(TimeSpan.FromSeconds(3));
                healthy = await store.PingAsync(timeout.Token);
            }
            catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
            {
                LogUnhealthy(app.Logger, e);
                healthy = false;
            }
            ctx.Response.StatusCode = healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync(healthy ? "ok" : "unavailable");
        });
        app.Services.GetRequiredService<GamePages>().Map(app);
        return app;
    }

    /// <summary>
    /// The connection-level page path in front of the framework's HTTP layer of one listening endpoint: only on
    /// plain-text endpoints that speak HTTP/1.1 (in front of a TLS endpoint it would sit before the encryption).
    /// </summary>
    private static ConnectionDelegate DirectPages(ConnectionDelegate next, ListenOptions listen, ServerOptions options, KestrelServerOptions kestrel)
    {
        if (!listen.Protocols.HasFlag(HttpProtocols.Http1) || listen.ToString()?.StartsWith("http://", StringComparison.OrdinalIgnoreCase) != true)
            return next;
        // Page paths the clients send escaped (anything but plain URL characters) are matched by the framework only.
        if (!ServerOptions.IsPlainPath(options.NormalizedBasePath)) return next;
        var services = listen.ApplicationServices;
        // Host filtering runs in the framework's HTTP layer only: with a list of allowed hosts, every request goes there.
        var hosts = services.GetService<IOptions<HostFilteringOptions>>()?.Value.AllowedHosts ?? [];
        if (hosts.Count > 0 && !hosts.Contains("*")) return next;
        var pages = new PageConnection(next, services.GetRequiredService<GamePages>(), services.GetRequiredService<ILogger<RequestLog>>(),
            options.UseForwardedHeaders, kestrel.Limits.KeepAliveTimeout);
        services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopped.Register(pages.Stop);
        return pages.OnConnectedAsync;
    }

    internal static IGameStore CreateStore(ServerOptions options) =>
        options.Database.Equals("postgres", StringComparison.OrdinalIgnoreCase)
            ? new PostgresGameStore(options.PostgresConnectionString!, options.PostgresReadConnections)
            : new SqliteGameStore(Path.Combine(options.DataDir, options.SqliteFile));

    /// <summary>Where the data lives, without any password of the connection string.</summary>
    private static string DescribeStore(ServerOptions o)
    {
        if (!o.Database.Equals("postgres", StringComparison.OrdinalIgnoreCase))
            return "SQLite " + Path.GetFullPath(Path.Combine(o.DataDir, o.SqliteFile));
        var cs = new NpgsqlConnectionStringBuilder(o.PostgresConnectionString);
        return $"PostgreSQL {cs.Host}:{cs.Port}/{cs.Database}";
    }

    private static string DescribeMail(ServerOptions o) =>
        string.IsNullOrWhiteSpace(o.Smtp.Host) ? "outbox " + Path.GetFullPath(o.OutboxDir) : o.Smtp.ToString();

    [LoggerMessage(EventId = 100, Level = LogLevel.Information, Message = "Game server listening on {Addresses}, pages under {BasePath}, store {Store}, mail {Mail}")]
    private static partial void LogStarted(ILogger log, string addresses, string basePath, string store, string mail);

    [LoggerMessage(EventId = 101, Level = LogLevel.Information, Message = "Game server stopping: finishing requests in flight")]
    private static partial void LogStopping(ILogger log);

    [LoggerMessage(EventId = 102, Level = LogLevel.Information, Message = "Game server stopped")]
    private static partial void LogStopped(ILogger log);

    [LoggerMessage(EventId = 103, Level = LogLevel.Error, Message = "Health check failed")]
    private static partial void LogUnhealthy(ILogger log, Exception e);
}

/// <summary>A server started by <see cref="ServerHost.Start(ServerOptions)"/>; disposing it stops the server gracefully.</summary>
public sealed class RunningServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningServer(WebApplication app, ServerOptions options)
    {
        _app = app;
        ListenAddresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
        var first = ListenAddresses.FirstOrDefault() ?? throw new InvalidOperationException("The server bound no address.");
        Address = new Uri(new Uri(first.TrimEnd('/') + "/"), options.NormalizedBasePath.TrimStart('/'));
    }

    /// <summary>The address the game's pages are under, ending with "/" (the game's server address).</summary>
    public Uri Address { get; }

    public IReadOnlyList<string> ListenAddresses { get; }

    internal IServiceProvider Services => _app.Services;

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
