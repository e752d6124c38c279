/*
 * Sends identical raw bytes over TCP to two servers that share a database and requires identical
 * replies. Each test gets its own pair of servers and one player with a match on record.
 * ValidRequests supplies the requests and Mutate damages them, then AssertSameAnswerAsync runs
 * ExchangeAsync against both servers and compares the text with the Date lines cut out. The
 * remaining tests start a server of their own or drive PageConnection over in-memory pipes, to
 * check idle closing, TLS, unread replies and a non-ASCII base path.
 */
using System.IO.Pipelines;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using LastBase.Server.Hosting;
using LastBase.Server.Pages;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using System.Text;
using System.Text.RegularExpressions;
using LastBase.Server.Tests.Support;

namespace LastBase.Server.Tests;

/// <summary>
/// The connection-level page path against the framework's HTTP layer: two servers on one database, one serving plain
/// requests itself and one sending everything through the framework, must answer the same bytes to the same
/// requests, well-formed or damaged (the Date header aside).
/// </summary>
public sealed partial class DirectPagesTests : IAsyncLifetime
{
    private TestServer _direct = null!;
    private TestServer _framework = null!;
    /// <summary>
    /// Form body of the player's id and key, in that order: the damaged-request test cuts both
    /// values out again by position.
    /// </summary>
    private string _form = "";

    /// <summary>
    /// xUnit runs this before each test. The direct server must be up first, since the second one
    /// starts beside it on the same database.
    /// </summary>
    public async Task InitializeAsync()
    {
        _direct = await TestServer.StartAsync();
        _framework = await TestServer.StartBesideAsync(_direct, o => o.DirectPages = false);
        var id = await _direct.NewPlayerAsync();
        await _direct.PostAsync("setname.php", ("myid", id), ("username", "Sara"));
        // These figures come back in the reply pinned by the valid-request test: 28 experience, 0
        // wins, 3 kills, 257 damage, and 100 coins within the final 600.
        await _direct.PostAsync("afterwar.php", ("myid", id), ("kills", 3), ("damage", 257), ("userxp", 28), ("wins", 0), ("coins", 100));
        _form = $"myid={id}&mykey={_direct.Keys[id]}";
    }

