/*
 * Writes the rows in two commands: the first makes an owner and the match, the second generates
 * the players with one entry, submission and best each. The order matters, because the second
 * refers to the match by its code and ends by updating that row.
 */
using Npgsql;

namespace Coil.LoadTest;

/// <summary>
/// Fills a match code with many players' verified scores straight in the database, as if they
/// had played: players, entries, submissions and the code's per-player bests.
/// </summary>
public static class Seeding
{
    public static async Task SeedAsync(string connectionString, string code, int scores)
    {
        await using var db = NpgsqlDataSource.Create(connectionString);
        // The inserts are chained through RETURNING, so the match takes the new owner's id as its
        // creator within one statement.
        await using var command = db.CreateCommand("""
            WITH owner AS (
                INSERT INTO players (display_name, token_hash) VALUES ('Seed owner', sha256(convert_to('owner ' || @code, 'UTF8'))) RETURNING id),
            m AS (
                INSERT INTO matches (code, time_limit, map_size, cash_game, created_by) SELECT @code, 60, 2, false, id FROM owner RETURNING code)
            SELECT 1 FROM m;
            """);
        command.Parameters.AddWithValue("code", code);
        await command.ExecuteNonQueryAsync();

        // All of this is one command because temporary tables live only within a session. The
        // number g ties a seed row to its player, whose id the database assigns; it is recovered
        // from the name, as "Seed 42" read from character 6 gives 42. ranked_players is set
        // directly to the number of bests inserted, and ANALYZE gives the planner statistics that
        // include the new rows.
        await using var fill = db.CreateCommand("""
            CREATE TEMP TABLE seed AS
                SELECT g, gen_random_uuid() AS entry, gen_random_uuid() AS submission, (random() * 20000)::int AS score,
                       now() - make_interval(secs => g) AS at
                FROM generate_series(1, @n) AS g;
            CREATE TEMP TABLE seeded_players (g int, id bigint);
            WITH p AS (
                INSERT INTO players (display_name, token_hash)
                SELECT 'Seed ' || g, sha256(convert_to('seed ' || @code || ' ' || g, 'UTF8')) FROM seed ORDER BY g
                RETURNING id, display_name)
            INSERT INTO seeded_players SELECT substr(display_name, 6)::int, id FROM p;
            INSERT INTO entries (id, player_id, match_code, issued_at, expires_at)
                SELECT s.entry, p.id, @code, s.at, s.at + interval '1 hour' FROM seed s JOIN seeded_players p USING (g);
            INSERT INTO submissions (id, entry_id, player_id, match_code, score, status, submitted_at, decided_at)
                SELECT s.submission, s.entry, p.id, @code, s.score, 'verified', s.at, s.at FROM seed s JOIN seeded_players p USING (g);
            INSERT INTO ranking_bests (match_code, player_id, score, submission_id, entry_id, submitted_at)
                SELECT @code, p.id, s.score, s.submission, s.entry, s.at FROM seed s JOIN seeded_players p USING (g);
            UPDATE matches SET ranked_players = @n WHERE code = @code;
            ANALYZE;
            """);
        fill.Parameters.AddWithValue("code", code);
        fill.Parameters.AddWithValue("n", scores);
        await fill.ExecuteNonQueryAsync();
    }
}
