/*
 * Covers what surrounds the pages: reading and validating options, starting and stopping through
 * ServerHost, the answer to an internal fault, the JSON log and the choice of client address. For
 * the stop test, a mailer that waits for a signal holds a request open while the server is told to
 * stop. The log tests hand JsonLinesLoggerProvider a MemoryStream and read it back after Dispose,
 * or close it beforehand to show that callers are not held up. The address tests allow one new id
 * per client, so the answer to a second request reveals which address was counted.
 */
using LastBase.Server.Mail;
using LastBase.Server.Pages;
using LastBase.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace LastBase.Server.Tests;

/// <summary>Running the server: options, health, faults and shutdown.</summary>
public class HostingTests
{
    [Fact]
    public async Task Health_reports_ok_and_an_internal_fault_is_logged_and_answered_500()
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        // The leading slash replaces the whole path of the server's address, so health is asked
        // for at the root and not below a base path.
        Assert.Equal("ok", await s.Http.GetStringAsync(new Uri(s.Server.Address, "/health")));

        // The database loses its table behind the server's back: a fault of the server, not of the input.
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(s.Options.DataDir, s.Options.SqliteFile)};Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = new SqliteCommand("ALTER TABLE players RENAME TO players_gone", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Zeros are acceptable values, so the 500 comes from the renamed table and not from a
        // check of the input.
        using var response = await s.SendAsync("afterwar.php", ("myid", id), ("kills", 0), ("damage", 0), ("userxp", 0), ("wins", 0), ("coins", 0));
        Assert.Equal(500, (int)response.StatusCode);
        Assert.Equal(Texts.InternalError, await response.Content.ReadAsStringAsync());
        // The client gets only the general text; the SqliteException itself must be in the log.
        Assert.Contains(s.Logs.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error && e.Exception is SqliteException);
    }

    [Fact]
    public void Command_line_options_reach_the_server_options()
    {
        // Mixes the short switches with the general --Server:Name=value form, as both must end up
        // in the same options.
        var config = new ConfigurationBuilder()
            .AddServerCommandLine(["--urls", "http://127.0.0.1:5999", "--data-dir", "/srv/lastbase", "--base-path", "game",
                "--database", "postgres", "--pg", "Host=db", "--Server:TopCount=20"])
            .Build();
        var o = ServerHost.ReadOptions(config);
        // The base path is given as game and comes out as /game/, with both slashes added.
        Assert.Equal(("/srv/lastbase", "/game/", "postgres", "Host=db", 20), (o.DataDir, o.NormalizedBasePath, o.Database, o.PostgresConnectionString, o.TopCount));
        Assert.Equal("http://127.0.0.1:5999", config["urls"]);
        // With no settings at all, the data directory falls back to the default one.
        Assert.Equal(ServerHost.DefaultDataDir(), ServerHost.ReadOptions(new ConfigurationBuilder().Build()).DataDir);
    }

    [Theory]
    [InlineData("LatestVersion", "1.5")]
    [InlineData("LatestVersion", "")]
    [InlineData("LatestVersion", "v2")]
    [InlineData("Smtp:From", "no address")]
    public void Settings_the_server_cannot_work_with_are_refused_at_start(string key, string value)
    {
        var o = new ServerOptions();
        // Only the property named by the key departs from the defaults, and the error must contain
        // that key. The last check shows that the defaults alone give no error, so the value set
        // here causes it.
        if (key == "LatestVersion") o.LatestVersion = value;
        else o.Smtp.From = value;
        Assert.Contains(o.Validate(), e => e.Contains(key, StringComparison.Ordinal));
        Assert.Empty(new ServerOptions().Validate());
    }

    [Fact]
    public async Task The_public_entry_listens_on_a_free_loopback_port_until_disposed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lastbase-server-tests", Guid.NewGuid().ToString("N"));
        var server = await ServerHost.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir, BasePath = "game" });
        using var http = new HttpClient();
        try
        {
            // Port 0 was asked for, so the address must report the real port, along with the base
            // path.
            Assert.Matches(@"^http://127\.0\.0\.1:\d+/game/$", server.Address.ToString());
            Assert.Equal("ok", await http.GetStringAsync(new Uri(server.Address, "chekcnet2.txt")));
            Assert.True(File.Exists(Path.Combine(dir, "lastbase.db")));
        }
        finally
        {
            await server.DisposeAsync();
        }
        // The address can still be read after disposal, but nothing listens there any more. The
        // directory is deleted only now, when the server no longer uses the database file.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(new Uri(server.Address, "chekcnet2.txt")));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task Stopping_lets_a_request_in_flight_finish()
    {
        var mail = new SlowMail();
        var s = await TestServer.StartAsync(services: sv => sv.AddSingleton<IMailSender>(mail));
        await using (s)
        {
            var id = await s.NewPlayerAsync();
            var reply = s.PostAsync("regemail.php", ("myid", id), ("sendemail", "a@b.ir"));
            // Waits until the request is inside the mailer. Stopping earlier could reach the
            // server before the request did, and the test would show nothing.
            await mail.Started.Task;
            // Not awaited yet: the stop waits for the request, and the request waits for Release
            // on the next line. Awaiting here would leave each waiting for the other.
            var stopping = s.Server.StopAsync();
            mail.Release.SetResult();
            Assert.Equal("ok", await reply);
            await stopping;
        }
    }

    private sealed class SlowMail : IMailSender
    {
        /// <summary>
        /// Started tells the test that the mailer has been entered, and Release lets it return.
        /// Asynchronous continuations keep the side that sets a signal from running the other
        /// side's code.
        /// </summary>
        public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The token is ignored, so a stop cannot cut the mail short; only Release ends it.
        /// </summary>
        public async Task SendAsync(MimeMessage message, CancellationToken ct)
        {
            Started.TrySetResult();
            await Release.Task;
        }
    }
}

