/*
 * Checks the wrapping that guards the runtime's profile bytes while they are kept, and the choice
 * of the cache folder. Wrapped bytes must unwrap unchanged, and a wrapped file damaged in any of
 * the listed ways must unwrap to null.
 */
using System.Text;
using Xunit;

namespace Coil.Desktop.Tests;

public sealed class StartupProfileTests
{
    [Fact]
    public void A_kept_profile_gives_back_exactly_the_runtimes_bytes()
    {
        var recorded = Encoding.ASCII.GetBytes("the runtime's own profile bytes");
        Assert.Equal(recorded, StartupProfile.Unwrap(StartupProfile.Wrap(recorded)));
    }

    /// <summary>
    /// Each entry spoils a freshly wrapped file in one way. The header takes the first 16 bytes,
    /// with the checksum's byte 9 among them, while c[^5] lies in the profile itself.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "header only", f => f[..16] },
        { "cut short", f => f[..^1] },
        { "one byte longer", f => [.. f, 0] },
        { "another kind of file", f => { var c = (byte[])f.Clone(); c[0] ^= 0x20; return c; } },
        { "a byte of the checksum", f => { var c = (byte[])f.Clone(); c[9] ^= 1; return c; } },
        { "a bit of the profile", f => { var c = (byte[])f.Clone(); c[^5] ^= 4; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_kept_profile_is_never_handed_to_the_runtime(string what, Func<byte[], byte[]> damage)
    {
        var file = damage(StartupProfile.Wrap(Encoding.ASCII.GetBytes("the runtime's own profile bytes")));
        Assert.True(StartupProfile.Unwrap(file) == null, what);
    }

    [Theory]
    [InlineData("/x/cache", "/home/p", "/x/cache/coil")]
    [InlineData("relative/cache", "/home/p", "/home/p/.cache/coil")] // the XDG rules ignore relative paths
    [InlineData(null, "/home/p", "/home/p/.cache/coil")]
    public void The_cache_folder_follows_the_XDG_rules(string? xdg, string home, string expected)
    {
        // The dictionary takes the place of the real environment, so the test changes no variable
        // of the process.
        var vars = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, StartupProfile.CacheFolder(n => vars.GetValueOrDefault(n)));
    }
}
