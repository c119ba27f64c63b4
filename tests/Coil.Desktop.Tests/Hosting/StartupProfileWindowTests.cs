using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>The start-up profile as the real program keeps it between starts, in a cache folder of the test's own.</summary>
[Collection(WindowGroup.Name)]
public sealed class StartupProfileWindowTests : IDisposable
{
    private readonly DesktopProcess desktop = new();

    private string Cache => desktop.PathIn("cache");
    private string Kept => Path.Combine(Cache, "coil", StartupProfile.FileName);

    private RunResult Start() =>
        desktop.RunWith(new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Cache }, "--fixed-step", "--frames", "3");

    [WindowFact]
    public void A_start_keeps_its_profile_and_a_damaged_one_is_replaced_not_read()
    {
        var first = Start();
        Assert.Equal(0, first.ExitCode);
        var kept = File.ReadAllBytes(Kept);
        Assert.NotNull(StartupProfile.Unwrap(kept));

        // Bytes of the runtime's profile changed behind the checksum: read as they are, some such
        // changes make the runtime stop the process before the game's first line.
        var damaged = (byte[])kept.Clone();
        for (int i = 40; i < damaged.Length; i += 97) damaged[i] ^= 0x5A;
        File.WriteAllBytes(Kept, damaged);
        var second = Start();
        Assert.True(second.ExitCode == 0, second.Error);
        Assert.NotNull(StartupProfile.Unwrap(File.ReadAllBytes(Kept)));
        Assert.Empty(Directory.GetFiles(Path.Combine(Cache, "coil"), "*.tmp"));
    }

    [WindowFact]
    public void A_cache_folder_that_cannot_be_made_costs_nothing_but_the_profile()
    {
        Directory.CreateDirectory(Cache);
        File.WriteAllText(Path.Combine(Cache, "coil"), "a file where the folder would go");
        var run = Start();
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.DoesNotContain("profile", run.Error, StringComparison.OrdinalIgnoreCase);
    }

    public void Dispose() => desktop.Dispose();
}