/// <summary>The standalone server's log: JSON lines written in batches.</summary>
public class JsonLinesLogTests
{
    [Fact]
    public void Every_entry_becomes_one_json_line_with_its_values_even_after_shutdown()
    {
        var output = new MemoryStream();
        var provider = new Hosting.JsonLinesLoggerProvider(output);
        var log = provider.CreateLogger("Test");
        for (var i = 0; i < 2000; i++) log.LogInformation(new EventId(7), "Player {PlayerId} took {Ms} ms on {Page}", i, 1.5, "صفحه");
        log.LogError(new InvalidOperationException("broken"), "Fault");
        // Dispose writes out what is still queued, so the stream can be read right after it.
        provider.Dispose();
        // A line logged after Dispose must be in the stream as soon as the call returns, because
        // nothing below waits for it.
        log.LogInformation("Stopped");

        var lines = System.Text.Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // 2000 player lines, one fault and the late line. They keep the order of the calls, so the
        // fault is at index 2000 and Stopped at 2001.
        Assert.Equal(2002, lines.Length);
        using (var first = System.Text.Json.JsonDocument.Parse(lines[0]))
        {
            var e = first.RootElement;
            Assert.Equal(("Information", 7, "Test", "Player 0 took 1.5 ms on صفحه"),
                (e.GetProperty("LogLevel").GetString(), e.GetProperty("EventId").GetInt32(), e.GetProperty("Category").GetString(), e.GetProperty("Message").GetString()));
            // Values keep their type in State: the id and the time are JSON numbers, not text.
            Assert.Equal(0, e.GetProperty("State").GetProperty("PlayerId").GetInt32());
            Assert.Equal(1.5, e.GetProperty("State").GetProperty("Ms").GetDouble());
            Assert.Contains("صفحه", lines[0]); // Persian stays readable, not \u-escaped
        }
        Assert.Contains("1999", lines[1999]);
        using (var fault = System.Text.Json.JsonDocument.Parse(lines[2000]))
            Assert.Contains("broken", fault.RootElement.GetProperty("Exception").GetString());
        Assert.Contains("Stopped", lines[2001]);
    }
}

