/*
 * Checks that Preferences keeps typed values in a file and survives damage to it. The usual path
 * is Load, some Set or Delete calls, Save, and a second Load that must see the same values. Other
 * tests write damaged files by hand and expect Load to keep the entries it can read, copy the
 * damaged bytes aside and report the copy in DamagedCopyPath. The last ones kill a saving process
 * and check that a whole version remains and that temporary files of dead writers are removed.
 * Each file test works in its own TempFolder.
 */
using System.Diagnostics;
using System.Text;

namespace Coil.Engine.Tests;

public class PreferencesTests
{
    [Fact]
    public void Typed_values_keys_and_defaults()
    {
        var p = Preferences.InMemory();
        p.SetInt("lives", 3);
        p.SetFloat("volume", 0.25f);
        p.SetString("name", "Ada");
        Assert.Equal(3, p.GetInt("lives"));
        Assert.Equal(0.25f, p.GetFloat("volume"));
        Assert.Equal("Ada", p.GetString("name"));
        Assert.True(p.HasKey("lives"));

        // Reading a key as another type gives the default, and so does a missing key.
        Assert.Equal(7, p.GetInt("volume", 7));
        Assert.Equal(0.5f, p.GetFloat("name", 0.5f));
        // An int is not converted to text either: a type mismatch counts the same as a missing
        // key.
        Assert.Equal("none", p.GetString("lives", "none"));
        Assert.Equal(0, p.GetInt("missing"));
        Assert.Equal("", p.GetString("missing"));

        p.SetString("lives", "three");          // a key changes type when set again
        Assert.Equal(-1, p.GetInt("lives", -1));
        p.DeleteKey("lives");
        Assert.False(p.HasKey("lives"));
        // Deleting a key that does not exist does nothing and must not throw.
        p.DeleteKey("never-there");
    }

    [Fact]
    public void Save_and_load_round_trip_every_kind_of_value()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        var p = Preferences.Load(path);
        p.SetInt("min", int.MinValue);
        p.SetInt("max", int.MaxValue);
        p.SetFloat("tiny", float.Epsilon);
        p.SetFloat("third", 1f / 3f);
        p.SetFloat("nan", float.NaN);
        p.SetFloat("inf", float.NegativeInfinity);
        p.SetString("text", "snake \"quoted\" \\ \n ünïcødé 🐍");
        p.SetString("empty", "");
        p.Save();