    public async Task DisposeAsync()
    {
        await _framework.DisposeAsync();
        await _direct.DisposeAsync();
    }

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters, so callers must send the string as UTF-8
    /// for the length to match the body.
    /// </summary>
    private static string Post(string path, string body, string type = "application/x-www-form-urlencoded") =>
        $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {type}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}";

    /// <summary>Requests of the kinds the game and ordinary clients send, some pipelined.</summary>
    private string[] ValidRequests() =>
    [
        Post("/getinfo.php", _form),
        Post("/getinfo.php", _form.Replace("myid=", "my%69d=", StringComparison.Ordinal) + "&x=a+b%20c", "application/x-www-form-urlencoded; charset=UTF-8"),
        Post("/getinfo.php", _form[..^1] + "0"),
        Post("/showtops.php", _form),
        Post("/getversion.php", ""),
        "GET /chekcnet2.txt HTTP/1.1\r\nHost: localhost:5080\r\nUser-Agent: test\r\nAccept: */*\r\n\r\n",
        "HEAD /chekcnet2.txt HTTP/1.1\r\nHost: [::1]:80\r\nConnection: keep-alive\r\n\r\n",
        Post("/getinfo.php", _form) + "GET /chekcnet2.txt HTTP/1.1\r\nHost: x\r\n\r\n" + Post("/getinfo.php", "myid=1&mykey=00"),
        "GET /getinfo.php HTTP/1.1\r\nHost: x\r\n\r\n" + Post("/nothing.php", _form),
        "GET HTTP/1.1\r\nHost: x\r\n\r\n",
    ];

    /// <summary>
    /// Mutate inserts these after an existing line. They cover body framing, connection handling,
    /// duplicate or odd hosts, form types and broken syntax such as a leading space or a missing
    /// name.
    /// </summary>
    private static readonly string[] HeaderLines =
    [
        "Transfer-Encoding: chunked", "Expect: 100-continue", "Connection: close", "Connection: Upgrade", "Upgrade: h2c",
        "Host: other", "Host: a b", "X-Forwarded-For: 10.0.0.1", "Content-Type: multipart/form-data; boundary=x",
        "Content-Type: application/x-www-form-urlencoded; charset=latin1", "Content-Length: 3", "Content-Length: 00",
        "Foo: bar\u00e9", " folded", "Bad Name: x", ":x", "Content-Type:",
    ];

    /// <summary>
    /// Characters that split or escape something in a request line, a header or a form, so a single
    /// change is likely to reach a parser's edge case.
    /// </summary>
    private static readonly byte[] Interesting = " \t\r\n:%+&=/?\0\x7f\xc3\xffAa09"u8.ToArray();

    /// <summary>A valid request with one to three random changes: bytes changed, dropped or added, lines dropped or repeated, unusual header lines, other lengths.</summary>
    private static byte[] Mutate(Random random, string request)
    {
        var bytes = Encoding.UTF8.GetBytes(request).ToList();
        // Next(1, 4) yields 1 to 3, the upper bound being exclusive. The count check stops the
        // loop once removals have emptied the list, where indexing would throw.
        for (var n = random.Next(1, 4); n > 0 && bytes.Count > 0; n--)
        {
            // Drawn anew in each round because an earlier change may have altered the length.
            var at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                // One time in three any byte value at all, otherwise one from Interesting.
                case 0: bytes[at] = random.Next(3) == 0 ? (byte)random.Next(256) : Interesting[random.Next(Interesting.Length)]; break;
                case 1: bytes.RemoveAt(at); break;
                case 2: bytes.Insert(at, Interesting[random.Next(Interesting.Length)]); break;
                // ASCII letters differ by 32 between cases, so 'H' (72) becomes 'h' (104). Other
                // bytes stay as they are, so this round may change nothing.
                case 3: bytes[at] = (byte)(char.IsAsciiLetterLower((char)bytes[at]) ? bytes[at] - 32 : char.IsAsciiLetterUpper((char)bytes[at]) ? bytes[at] + 32 : bytes[at]); break;
                // Two of the seven draws land here, which makes line changes twice as likely as
                // any other kind.
                case 4 or 5:
                {
                    // Latin-1 maps each byte to one character and back, so bytes that are no valid
                    // UTF-8 survive the round trip and text positions equal byte positions.
                    var text = Encoding.Latin1.GetString(bytes.ToArray());
                    // Finds the line break at or after the chosen position; the line to change is
                    // the one that follows it. The very first line has no break before it and is
                    // therefore not picked here.
                    var lineStart = text.IndexOf("\r\n", Math.Min(at, text.Length - 1), StringComparison.Ordinal);
                    if (lineStart < 0) break;
                    var lineEnd = text.IndexOf("\r\n", lineStart + 2, StringComparison.Ordinal);
                    if (lineEnd < 0) break;
                    var line = text[(lineStart + 2)..lineEnd];
                    // The cut takes the break before the line and leaves the one after it, so the
                    // neighbours stay apart. The line can be the empty one that ends the headers:
                    // dropping it turns "\r\n\r\n" into "\r\n", and the body then reads as more
                    // headers.
                    text = random.Next(3) switch
                    {
                        0 => text.Remove(lineStart, lineEnd - lineStart), // the line dropped
                        1 => text.Insert(lineEnd, "\r\n" + line), // the line twice
                        _ => text.Insert(lineEnd, "\r\n" + HeaderLines[random.Next(HeaderLines.Length)]),
                    };
                    bytes = Encoding.Latin1.GetBytes(text).ToList();
                    break;
                }
                default:
                {
                    var text = Encoding.Latin1.GetString(bytes.ToArray());
                    // Some are shorter than the body, so its remaining bytes read as the start of
                    // another request. Some promise more bytes than will come, and others are not
                    // plain digits.
                    string[] lengths = ["0", "1", "49", "53", "65537", "99999999999", "-1", " 5", "0x10", "5,5"];
                    // The count of 1 limits the change to the first match in a pipelined request.
                    // Without a match the text stays unchanged.
                    text = ContentLength().Replace(text, "Content-Length: " + lengths[random.Next(lengths.Length)], 1);
                    bytes = Encoding.Latin1.GetBytes(text).ToList();
                    break;
                }
            }
        }
        return bytes.ToArray();
    }

    [GeneratedRegex("Content-Length: [0-9]+")]
    private static partial Regex ContentLength();

    /// <summary>
    /// Matches through the line's own break, so that removing it leaves no blank line. Replace
    /// removes the line from every reply in a pipelined answer.
    /// </summary>
    [GeneratedRegex("Date: [^\r]*\r\n")]
    private static partial Regex DateLine();

    /// <summary>
    /// What the server sends back on a fresh connection, until it closes the connection or sends nothing more for
    /// <paramref name="quiet"/> (a request still waiting for the rest of its bytes); the Date header removed.
    /// </summary>
    private static async Task<string> ExchangeAsync(TestServer server, byte[] request, TimeSpan quiet)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Server.Address.Host, server.Server.Address.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(request);
        var received = new MemoryStream();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                // A new timer for each read: the quiet time runs from the last bytes received, not
                // from the start of the exchange.
                using var wait = new CancellationTokenSource(quiet);
                var n = await stream.ReadAsync(buffer, wait.Token);
                if (n == 0) break;
                received.Write(buffer, 0, n);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
            // A reset after a refusal: what came before it is the answer.
        }
        // Latin-1 turns every byte into its own character, so two strings are equal exactly when
        // the bytes are.
        return DateLine().Replace(Encoding.Latin1.GetString(received.ToArray()), "");
    }

    private async Task AssertSameAnswerAsync(byte[] request)
    {
        var quiet = TimeSpan.FromMilliseconds(400);
        // Both exchanges are started before either is awaited, so a request left waiting costs one
        // quiet time instead of two.
        var direct = ExchangeAsync(_direct, request, quiet);
        var framework = ExchangeAsync(_framework, request, quiet);
        var (a, b) = (await direct, await framework);
        if (a != b)
        {
            // A slow moment of the machine can end a read early on one side: a real difference stays on a second try.
            quiet = TimeSpan.FromSeconds(3);
            (a, b) = (await ExchangeAsync(_direct, request, quiet), await ExchangeAsync(_framework, request, quiet));
        }
        // The message carries the request itself, so a failing random case can be replayed from
        // the test output.
        Assert.True(a == b, $"request {Escape(Encoding.Latin1.GetString(request))}\ndirect:    {Escape(a)}\nframework: {Escape(b)}");
    }

    /// <summary>
    /// Makes line breaks visible, since two answers may differ in nothing but a CR or LF.
    /// </summary>
    private static string Escape(string s) => s.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    [Fact]
    public async Task Valid_requests_get_the_same_bytes_from_both_paths()
    {
        foreach (var request in ValidRequests())
            await AssertSameAnswerAsync(Encoding.UTF8.GetBytes(request));
        // Equal answers could still be equally wrong, so one reply is pinned to its exact content:
        // name, experience, wins, kills, damage, matches, gems, an empty collection and coins.
        var reply = await ExchangeAsync(_direct, Encoding.UTF8.GetBytes(Post("/getinfo.php", _form)), TimeSpan.FromSeconds(2));
        Assert.EndsWith("\r\n\r\nSara/28/0/3/257/1/50//600", reply);
    }

    [Fact]
    public async Task A_connection_that_stays_idle_past_the_keep_alive_timeout_is_closed()
    {
        // One second instead of the default timeout keeps the test short.
        await using var s = await TestServer.StartAsync(services: sv => sv.Configure<KestrelServerOptions>(k => k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(1)));
        using var client = new TcpClient();
        await client.ConnectAsync(s.Server.Address.Host, s.Server.Address.Port);
        var stream = client.GetStream();
        // The request does not ask for the connection to be closed, so the read loop below ends
        // only when the server closes it after the idle time.
        await stream.WriteAsync("GET /chekcnet2.txt HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
        var received = new MemoryStream();
        var buffer = new byte[1024];
        // Turns a connection that is never closed into a failed test rather than a hanging one.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        int n;
        while ((n = await stream.ReadAsync(buffer, guard.Token)) > 0) received.Write(buffer, 0, n);
        Assert.EndsWith("\r\n\r\nok", Encoding.ASCII.GetString(received.ToArray()));
    }

    [Fact]
    public async Task Damaged_requests_get_the_same_bytes_from_both_paths_and_leave_the_server_serving()
    {
        // The fixed seed repeats the same draws on every run.
        var random = new Random(20261224);
        var valid = ValidRequests();
        // ToArray makes all cases on this thread before the parallel part starts; a seeded Random
        // must not be used from several threads at once.
        var cases = Enumerable.Range(0, 400).Select(_ => Mutate(random, valid[random.Next(valid.Length)])).ToArray();
        // Several at once: a request that waits for more bytes costs the quiet time, not the whole run's.
        await Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (request, _) => await AssertSameAnswerAsync(request));
        // After all the damage both servers must still answer an ordinary request alike. The
        // ranges cut off "myid=" (5 characters) and "mykey=" (6).
        Assert.Equal(await _framework.PostRawAsync("getinfo.php", ("myid", _form.Split('&')[0][5..]), ("mykey", _form.Split('&')[1][6..])),
            await _direct.PostRawAsync("getinfo.php", ("myid", _form.Split('&')[0][5..]), ("mykey", _form.Split('&')[1][6..])));
    }

    [Fact]
    public async Task A_tls_endpoint_answers_no_plain_text_request_and_serves_a_tls_client()
    {
        using var key = RSA.Create(2048);
        using var cert = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)
            .CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Port 0 lets the system choose a free port; the test reads the chosen one from the
        // server's Address.
        await using var s = await TestServer.StartAsync(o => o.Urls = "https://127.0.0.1:0",
            sv => sv.Configure<KestrelServerOptions>(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = cert)));
        var probe = "GET /chekcnet2.txt HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray();

        Assert.DoesNotContain("HTTP/1.1", await ExchangeAsync(s, probe, TimeSpan.FromSeconds(2)), StringComparison.Ordinal);

        using var client = new TcpClient();
        await client.ConnectAsync(s.Server.Address.Host, s.Server.Address.Port);
        // The callback accepts any certificate because the self-signed one made above has no
        // trusted issuer.
        await using var tls = new SslStream(client.GetStream(), false, (_, _, _, _) => true);
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        await tls.WriteAsync(probe);
        var received = "";
        var buffer = new byte[1024];
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The connection stays open after the reply, so the loop stops at the expected body
        // instead of waiting for the end of the stream.
        while (!received.EndsWith("\r\n\r\nok", StringComparison.Ordinal))
        {
            var n = await tls.ReadAsync(buffer, guard.Token);
            Assert.NotEqual(0, n);
            received += Encoding.ASCII.GetString(buffer, 0, n);
        }
        Assert.StartsWith("HTTP/1.1 200 OK", received, StringComparison.Ordinal);
    }

    /// <summary>
    /// Joins the reading end of one pipe to the writing end of another. Two of these, crossed over,
    /// form the two ends of one connection.
    /// </summary>
    private sealed record Duplex(PipeReader Input, PipeWriter Output) : IDuplexPipe;

    [Fact]
    public async Task Replies_to_pipelined_requests_wait_for_a_client_that_does_not_read_them()
    {
        const int requests = 4000;
        // A threshold of 0 switches off the pause on writing. Otherwise the write of all 4000
        // requests could wait for a reader that is started only after it.
        var input = new Pipe(new PipeOptions(pauseWriterThreshold: 0));
        // Once FlushAfter bytes lie unread, a flush does not complete until the reader has brought
        // them below half of that.
        var output = new Pipe(new PipeOptions(pauseWriterThreshold: PageConnection.FlushAfter, resumeWriterThreshold: PageConnection.FlushAfter / 2));
        var connection = new DefaultConnectionContext("pipelined", new Duplex(input.Reader, output.Writer), new Duplex(output.Reader, input.Writer));
        // The delegate does nothing, so every reply counted below was written by PageConnection
        // itself.
        var pages = new PageConnection(_ => Task.CompletedTask, _direct.Server.Services.GetRequiredService<GamePages>(), NullLogger.Instance,
            forwardedHeaders: false, keepAlive: TimeSpan.FromMinutes(5));
        await input.Writer.WriteAsync(Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("GET /chekcnet2.txt HTTP/1.1\r\nHost: x\r\n\r\n", requests))));
        var serving = pages.OnConnectedAsync(connection);

        // All requests have arrived at once; what waits unread for the client is one flush's worth, not every reply.
        var first = await output.Reader.ReadAsync();
        // The upper bound leaves room above the threshold: a pipe makes the flush wait but does
        // not cut off bytes already written.
        Assert.InRange(first.Buffer.Length, 1, 2 * PageConnection.FlushAfter);
        // Every reply has the same length (the date has a fixed width): the rest follow as the client reads.
        var one = Encoding.ASCII.GetString(first.Buffer).IndexOf("\r\n\r\nok", StringComparison.Ordinal) + 6;
        long total = 0;
        var result = first;
        while (true)
        {
            total += result.Buffer.Length;
            // Marks everything as consumed, which lets the paused writer go on.
            output.Reader.AdvanceTo(result.Buffer.End);
            // Checked before the next read: after the last reply the connection is still open, and
            // another read would wait without end.
            if (total >= (long)one * requests) break;
            result = await output.Reader.ReadAsync();
        }
        Assert.Equal((long)one * requests, total);
        // Ends the input so that serving can finish; awaiting it first would leave both sides
        // waiting.
        input.Writer.Complete();
        await serving;
        pages.Stop();
    }

    [Fact]
    public async Task A_base_path_of_other_than_plain_url_characters_is_served_by_the_framework_alone()
    {
        await using var s = await TestServer.StartAsync(o => o.BasePath = "/\u0628\u0627\u0632\u06cc/");
        Assert.Equal("ok", await s.Http.GetStringAsync(new Uri(s.Server.Address, "chekcnet2.txt")));
        // Encoded as ASCII, the four letters of the base path would turn into four question marks.
        // This probe sends just those bytes and must not be taken for the base path.
        var reply = await ExchangeAsync(s, "GET /????/chekcnet2.txt HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray(), TimeSpan.FromSeconds(2));
        Assert.StartsWith("HTTP/1.1 404", reply, StringComparison.Ordinal);
    }
}
