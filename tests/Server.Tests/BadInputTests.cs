/*
 * Posts malformed, incomplete or unknown input to the server's pages and checks the exact text
 * that comes back. Tests start their own server, so the players and matches of one cannot reach
 * another. The table-driven test compares a player's data before and after the bad request, the
 * second sends well-formed fields for an id that does not exist, and the third works on the
 * request body itself. Errors come back as text in the body, so comparing that text is what tells
 * one failure from another.
 */
using System.Text;
using LastBase.Server.Pages;
using LastBase.Server.Tests.Support;

namespace LastBase.Server.Tests;

/// <summary>Bad input gets a plain-text error with status 200 and changes nothing.</summary>
public class BadInputTests
{
    /// <summary>"ID" in a value stands for the player's own id.</summary>
    public static TheoryData<string, string[], string> Cases => new()
    {
        { "getinfo.php", [], Texts.MissingField },
        { "getinfo.php", ["myid", "abc"], Texts.BadId },
        { "getinfo.php", ["myid", "-5"], Texts.BadId },
        { "getinfo.php", ["myid", "0"], Texts.BadId },
        { "getinfo.php", ["myid", "+12"], Texts.BadId },
        { "getinfo.php", ["myid", "2147483648"], Texts.BadId },
        { "getinfo.php", ["myid", "1.5"], Texts.BadId },
        { "getinfo.php", ["myid", "1 OR 1=1"], Texts.BadId },
        { "getinfo.php", ["myid", "1; DROP TABLE players"], Texts.TooLong },
        { "getinfo.php", ["myid", "ID", "myid", "ID"], Texts.BadRequest },
        { "setname.php", ["myid", "ID"], Texts.MissingField },
        { "setname.php", ["myid", "ID", "username", new string('a', 65)], Texts.TooLong },
        { "saveuserbots.php", ["myid", "ID", "userbots", "1,0", "usercoin", "5", "usergem", "5"], Texts.BadCollection },
        { "saveuserbots.php", ["myid", "ID", "userbots", "1,0,0,0,0,0,0,0,0,0,0,-1", "usercoin", "5", "usergem", "5"], Texts.BadCollection },
        { "saveuserbots.php", ["myid", "ID", "userbots", "1,0,0,0,0,0,0,0,0,0,0,x", "usercoin", "5", "usergem", "5"], Texts.BadCollection },
        { "saveuserbots.php", ["myid", "ID", "userbots", "1,0,0,0,0,0,0,0,0,0,0,", "usercoin", "5", "usergem", "5"], Texts.BadCollection },
        { "saveuserbots.php", ["myid", "ID", "userbots", "", "usercoin", "5", "usergem", "5"], Texts.BadCollection },
        { "saveuserbots.php", ["myid", "ID", "userbots", "1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", "usercoin", "-5", "usergem", "5"], Texts.BadNumber },
        { "saveuserbots.php", ["myid", "ID", "userbots", "1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", "usercoin", "5", "usergem", "5e3"], Texts.BadNumber },
        { "saveuserbots.php", ["myid", "ID", "userbots", "1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", "usercoin", "99999999999999999999", "usergem", "5"], Texts.BadNumber },
        { "saveuserbots.php", ["myid", "ID", "userbots", "1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", "usercoin", "5"], Texts.MissingField },
        { "openchestbygem.php", ["myid", "ID", "gemneed", "-300"], Texts.BadNumber },
        { "openchestbygem.php", ["myid", "ID", "gemneed", "three"], Texts.BadNumber },
        { "openchestbygem.php", ["myid", "ID", "gemneed", "0x10"], Texts.BadNumber },
        { "openchestbygem.php", ["myid", "ID"], Texts.MissingField },
        { "afterwar.php", ["myid", "ID", "kills", "3", "damage", "257", "userxp", "29", "wins", "0", "coins", "100"], Texts.BadMatch },
        { "afterwar.php", ["myid", "ID", "kills", "3", "damage", "257", "userxp", "38", "wins", "2", "coins", "200"], Texts.BadMatch },
        { "afterwar.php", ["myid", "ID", "kills", "3", "damage", "257", "userxp", "38", "wins", "1", "coins", "150"], Texts.BadMatch },
        { "afterwar.php", ["myid", "ID", "kills", "3", "damage", "257", "userxp", "28", "wins", "0", "coins", "999"], Texts.BadMatch },
        { "afterwar.php", ["myid", "ID", "kills", "3", "damage", "257", "userxp", "28", "wins", "0", "coins", "200"], Texts.BadMatch },
        { "afterwar.php", ["myid", "ID", "kills", "31", "damage", "0", "userxp", "31", "wins", "0", "coins", "0"], Texts.BadMatch },
        { "afterwar.php", ["myid", "ID", "kills", "0", "damage", "1000010", "userxp", "100001", "wins", "0", "coins", "0"], Texts.BadMatch },
        { "afterwar.php", ["myid", "ID", "kills", "-1", "damage", "0", "userxp", "0", "wins", "0", "coins", "0"], Texts.BadNumber },
        { "afterwar.php", ["myid", "ID", "kills", "3", "damage", "257", "userxp", "28", "wins", "0"], Texts.MissingField },
        { "doubbleafter.php", ["myid", "ID", "userxp", "28.5"], Texts.BadNumber },
        { "showtops.php", ["myid", "ID' --"], Texts.BadId },
        { "regemail.php", ["myid", "ID"], Texts.MissingField },
        { "regemail.php", ["myid", "ID", "sendemail", "not-an-address"], Texts.EmailInvalid },
        { "regemail.php", ["myid", "ID", "sendemail", "a@b.com' OR '1'='1"], Texts.EmailInvalid },
        { "regemail.php", ["myid", "ID", "sendemail", "a@b.com\r\nBcc: x@y.com"], Texts.EmailInvalid },
        { "regemail.php", ["myid", "ID", "email", "a@b.com", "emailcode", "12ab56"], Texts.CodeWrong },
        { "regemail.php", ["myid", "ID", "email", "a@b.com"], Texts.MissingField },
        { "makeid.php", [], Texts.IdFailed },
        { "makeid.php", ["doid", "2"], Texts.IdFailed },
    };

