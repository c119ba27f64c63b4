/*
 * Checks how LocaleNumbers turns a C locale's decimal mark, group separator and group sizes into a
 * .NET culture, first from bytes given directly and then from the process environment. For the
 * second, a German locale is compiled with localedef into a temporary folder, LOCPATH points the C
 * library at it, and one number is formatted under several settings. Each setting is put back
 * before the next is tried.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Coil.Desktop;
using Xunit;

namespace Coil.Desktop.Tests;

// Sets the process's own (native) environment, which nothing else may read meanwhile.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeEnvironment
{
    /// <summary>
    /// Classes that carry this name form one collection, so they also run one after another.
    /// </summary>
    public const string Name = "native environment";
}

[Collection(NativeEnvironment.Name)]
public sealed partial class LocaleNumbersTests
{
    /// <summary>
    /// Group sizes count from the right and the last one repeats, so [3, 2] gives 12,34,567. A 127
    /// ends the grouping instead, so [3, 127] leaves 1234'567.
    /// </summary>
    public static TheoryData<string, string?, string?, byte[]?, string, string> Locales => new()
    {
        // name, decimal mark, group separator, group sizes, 1234567 as N0, 1234.5 as F1
        { "C and POSIX say nothing", ".", "", [], "1,234,567", "1234.5" },
        { "not read", null, null, null, "1,234,567", "1234.5" },
        { "German", ",", ".", [3, 3], "1.234.567", "1234,5" },
        { "French, a narrow no-break space", ",", "\u202f", [3], "1\u202f234\u202f567", "1234,5" },
        { "Indian lakh grouping", ".", ",", [3, 2], "12,34,567", "1234.5" },
        { "no groups after the first", ".", "'", [3, 127], "1234'567", "1234.5" },
        { "a separator without sizes keeps the invariant grouping", ".", ".", [], "1,234,567", "1234.5" },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void Numbers_are_written_the_locales_way(string name, string? radix, string? separator, byte[]? grouping, string grouped, string fraction)
    {
        // Bytes passes null through, so the "not read" row reaches Build as three nulls and must
        // come out as the invariant format.
        var culture = LocaleNumbers.Build(Bytes(radix), Bytes(separator), grouping);
        Assert.True(grouped == 1234567.ToString("N0", culture), name);
        Assert.Equal(fraction, 1234.5.ToString("F1", culture));
        Assert.True(culture.IsReadOnly);
    }

    [Fact]
    public void Text_that_is_not_utf8_keeps_the_invariant_part()
    {
        // Neither 0xff nor a lone 0xa0 is valid UTF-8, so the mark and the separator both fall
        // back to the invariant ones, although the group size of 3 is usable.
        var culture = LocaleNumbers.Build([0xff], [0xa0], [3]);
        Assert.Equal("1,234,567", 1234567.ToString("N0", culture));
        Assert.Equal("1234.5", 1234.5.ToString("F1", culture));
    }

    [Fact]
    public void The_c_librarys_locale_is_read_from_the_environment()
    {
        string folder = Directory.CreateTempSubdirectory("coil-locale-").FullName;
        try
        {
            // The compiled folder bears the locale's name, because the C library looks for that
            // name under LOCPATH.
            CompileLocale("de_DE", Path.Combine(folder, "de_DE.UTF-8"));
            Assert.Equal("1.234.567", WithEnvironment(("LOCPATH", folder), ("LC_ALL", "de_DE.UTF-8")));
            // The numeric category alone decides; an unknown locale or C is the invariant culture.
            Assert.Equal("1.234.567", WithEnvironment(("LOCPATH", folder), ("LC_ALL", null), ("LC_NUMERIC", "de_DE.UTF-8"), ("LANG", "C.UTF-8")));
            // The name has no folder under LOCPATH, so the C library can't load it.
            Assert.Equal("1,234,567", WithEnvironment(("LOCPATH", folder), ("LC_ALL", "xx_YY.UTF-8")));
            Assert.Equal("1,234,567", WithEnvironment(("LC_ALL", "C.UTF-8")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string WithEnvironment(params (string Name, string? Value)[] variables)
    {
        // ToArray reads the old values now. A lazy query would run only in the finally block and
        // "restore" the values just set.
        var saved = variables.Select(v => (v.Name, Value: Environment.GetEnvironmentVariable(v.Name))).ToArray();
        foreach (var (n, v) in variables) Set(n, v);
        try
        {
            // The culture is built and used inside the try, while the changed variables are still
            // in force.
            return 1234567.ToString("N0", LocaleNumbers.FromEnvironment());
        }
        finally
        {
            foreach (var (n, v) in saved) Set(n, v);
        }
    }

    private static void CompileLocale(string source, string into)
    {
        var start = new ProcessStartInfo("localedef") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-i", source, "-f", "UTF-8", into }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string errors = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "localedef did not finish");
        // Success is judged by the LC_NUMERIC file and not by the exit code; the tool's own error
        // text goes into the message.
        Assert.True(File.Exists(Path.Combine(into, "LC_NUMERIC")), "localedef made no locale (the locales package has its sources): " + errors);
    }

    private static byte[]? Bytes(string? text) => text == null ? null : Encoding.UTF8.GetBytes(text);

    // The C library reads its own copy of the environment, which Environment.SetEnvironmentVariable leaves alone.
    private static void Set(string name, string? value)
    {
        // Null removes the variable, which differs from setting it to empty. The final 1 lets
        // setenv replace a value that is already there.
        _ = value == null ? UnsetEnv(name) : SetEnv(name, value, 1);
    }

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
