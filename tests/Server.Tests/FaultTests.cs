/*
 * Checks that faults stay contained, both in a TestServer inside the test process and in the
 * standalone server DLL started as a child process. The first is sent malformed bodies, wrong
 * methods and randomly damaged forms, and is also run with a log output that takes nothing until
 * it is released. The child process is judged from outside, by its exit code, stdout and stderr,
 * after a start that cannot work or a SIGTERM under load. Waits for a server process to exit and
 * for log output have time limits, so a hang ends as a failed test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using LastBase.Server.Hosting;
using LastBase.Server.Pages;
using LastBase.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace LastBase.Server.Tests;

/// <summary>Faults stay small: broken bodies, unknown pages, a stalled log, a start that cannot work, a stop under load.</summary>
public partial class FaultTests
{
    /// <summary>
    /// Each row pairs a Content-Type with a body that does not live up to it. Besides cut-off
    /// multipart there is a part without a name, a 20,000-character header line, a 300-character
    /// boundary, invalid percent escapes and a charset that does not fit, since the test sends the
    /// body as UTF-8.
    /// </summary>
    public static TheoryData<string, string> BrokenBodies => new()
    {
        // A multipart body cut off before its closing boundary, and one without any.
        { "multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"myid\"\r\n\r\n123" },
        { "multipart/form-data; boundary=xyz", "hello world" },
        { "multipart/form-data", "--xyz\r\n\r\n" },
        { "multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data\r\n\r\n1\r\n--xyz--\r\n" },
        { "multipart/form-data; boundary=xyz", "--xyz\r\n" + new string('h', 20_000) + "\r\n\r\n1\r\n--xyz--\r\n" },
        { "multipart/form-data; boundary=" + new string('b', 300), "--b\r\n" },
        { "application/x-www-form-urlencoded", "%zz=1&&&==&myid=%FF%FE%00" },
        { "application/x-www-form-urlencoded; charset=utf-16", "\u0000m\u0000y" },
    };

    [Theory, MemberData(nameof(BrokenBodies))]
    public async Task A_broken_body_gets_a_plain_text_error_and_the_server_goes_on(string contentType, string body)
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Adds the header as written, so HttpClient does not check or reshape the value before it
        // reaches the server.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var r = await s.Http.PostAsync("getinfo.php", content);
        var text = await r.Content.ReadAsStringAsync();

        Assert.Equal(200, (int)r.StatusCode);
        Assert.Equal("text/plain", r.Content.Headers.ContentType?.MediaType);
        // The second argument is a collection, so the whole reply must equal one of the four
        // texts; merely containing one is not enough.
        Assert.Contains(text, new[] { Texts.BadRequest, Texts.TooLong, Texts.MissingField, Texts.BadId });
        // A bad body is the sender's fault, so it must not appear in the log at Error or above.
        Assert.DoesNotContain(s.Logs.Entries, e => e.Level >= LogLevel.Error);
        // A correct request still works afterwards; for a new player the reply begins with an
        // empty field and a 0.
        Assert.StartsWith("/0/", await s.PostAsync("getinfo.php", ("myid", id)));
    }

    /// <summary>
    /// A known page with the wrong method gives 405, an unknown path 404. In the ../../etc/passwd
    /// row the client resolves the dots before sending, so the server is asked for /etc/passwd. The
    /// getinfo.php/extra row shows that a known name with more path behind it does not count as
    /// that page.
    /// </summary>
    [Theory]
    [InlineData("GET", "getinfo.php", 405, Texts.WrongMethod)]
    [InlineData("PUT", "afterwar.php", 405, Texts.WrongMethod)]
    [InlineData("DELETE", "chekcnet2.txt", 405, Texts.WrongMethod)]
    [InlineData("POST", "nothing.php", 404, Texts.NoSuchPage)]
    [InlineData("GET", "../../etc/passwd", 404, Texts.NoSuchPage)]
    [InlineData("POST", "getinfo.php/extra", 404, Texts.NoSuchPage)]
    public async Task Unknown_pages_and_wrong_methods_get_a_short_text(string method, string page, int status, string text)
    {
        await using var s = await TestServer.StartAsync();
        using var r = await s.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), page));
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal("text/plain", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal(text, await r.Content.ReadAsStringAsync());
    }

    /// <summary>An output whose writes wait until released, as a pipe that nobody reads.</summary>
    private sealed class StalledOutput : Stream
    {
        /// <summary>
        /// Once set, the event stays set, so after Release no later write waits.
        /// </summary>
        private readonly ManualResetEventSlim _open = new(false);
        /// <summary>
        /// Doubles as the lock object, because the logger writes while the test reads through Text.
        /// </summary>
        private readonly MemoryStream _written = new();
        public void Release() => _open.Set();
        public string Text() { lock (_written) return Encoding.UTF8.GetString(_written.ToArray()); }
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Waits before taking the lock. Waiting inside it would block Text, and with it the
            // test, for as long as the output is stalled.
            _open.Wait();
            lock (_written) _written.Write(buffer, offset, count);
        }
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public async Task A_stalled_log_output_never_holds_up_requests_and_the_dropped_lines_are_counted()
    {
        var output = new StalledOutput();
        // The queue of 50 lines is small beside the 400 requests below, so it must overflow while
        // the output is shut.
        var provider = new JsonLinesLoggerProvider(output, queueLength: 50);
        try
        {
            await using var logged = await ServerWithLogAsync(provider);
            var id = await logged.NewPlayerAsync();
            // Far more request lines than the queue holds, while the output takes nothing.
            var replies = await Task.WhenAll(Enumerable.Range(0, 400).Select(_ => logged.PostAsync("getinfo.php", ("myid", id))))
                .WaitAsync(TimeSpan.FromSeconds(60)); // a hang guard, not a speed limit
            Assert.All(replies, r => Assert.StartsWith("/0/", r));
            // Proves that the queue really was full; without this the quick replies would say
            // nothing about a stalled log.
            Assert.True(provider.DroppedTotal > 0);

            // Once the output moves again, the log says how many lines it lost, and new lines get through.
            output.Release();
            await WaitUntilAsync(() => output.Text().Contains("log lines dropped: the log output did not keep up", StringComparison.Ordinal));
            // Logs again at each poll, since a line written while the queue is still full may be
            // dropped. One line getting through is enough.
            await WaitUntilAsync(() =>
            {
                provider.CreateLogger("Test").LogInformation("after the stall");
                return output.Text().Contains("after the stall", StringComparison.Ordinal);
            });
        }
        finally
        {
            // Matters when an assertion failed before the release above: lines still queued are
            // written on Dispose, and those writes would wait on the closed event. A second
            // release changes nothing.
            output.Release();
            provider.Dispose();
        }
    }

    private static Task<TestServer> ServerWithLogAsync(ILoggerProvider provider) =>
        TestServer.StartAsync(configureLogging: b => b.AddProvider(provider));

    /// <summary>
    /// Checks the condition first and then every 20 ms for up to 30 seconds. The condition may run
    /// many times, so its side effects must bear repeating. The message is built on each failed
    /// poll, so explain runs each time too, not only at the deadline.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition, Func<string>? explain = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached " + explain?.Invoke());
            await Task.Delay(20);
        }
    }

    // ---- the standalone server as its own process ----

    private static readonly string ServerDll = Path.Combine(AppContext.BaseDirectory, "LastBase.Server.dll");

    private sealed record Run(int ExitCode, string Out, string Err);

    /// <summary>
    /// ArgumentList passes each argument whole, so values with spaces or semicolons need no
    /// quoting. Both outputs are redirected, so the caller has to read both: a full pipe would
    /// block the child.
    /// </summary>
    private static Process StartServer(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static async Task<Run> RunServerAsync(params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lastbase-server-tests", Guid.NewGuid().ToString("N"));
        using var p = StartServer(dir, args);
        // Both reads start before the wait for exit; otherwise a child that fills a pipe would
        // never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60)); // a hang guard
        }
        finally
        {
            // Still running here means that the wait timed out, so the process and its children
            // are killed before the directory is deleted.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            // A start that fails early may never create the directory. The exception for that is
            // an IOException, so it is swallowed here like a file still in use.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return new Run(p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is handed back open, because the
    /// port counts as taken only while the caller keeps it so.
    /// </summary>
    private static int TakenPort(out TcpListener listener)
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The first number is the exit code: 2 when the settings are refused, 1 when the start itself
    /// fails, which includes a malformed --urls value. The arguments after the expected beginning
    /// of the line go to the server as they are, apart from TAKEN.
    /// </summary>
    [Theory]
    [InlineData(2, "configuration:", "--Server:TopCount=many")]
    [InlineData(2, "configuration:", "--database", "postgres")]
    [InlineData(2, "configuration:", "--database", "postgres", "--pg", "Host=127.0.0.1;Nonsense Key=1")]
    [InlineData(2, "configuration:", "--Server:UseForwardedHeaders=true", "--Server:TrustedProxies:0=proxy.example")]
    [InlineData(2, "configuration:", "--latest-version", "1.5")]
    [InlineData(2, "configuration:", "--Server:PostgresReadConnections=9")]
    [InlineData(1, "cannot start: the database", "--database", "postgres", "--pg", "Host=127.0.0.1;Port=9;Timeout=2;Password=hunter2")]
    [InlineData(1, "cannot start:", "--urls", "http://127.0.0.1:TAKEN")]
    [InlineData(1, "cannot start:", "--urls", "not a url")]
    public async Task A_start_that_cannot_work_ends_with_one_clear_line(int exitCode, string start, params string[] args)
    {
        var port = TakenPort(out var listener);
        using (listener.Server)
        {
            var run = await RunServerAsync(args.Select(a => a.Replace("TAKEN", port.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray());
            var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Exactly one line on stderr, and on failure the message shows both outputs, as the
            // child's text is the only clue to what happened.
            Assert.True(lines.Length == 1, run.Err + run.Out);
            Assert.StartsWith(start, lines[0]);
            Assert.Equal(exitCode, run.ExitCode);
            // Stack trace frames begin with this text, so its absence means that no raw exception
            // was printed. The next check does the same for the password in the connection string.
            Assert.DoesNotContain("   at ", run.Err);
            Assert.DoesNotContain("hunter2", run.Err + run.Out);
            listener.Stop();
        }
    }

    /// <summary>
    /// The server is started on port 0, so its real address is known only from this line. The group
    /// keeps the address without a slash; the caller adds one so that page names resolve beneath
    /// it.
    /// </summary>
    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [Fact]
    public async Task Sigterm_under_load_stops_the_server_cleanly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lastbase-server-tests", Guid.NewGuid().ToString("N"));
        // The makeid.php call below still gets an id with IdsPerWindow at 0, so zero does not mean
        // that none are allowed.
        using var p = StartServer(dir, "--urls", "http://127.0.0.1:0", "--Server:RateLimits:IdsPerWindow=0");
        var output = new StringBuilder();
        // Continuations run elsewhere, so the thread that delivers the child's output is not
        // borrowed for the rest of the test.
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output, not an empty line.
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) address.TrySetResult(m.Groups[1].Value + "/");
        };
        // Reading starts only after the handler is attached, so the line with the address cannot
        // be missed.
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(await address.Task.WaitAsync(TimeSpan.FromSeconds(60))) };
            var made = (await (await http.PostAsync("makeid.php", new FormUrlEncodedContent([new("doid", "1")]))).Content.ReadAsStringAsync()).Split('/');
            var form = new Dictionary<string, string> { ["myid"] = made[0], ["mykey"] = made[1] };
            var answered = 0;
            using var stop = new CancellationTokenSource();
            // Thirty-two loops share one client and post until told to stop or until the
            // connection fails. A failed connection is the expected end; other exceptions reach
            // the test through Task.WhenAll.
            var load = Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        using var r = await http.PostAsync("getinfo.php", new FormUrlEncodedContent(form));
                        if (r.IsSuccessStatusCode) Interlocked.Increment(ref answered);
                    }
                    catch (HttpRequestException) { return; } // the server has gone
                }
            })).ToArray();
            // More than 2000 answers show that the load is in full swing before the signal is
            // sent.
            await WaitUntilAsync(() => Volatile.Read(ref answered) > 2000);

            // Process.Kill would end the server at once with no chance to shut down, so the kill
            // command sends SIGTERM instead.
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            // The load keeps running until the process is gone and is cancelled only afterwards.
            // This wait also covers the end of the output read by the handler, so the last line is
            // in the buffer when it is checked.
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30)); // a hang guard; the time itself is measured by tools/load
            stop.Cancel();
            await Task.WhenAll(load);

            Assert.Equal(0, p.ExitCode);
            Assert.Equal("", (await stderr).Trim());
            lock (output) Assert.Contains("Game server stopped", output.ToString());
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Request bodies mutated at random (fixed seed): every one is answered in text, nothing escapes the checks.</summary>
public class MutatedBodyTests
{
    [Fact]
    public async Task Mutated_forms_are_answered_with_200_text_and_the_server_stays_sound()
    {
        // Plenty of gems, so that chest openings do not run dry: 400 of them at 300 gems would
        // take 120,000.
        await using var s = await TestServer.StartAsync(o => o.StartingGems = 1_000_000);
        var id = await s.NewPlayerAsync();
        var me = $"myid={id}&mykey={s.Keys[id]}";
        // Bodies and pages are drawn independently, so a page often gets a form meant for another
        // one, even before any damage.
        string[] valid =
        [
            me, me + "&username=%D8%B9%D9%84%DB%8C+%D8%B1%D8%B6%D8%A7", me + "&gemneed=300",
            me + "&kills=3&damage=257&userxp=28&wins=0&coins=100&matchid=m-1",
            me + "&userbots=1,0,0,0,0,0,0,0,0,0,0,0&usercoin=5&usergem=5", me + "&sendemail=a%40b.ir", me + "&userxp=28",
        ];
        string[] pages = ["getinfo.php", "setname.php", "openchestbygem.php", "afterwar.php", "saveuserbots.php", "regemail.php", "doubbleafter.php", "showtops.php"];
        // The fixed seed repeats the same series of draws in each run. Adding a draw, a body or a
        // page changes what follows. The bodies also hold the id and key of the current run.
        var rng = new Random(20261224);
        const string alphabet = "=&%+,;:/0123456789abcdefXYZ\u00e9\u0639\u200c'\"\\\0 ";
        for (var i = 0; i < 400; i++)
        {
            var body = new System.Text.StringBuilder(valid[rng.Next(valid.Length)]);
            // Makes one to five edits, as the upper bound 6 is excluded. The length check stops
            // the edits when nothing is left to index.
            for (var m = rng.Next(1, 6); m > 0 && body.Length > 0; m--)
            {
                var at = rng.Next(body.Length);
                switch (rng.Next(4))
                {
                    case 0: body.Remove(at, 1); break;
                    case 1: body.Insert(at, alphabet[rng.Next(alphabet.Length)]); break;
                    case 2: body[at] = alphabet[rng.Next(alphabet.Length)]; break;
                    // Doubles up to 12 characters in place: a=1&b=2 at position 2 becomes
                    // a=1&b=21&b=2, which repeats a field and spoils a value.
                    default: body.Insert(at, body.ToString(0, Math.Min(body.Length - at, 12))); break;
                }
            }
            var bytes = System.Text.Encoding.UTF8.GetBytes(body.ToString());
            // About one body in eight also has a byte overwritten after encoding, which can break
            // a UTF-8 sequence in a way that the edits on characters cannot.
            if (rng.Next(8) == 0) bytes[rng.Next(bytes.Length == 0 ? 1 : bytes.Length) % Math.Max(1, bytes.Length)] = (byte)rng.Next(256);
            var content = new ByteArrayContent(bytes);
            content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
            using var r = await s.Http.PostAsync(pages[rng.Next(pages.Length)], content);
            Assert.Equal(200, (int)r.StatusCode);
        }
        Assert.DoesNotContain(s.Logs.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
        // The player is still readable and well formed.
        Assert.Equal(9, (await s.ProfileAsync(id)).Length);
    }

    /// <summary>
    /// The rows hold the cases where decoders tend to differ. Invalid escapes stay as text, so
    /// %41%4a%zz%4 reads AJ%zz%4, and %%41 reads %A. Names differing only in case are one field: a
    /// and A in the last row together read +&amp;=,2.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=%41%4a%zz%4&c=+x+")]
    [InlineData("myid=12&mykey=0a1B&username=%D8%B9%D9%84%DB%8C+%D8%B1%D8%B6%D8%A7%E2%80%8C")]
    [InlineData("a=%2B%26%3D&b=%e2%80%8c&c=%%41&A=2&=5")]
    public async Task The_form_reader_decodes_a_well_formed_form_as_the_framework_does(string body)
    {
        var ours = Pages.UrlEncodedForm.Parse(System.Text.Encoding.UTF8.GetBytes(body));
        using var reader = new Microsoft.AspNetCore.WebUtilities.FormReader(body);
        var theirs = await reader.ReadFormAsync();
        // Both sides are sorted by name, so the order in which the fields are listed does not
        // count.
        Assert.Equal(theirs.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.ToString())), ours.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.ToString())));
    }

    [Fact]
    public void Odd_forms_read_in_one_plain_way()
    {
        // Bytes that are not UTF-8 become U+FFFD; a field without "=" has an empty value; empty pairs are skipped.
        var f = Pages.UrlEncodedForm.Parse("a=%FF&&b&c=%e2%80"u8);
        // The value of c is a three-byte character cut off after two bytes; it yields a single
        // U+FFFD, not one for each byte.
        Assert.Equal(("\uFFFD", "", "\uFFFD"), (f["a"].ToString(), f["b"].ToString(), f["c"].ToString()));
        // Too much input is refused outright, not cut short: 33 fields here, and a value of 8,193
        // characters on the next line.
        Assert.Throws<Pages.BadInputException>(() => Pages.UrlEncodedForm.Parse(System.Text.Encoding.ASCII.GetBytes(string.Join("&", Enumerable.Range(0, 33).Select(i => $"k{i}=1")))));
        Assert.Throws<Pages.BadInputException>(() => Pages.UrlEncodedForm.Parse(System.Text.Encoding.ASCII.GetBytes("a=" + new string('x', 8193))));
    }
}