    /// <summary>
    /// The rows also fix which check answers first. An id with a long tail gets TooLong where a
    /// shorter malformed one gets BadId, and a field sent twice gets BadRequest even when both
    /// values are the valid id. 2147483648 is one more than a 32-bit signed integer holds. In the
    /// match posted below, userxp 2 equals kills 1 plus a tenth of damage 10. The rows with 31
    /// kills and with 1000010 damage keep to that sum as well (31 and 100001) and are still
    /// refused.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public async Task Bad_input_is_answered_in_text_and_changes_nothing(string page, string[] fields, string expected)
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        // Gives the player a valid match first. Otherwise the comparison would run on an untouched
        // player, and the last check would have no match to refer to.
        await s.PostAsync("afterwar.php", ("myid", id), ("kills", 1), ("damage", 10), ("userxp", 2), ("wins", 0), ("coins", 0));
        var before = await s.PostAsync("getinfo.php", ("myid", id));

        // The fields are a flat list of names and values, so pair i sits at 2i and 2i + 1, and an
        // empty list gives a request without fields. ID is replaced only in values and also inside
        // longer ones, so "ID' --" becomes the player's number followed by the rest. The invariant
        // culture keeps the number in plain digits.
        var pairs = Enumerable.Range(0, fields.Length / 2)
            .Select(i => (fields[2 * i], (object)fields[2 * i + 1].Replace("ID", id.ToString(System.Globalization.CultureInfo.InvariantCulture))))
            .ToArray();
        Assert.Equal(expected, await s.PostAsync(page, pairs));

        Assert.Equal(before, await s.PostAsync("getinfo.php", ("myid", id)));
        // Sends the userxp of the match posted at the start, so it is accepted only while that
        // match is still the one on record. It comes after the comparison above, so nothing it
        // writes can disturb that.
        Assert.Equal("ok", await s.PostAsync("doubbleafter.php", ("myid", id), ("userxp", 2))); // the last match is still the same
    }

    /// <summary>
    /// The other fields are well formed, which leaves the id as the reason for the refusal. No
    /// player is created in this test, so 12345 cannot exist on the fresh server.
    /// </summary>
    [Theory]
    [InlineData("getinfo.php")]
    [InlineData("showtops.php")]
    [InlineData("setname.php", "username", "Nima")]
    [InlineData("openchestbygem.php", "gemneed", "0")]
    [InlineData("doubbleafter.php", "userxp", "0")]
    [InlineData("afterwar.php", "kills", "0", "damage", "0", "userxp", "0", "wins", "0", "coins", "0")]
    [InlineData("saveuserbots.php", "userbots", "1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", "usercoin", "1", "usergem", "1")]
    [InlineData("regemail.php", "sendemail", "someone@example.com")]
    public async Task An_unknown_id_is_answered_in_text(string page, params string[] fields)
    {
        await using var s = await TestServer.StartAsync();
        var pairs = new List<(string, object)> { ("myid", "12345") };
        // The bound i + 1 keeps the loop from reading past the end. Pages listed without fields
        // are sent the id alone.
        for (var i = 0; i + 1 < fields.Length; i += 2) pairs.Add((fields[i], fields[i + 1]));
        Assert.Equal(Texts.UnknownPlayer, await s.PostAsync(page, [.. pairs]));
        // A refused request must not leave a mail behind, which matters for the regemail.php row.
        // The folder may not exist when nothing was written, and GetFiles would throw then, so a
        // missing folder counts as empty.
        Assert.Empty(Directory.Exists(s.Options.OutboxDir) ? Directory.GetFiles(s.Options.OutboxDir) : []);
    }

    [Fact]
    public async Task A_body_over_the_limit_or_without_a_form_is_answered_in_text()
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();

        // The id is valid and comes first in the body, so TooLong can only come from the 70,000
        // characters of padding. The request goes through Http directly because the test needs the
        // status code and control over the body.
        var huge = new StringContent("myid=" + id + "&pad=" + new string('x', 70_000), Encoding.UTF8, "application/x-www-form-urlencoded");
        using (var r = await s.Http.PostAsync("getinfo.php", huge))
        {
            Assert.Equal(200, (int)r.StatusCode);
            Assert.Equal(Texts.TooLong, await r.Content.ReadAsStringAsync());
        }
        // The same id sent as text/plain is not read as a form, so the page answers as if the
        // field were absent. A request without a body gets the same answer.
        using (var r = await s.Http.PostAsync("getinfo.php", new StringContent("myid=" + id, Encoding.UTF8, "text/plain")))
            Assert.Equal(Texts.MissingField, await r.Content.ReadAsStringAsync());
        using (var r = await s.Http.PostAsync("getinfo.php", null))
            Assert.Equal(Texts.MissingField, await r.Content.ReadAsStringAsync());
        // The same player can still be read afterwards, so the refused bodies have not stopped the
        // server from answering a normal request.
        Assert.StartsWith("/0/", await s.PostAsync("getinfo.php", ("myid", id)));
    }
}