        var q = Preferences.Load(path);
        Assert.Null(q.DamagedCopyPath);
        Assert.Equal(int.MinValue, q.GetInt("min"));
        Assert.Equal(int.MaxValue, q.GetInt("max"));
        Assert.Equal(float.Epsilon, q.GetFloat("tiny"));
        Assert.Equal(1f / 3f, q.GetFloat("third"));
        // The default of 1 matters: a value that was lost on the way would come back as 1, not as
        // NaN.
        Assert.True(float.IsNaN(q.GetFloat("nan", 1)));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("inf"));
        Assert.Equal("snake \"quoted\" \\ \n ünïcødé 🐍", q.GetString("text"));
        Assert.True(q.HasKey("empty"));
        // Saving goes through a temporary file, and a finished save must not leave one behind.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void Changes_are_not_durable_until_saved_and_save_replaces_the_whole_file()
    {
        using var dir = new TempFolder();
        string path = dir.File("sub/prefs.json");
        var p = Preferences.Load(path);
        p.SetInt("a", 1);
        Assert.False(File.Exists(path));
        p.Save();
        p.DeleteKey("a");
        p.SetInt("b", 2);
        // The delete and the new key exist just in memory so far, so a fresh load still finds the
        // first save.
        Assert.Equal(1, Preferences.Load(path).GetInt("a"));
        p.Save();
        var q = Preferences.Load(path);
        // Save writes the whole set and does not merge it into the file, so the deleted key is
        // gone.
        Assert.False(q.HasKey("a"));
        Assert.Equal(2, q.GetInt("b"));
    }

    [Fact]
    public void Missing_file_loads_empty_without_a_damaged_copy()
    {
        using var dir = new TempFolder();
        var p = Preferences.Load(dir.File("none.json"));
        Assert.False(p.HasKey("x"));
        Assert.Null(p.DamagedCopyPath);
        // Loading a missing file writes nothing, neither the file itself nor a copy.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// None of these may yield a value for "a". They range from text that is no JSON, through a
    /// wrong root type, to entries with a wrong, missing, doubled or unknown kind. 99999999999 is
    /// too large for an int, a duplicate key loses both values, and the 5000 open brackets test
    /// very deep nesting.
    /// </summary>
    public static TheoryData<string> DamagedContents => new()
    {
        "",
        "   ",
        "{",
        "null",
        "[]",
        "42",
        "\"text\"",
        "{\"a\":5}",
        "{\"a\":{\"int\":\"x\"}}",
        "{\"a\":{\"int\":1.5}}",
        "{\"a\":{\"int\":99999999999}}",
        "{\"a\":{\"int\":null}}",
        "{\"a\":{\"text\":7}}",
        "{\"a\":{\"bogus\":1}}",
        "{\"a\":{}}",
        "{\"a\":{\"int\":1,\"float\":2}}",
        "{\"a\":{\"int\":1},\"a\":{\"int\":2}}",   // duplicate key
        new string('[', 5000),
        "\0\u0001\u0002garbage\uFFFD",
        "<xml/>",
        "{\"a\":{\"float\":\"lots\"}}",
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void Damaged_file_loads_empty_keeps_a_copy_and_saves_again(string content)
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, content);

        var p = Preferences.Load(path);

        Assert.False(p.HasKey("a"));
        Assert.NotNull(p.DamagedCopyPath);
        // The copy is compared byte for byte with the file, which also shows that Load leaves the
        // damaged file in place until the next save.
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(p.DamagedCopyPath!));
        p.SetInt("a", 9);
        p.Save();
        Assert.Equal(9, Preferences.Load(path).GetInt("a"));
        // Saving good data over the damaged file must not delete the copy, which may hold the
        // user's last readable settings.
        Assert.True(File.Exists(p.DamagedCopyPath));
    }

    // Each file holds good entries around one bad one, written as saves write them (indented).
    public static TheoryData<string, string> PartlyDamagedContents => new()
    {
        { "wrong type", "{\n  \"bad\": {\n    \"int\": \"seven\"\n  },\n" },
        { "null entry", "{\n  \"bad\": null,\n" },
        { "null value", "{\n  \"bad\": {\n    \"text\": null\n  },\n" },
        { "20-digit number", "{\n  \"bad\": {\n    \"int\": 12345678901234567890\n  },\n" },
        { "bare NaN", "{\n  \"bad\": {\n    \"float\": NaN\n  },\n" },
        { "float out of range", "{\n  \"bad\": {\n    \"float\": 1e300\n  },\n" },
        { "two kinds", "{\n  \"bad\": {\n    \"int\": 1,\n    \"text\": \"x\"\n  },\n" },
        { "broken syntax", "{\n  \"bad\": {\n    \"int\" 5 ]]\n  },\n" },
    };

    /// <summary>
    /// The first column names the damage and serves as the failure message; the second is the start
    /// of a file up to and including the bad entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyDamagedContents))]
    public void One_bad_entry_loses_only_itself_and_keeps_a_copy(string why, string head)
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        string tail = "  \"volume\": {\n    \"float\": 0.25\n  },\n  \"snake\": {\n    \"int\": 7\n  },\n  \"name\": {\n    \"text\": \"Ada\"\n  }\n}";
        // head[2..] cuts off the opening brace and its line break, so the bad entry lands after
        // "first" and before the three entries of the tail. Good entries on both sides show that
        // reading resumes after the damage.
        File.WriteAllText(path, "{\n  \"first\": {\n    \"int\": 3\n  },\n" + head[2..] + tail);

        var p = Preferences.Load(path);

        Assert.False(p.HasKey("bad"), why);
        Assert.Equal(3, p.GetInt("first"));
        Assert.Equal(0.25f, p.GetFloat("volume"));
        Assert.Equal(7, p.GetInt("snake"));
        Assert.Equal("Ada", p.GetString("name"));
        Assert.NotNull(p.DamagedCopyPath);
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(p.DamagedCopyPath!));
        // The notice tells partial damage, where other entries survived, from a clean load, which
        // gives none.
        Assert.Contains("partly damaged", p.LoadNotice, StringComparison.Ordinal);
    }

    [Fact]
    public void A_truncated_file_keeps_the_entries_before_the_cut()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        // The cut falls inside the kind name of "b": "a" is complete and survives, while "b" has
        // no value to keep.
        File.WriteAllText(path, "{\"a\":{\"int\":1},\"b\":{\"te");
        var p = Preferences.Load(path);
        Assert.Equal(1, p.GetInt("a"));
        Assert.False(p.HasKey("b"));
        Assert.NotNull(p.DamagedCopyPath);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_count_as_damage_and_the_rest_is_kept()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so the text of
        // "name" is invalid while the entry after it is intact.
        byte[] bytes = [.. "{\"name\":{\"text\":\"A"u8, 0xC3, 0x28, .. "\"},\"snake\":{\"int\":4}}"u8];
        File.WriteAllBytes(path, bytes);
        var p = Preferences.Load(path);
        Assert.Equal(4, p.GetInt("snake"));
        Assert.NotNull(p.DamagedCopyPath);
        // The copy must hold the raw bytes; writing decoded text back would replace the invalid
        // ones.
        Assert.Equal(bytes, File.ReadAllBytes(p.DamagedCopyPath!));
    }

    [Fact]
    public void A_clean_file_gives_no_notice()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        var p = Preferences.Load(path);
        // NaN and the smallest int are valid saved values and must not be mistaken for damage on
        // loading.
        p.SetFloat("v", float.NaN);
        p.SetInt("n", int.MinValue);
        p.Save();
        var again = Preferences.Load(path);
        Assert.Null(again.LoadNotice);
        Assert.Equal(int.MinValue, again.GetInt("n"));
        Assert.True(float.IsNaN(again.GetFloat("v")));
    }

    [Fact]
    public void Each_damaged_load_keeps_its_own_copy()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        var copies = new HashSet<string>();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, "broken " + i);
            // The set drops repeated paths, so a reused copy name would leave fewer than three.
            copies.Add(Preferences.Load(path).DamagedCopyPath!);
        }
        Assert.Equal(3, copies.Count);
        // A HashSet promises no order, so the contents are sorted before they are compared.
        Assert.Equal(["broken 0", "broken 1", "broken 2"], copies.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        // The fixed seed makes a failure repeatable. The lengths run from 1 to 299, since the
        // upper bound of Next is exclusive.
        var rng = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            var bytes = new byte[rng.Next(1, 300)];
            rng.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            var p = Preferences.Load(path);
            Assert.False(p.HasKey("a"));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(150)]
    public void Killing_a_process_in_the_middle_of_saving_leaves_the_old_or_the_new_file(int afterSaves)
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        string child = Path.Combine(AppContext.BaseDirectory, "Coil.Engine.SaveLoop.dll");
        // The second round starts on the file the first one left, so the child is also killed
        // while replacing an existing save.
        for (int round = 0; round < 2; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(child);
            start.ArgumentList.Add(path);
            using var proc = Process.Start(start)!;
            int lastReported = 0;
            try
            {
                // The child reports each finished save; kill it while it is inside a later one.
                while (lastReported < afterSaves && proc.StandardOutput.ReadLine() is { } line) lastReported = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            finally
            {
                // Kill and wait come in finally so that no child outlives a failed read. The wait
                // is needed before loading: a writer still running would keep changing the file,
                // and its temporary file would not count as a leftover.
                proc.Kill();
                proc.WaitForExit();
            }
            // ReadLine returns null when the child ends by itself, which leaves the loop early;
            // this check turns that into a clear failure.
            Assert.True(lastReported >= afterSaves, "the save loop stopped early");
            Assert.True(File.Exists(path));

            var p = Preferences.Load(path);
            Assert.Null(p.DamagedCopyPath);
            int version = p.GetInt("version");
            // The version may be newer than the last number read, because the child can finish
            // further saves before the kill takes effect. An older one would mean that a reported
            // save was lost.
            Assert.True(version >= lastReported, $"version {version} is older than the last finished save {lastReported}");
            // The payload is computed from the version, so a file mixing parts of two saves would
            // not match.
            Assert.Equal(Payload(version), p.GetString("payload"));
            Assert.Equal(version / 2f, p.GetFloat("half"));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));     // a cut-off save's leftovers are tidied
        }
    }

    [Fact]
    public void Load_removes_leftovers_of_dead_writers_only()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        // Temporary names are the target path, a process id, a random part and ".tmp". This id is
        // one below int.MaxValue, chosen as one that no running process has.
        string dead = path + ".2147483646.abcd1234.tmp";
        // The id of the test process itself marks a live writer, whose file may still be in use.
        string mine = path + "." + Environment.ProcessId + ".abcd1234.tmp";
        // This one also has a dead id but belongs to another preferences file, so loading
        // prefs.json must leave it alone.
        string other = dir.File("other.json.2147483646.abcd1234.tmp");
        foreach (var f in new[] { dead, mine, other }) File.WriteAllText(f, "{");
        Preferences.Load(path);
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(mine));
        Assert.True(File.Exists(other));
    }

    // Same content as the save loop writes for a version.
    private static string Payload(int version)
    {
        var sb = new StringBuilder(version * 1000);
        // The alphabet repeats, shifted by the version: version 1 gives 1000 characters starting
        // "bcd", version 2 gives 2000 starting "cde". Both length and content thus differ between
        // saves, and later saves take longer to write. The save loop must use the same formula.
        for (int i = 0; i < version * 1000; i++) sb.Append((char)('a' + (i + version) % 26));
        return sb.ToString();
    }
}
