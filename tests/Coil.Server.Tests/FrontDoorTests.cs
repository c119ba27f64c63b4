/*
 * Covers the checks that can refuse a request early: the per-address limit, the memory of unknown
 * tokens, the content type, and names that resemble another player's. The first test starts its
 * own server on its own database and cuts that database off, so that 503 reveals a request which
 * tried to reach it. The others use the shared fixture, apart from the skeleton comparison, which
 * calls the name code directly.
 */
using System.Net;
using System.Text;
using Coil.Server.Names;
using Coil.Server.Tests.Support;
using Npgsql;

namespace Coil.Server.Tests;

/// <summary>What a request meets before any of its work is done: the address's limit, the body's type, the name's look.</summary>
[Collection(ServerGroup.Name)]
public sealed class FrontDoorTests(ServerFixture fixture)
{
    [ServerFact]
    public async Task An_address_over_its_limit_and_a_token_known_to_be_unknown_cost_no_database_work()
    {
        // A separate database, because the test makes it unreachable and the shared one must stay
        // up.
        string db = fixture.NewDatabase();
        string name = new NpgsqlConnectionStringBuilder(db).Database!;
        await using var server = await RunningServer.StartAsync(db, "--address-requests-per-minute", "12");
        string unknown = Coil.Server.Http.Tokens.New();
        // Uses 4 of the 12 allowed requests and lets the server learn that this token is no one's.
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await server.Api.SendAsync(HttpMethod.Get, "/v1/players/me", unknown)).Status);

        await CutAsync(name, cut: true);
        try
        {
            // Looked up once and found to be no one's: sent again, it is refused without a query.
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Api.SendAsync(HttpMethod.Get, "/v1/players/me", unknown)).Status);
            // A token never seen is looked up, and the database is not there.
            var statuses = new List<HttpStatusCode>();
            // Each request carries a new token, so none can be answered from what the server
            // remembers.
            for (int i = 0; i < 30; i++) statuses.Add((await server.Api.SendAsync(HttpMethod.Get, "/v1/players/me", Coil.Server.Http.Tokens.New())).Status);
            // Five requests are spent by now, four before the cut and one after it, leaving 12 - 5
            // = 7 that reach for the database and get 503. The other 23 of the 30 must be 429.
            Assert.Equal(Enumerable.Repeat(HttpStatusCode.ServiceUnavailable, 12 - 5), statuses.Take(12 - 5));
            // Once the address is over its limit nothing reaches the database: 429, never 503.
            Assert.All(statuses.Skip(12 - 5), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        }
        finally
        {
            // Runs even after a failed assertion, and before the server is disposed at the end of
            // the method.
            await CutAsync(name, cut: false);
        }
    }

    /// <summary>
    /// A charset parameter is accepted as utf-8 but not as latin1, and null stands for a request
    /// with no Content-Type header.
    /// </summary>
    public static TheoryData<string?, HttpStatusCode> ContentTypes => new()
    {
        { "application/json", HttpStatusCode.Created },
        { "application/json; charset=utf-8", HttpStatusCode.Created },
        { "text/plain", HttpStatusCode.UnsupportedMediaType },
        { "text/plain; charset=utf-8", HttpStatusCode.UnsupportedMediaType },
        { "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType },
        { "multipart/form-data; boundary=x", HttpStatusCode.UnsupportedMediaType },
        { "application/json; charset=latin1", HttpStatusCode.UnsupportedMediaType },
        { null, HttpStatusCode.UnsupportedMediaType },
    };

    [ServerTheory]
    [MemberData(nameof(ContentTypes))]
    public async Task A_json_endpoint_reads_application_json_only(string? contentType, HttpStatusCode expected)
    {
        long before = await fixture.ScalarAsync<long>("SELECT count(*) FROM players");
        // ByteArrayContent adds no Content-Type of its own, as StringContent would, so the null
        // row really goes without one.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/players") { Content = new ByteArrayContent(Encoding.UTF8.GetBytes("""{"displayName":"Typed"}""")) };
        if (contentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var answer = await fixture.Server.Client.SendAsync(request);
        Assert.Equal(expected, answer.StatusCode);
        // A refused request must leave the count as it was, and an accepted one adds exactly one
        // player.
        Assert.Equal(before + (expected == HttpStatusCode.Created ? 1 : 0), await fixture.ScalarAsync<long>("SELECT count(*) FROM players"));
    }

    [ServerFact]
    public async Task A_name_is_normalised_and_one_that_looks_like_another_players_is_refused_with_its_reason()
    {
        await fixture.Api.RegisterAsync("Papagena");
        // Full-width letters are the plain ones: the very same name, which anyone may have.
        Assert.Equal("Papagena", (await fixture.Api.RegisterAsync("Ｐａｐａｇｅｎａ")).DisplayName);

        // Some names look identical here but use Cyrillic or Greek letters, so don't retype them.
        // Lower-case papagena conflicts because it resembles the stored name without being equal
        // to it, while the exact name is accepted again.
        var cases = new (string Name, HttpStatusCode Status, string Reason)[]
        {
            ("Pаpagena", HttpStatusCode.BadRequest, "mixes Latin and Cyrillic letters"),
            // Cyrillic throughout, and only some of its letters drawn like Latin ones: a name of its own.
            ("Рарадепа", HttpStatusCode.Created, ""),
            ("Ραpagena", HttpStatusCode.BadRequest, "mixes Greek and Latin letters"),
            ("papagena", HttpStatusCode.Conflict, "looks the same as another player's, \"Papagena\""),
            ("Papagena", HttpStatusCode.Created, ""),
        };
        foreach (var (name, status, reason) in cases)
        {
            var answer = await fixture.Api.SendAsync(HttpMethod.Post, "/v1/players", null, new { displayName = name });
            Assert.True(answer.Status == status, name + ": " + answer.Text);
            // An empty reason marks a row expected to succeed, which has no error to check.
            if (reason.Length > 0) Assert.Contains(reason, answer.Error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The true rows cover other alphabets, digits for letters, letter case, and rn read as m. The
    /// false rows guard against folding too much: a doubled letter, a different first letter, and i
    /// against l.
    /// </summary>
    public static TheoryData<string, string, bool> Alike => new()
    {
        { "Papa", "Рара", true },
        { "ACE", "АСЕ", true },
        { "ABE", "ΑΒΕ", true },
        { "Bob", "B0b", true },
        { "Will", "WiII", true },
        { "Ana1", "Anal", true },
        { "Burn", "Bum", true },
        { "Ana", "ana", true },
        { "Ana", "Anna", false },
        { "Bob", "Rob", false },
        { "Ali", "All", false },
    };

    [Theory]
    [MemberData(nameof(Alike))]
    public void Names_that_look_the_same_share_their_skeleton(string a, string b, bool same) =>
        Assert.Equal(same, LookAlikeNames.Skeleton(a) == LookAlikeNames.Skeleton(b));

    /// <summary>
    /// Makes a database unreachable or reachable again. It connects through the fixture's own
    /// database, since the target may be refusing connections.
    /// </summary>
    private async Task CutAsync(string database, bool cut)
    {
        await using var connection = new NpgsqlConnection(fixture.ConnectionString);
        await connection.OpenAsync();
        // ALTER DATABASE takes no parameters for a name, so it is written into the statement as a
        // quoted identifier.
        await using var allow = new NpgsqlCommand($"ALTER DATABASE \"{database}\" ALLOW_CONNECTIONS {(cut ? "false" : "true")};", connection);
        await allow.ExecuteNonQueryAsync();
        if (!cut) return;
        // Barring new connections leaves open ones alive, and the server's pool could go on using
        // them, so they are ended as well. The pid condition spares the connection running this
        // query.
        await using var end = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = @d AND pid <> pg_backend_pid();", connection);
        end.Parameters.AddWithValue("d", database);
        await end.ExecuteScalarAsync();
    }
}