public class RequestLineTests
{
    /// <summary>
    /// The rows sit where rounding to three decimals can go wrong: 0.0004 drops to 0.000, 0.0005
    /// rises to 0.001, and 999.9996 carries over to 1000.000. A day is 86,400,000 ms, so two rows
    /// lie on either side of that border.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0.000")]
    [InlineData(0.0004, "0.000")]
    [InlineData(0.0005, "0.001")]
    [InlineData(1.2344, "1.234")]
    [InlineData(1.2346, "1.235")]
    [InlineData(999.9996, "1000.000")]
    [InlineData(86_399_999.9991, "86399999.999")]
    [InlineData(86_400_000.0, "86400000.000")] // over a day: the general format, the same text
    [InlineData(-3.25, "-3.250")]
    public void The_time_reads_alike_in_the_message_and_the_json_line(double ms, string text)
    {
        var line = new Hosting.RequestLine("POST", "/getinfo.php", 200, ms, "127.0.0.1");
        Assert.Equal($"POST /getinfo.php 200 {text} ms 127.0.0.1", line.ToString());
        var json = System.Text.Encoding.UTF8.GetString(Hosting.JsonLinesLoggerProvider.FormatRequest("Test", LogLevel.Information, new EventId(1), line));
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(line.ToString(), doc.RootElement.GetProperty("Message").GetString());
        // Compares the number in State with the printed text to three decimals, so both forms of
        // the line tell the same time.
        Assert.Equal(double.Parse(text, System.Globalization.CultureInfo.InvariantCulture), doc.RootElement.GetProperty("State").GetProperty("ElapsedMs").GetDouble(), 3);
    }
}

public class JsonLinesLogBrokenOutputTests
{
    [Fact]
    public async Task A_closed_output_never_blocks_the_callers()
    {
        // A closed MemoryStream throws on write, so the provider meets an output that fails, not
        // one that is slow.
        var output = new MemoryStream();
        output.Dispose();
        var provider = new Hosting.JsonLinesLoggerProvider(output);
        var log = provider.CreateLogger("Test");
        // Far more lines than the queue holds: each call must return although nothing can be written.
        var writing = Task.Run(() => { for (var i = 0; i < 150_000; i++) log.LogInformation("line {N}", i); });
        await writing.WaitAsync(TimeSpan.FromSeconds(30)); // a hang guard, not a speed limit
        provider.Dispose();
    }
}

/// <summary>Whose X-Forwarded-For is believed: a setting.</summary>
public class ForwardedAddressTests
{
    /// <summary>
    /// The flag says whether the forwarded header should count when the test client connects from
    /// loopback. A null leaves the default list of proxies in place.
    /// </summary>
    [Theory]
    [InlineData(null, true)]            // no list: loopback proxies only, and the test client is on loopback
    [InlineData("127.0.0.0/8", true)]
    [InlineData("10.1.2.3", false)]     // the test client is not that proxy: its header is ignored
    [InlineData("192.168.0.0/16", false)]
    public async Task Only_trusted_proxies_set_the_client_address(string? proxies, bool believed)
    {
        await using var s = await TestServer.StartAsync(o =>
        {
            o.UseForwardedHeaders = true;
            if (proxies is not null) o.TrustedProxies = [proxies];
            o.RateLimits.IdsPerWindow = 1;
        });
        Assert.Matches(@"^\d+/", await s.PostFromAsync("203.0.113.1", "makeid.php", ("doid", "1")));
        // A second id from another forwarded address: allowed only when the header counts.
        var second = await s.PostFromAsync("203.0.113.2", "makeid.php", ("doid", "1"));
        if (believed) Assert.Matches(@"^\d+/", second);
        else Assert.Equal("0", second);
    }
}
