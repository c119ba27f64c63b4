using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Coil.TestSupport;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>
/// The direction of dependencies, read from the built assemblies' own reference tables: which of
/// our projects and which outside libraries each may use, and that Services use only the game's
/// contract, never its rules or Constants (the constants, which those tables cannot show, through
/// Services' banned list).
/// </summary>
public sealed class ArchitectureTests
{
    public static TheoryData<string, string[]> OurReferences => new()
    {
        { "Coil.Contract", [] },
        { "Coil.Engine", [] },
        { "Coil.Game", ["Coil.Engine"] },
        { "Coil.Services", ["Coil.Contract", "Coil.Engine", "Coil.Game"] },
        { "Coil.Server", ["Coil.Contract", "Coil.Game"] },
        { "Coil.Desktop", ["Coil.Engine", "Coil.Game", "Coil.Services"] },
    };

    [Theory]
    [MemberData(nameof(OurReferences))]
    public void Each_project_references_only_the_projects_below_it(string assembly, string[] allowed)
    {
        var ours = References(assembly).Where(r => r.StartsWith("Coil.", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(allowed.Order(StringComparer.Ordinal), ours);
    }

    /// <summary>The window library, the databases and the web server each belong to one project.</summary>
    public static TheoryData<string, string> OwnedLibraries => new()
    {
        { "Raylib-cs", "Coil.Desktop" },
        { "Microsoft.Data.Sqlite", "Coil.Services" },
        { "Npgsql", "Coil.Server" },
        { "Microsoft.AspNetCore", "Coil.Server" },
        { "StackExchange.Redis", "Coil.Server" },
        { "Sentry", "Coil.Services" },
    };

    [Theory]
    [MemberData(nameof(OwnedLibraries))]
    public void An_outside_library_is_used_by_its_own_project_alone(string library, string owner)
    {
        foreach (string assembly in new[] { "Coil.Contract", "Coil.Engine", "Coil.Game", "Coil.Services", "Coil.Server", "Coil.Desktop" })
        {
            bool uses = References(assembly).Any(r => r == library || r.StartsWith(library + ".", StringComparison.Ordinal));
            if (assembly != owner) Assert.False(uses, $"{assembly} uses {library}, which only {owner} may");
        }
    }

    /// <summary>What the game offers its platforms: the ports and the contract of services/, and the values they carry.</summary>
    /// A new name here is a decision: a rule or a constant of the game belongs behind one of these.
    private static readonly HashSet<string> Contract = new(StringComparer.Ordinal)
    {
        // The ports.
        "Coil.Game.ITournamentPlatform", "Coil.Game.ITournamentCallbacks", "Coil.Game.IMatchProgress", "Coil.Game.IReplaySink",
        "Coil.Game.IRemoteConfigClient", "Coil.Game.ICrashReportingClient",
        // The values they carry.
        "Coil.Game.DependencyStatus", "Coil.Game.FetchFailureReason", "Coil.Game.LastFetchStatus", "Coil.Game.RemoteConfigFetchInfo",
        "Coil.Game.TournamentMatch", "Coil.Game.MatchParameters", "Coil.Game.MatchRandom", "Coil.Game.PlayerName", "Coil.Game.GhostSetting",
        "Coil.Game.ProgressionSchema", "Coil.Game.ProgressionValue", "Coil.Game.ProgressionRules", "Coil.Game.GameRelease",
        // The replay format: bytes in, bytes out.
        "Coil.Game.RecordedMatch", "Coil.Game.ReplayData", "Coil.Game.ReplayHeader", "Coil.Game.ReplayReader",
    };

    [Fact]
    public void Services_use_only_the_games_contract()
    {
        var used = TypesUsedFrom("Coil.Services", "Coil.Game");
        var beyond = used.Where(t => !Contract.Contains(t)).Order(StringComparer.Ordinal).ToArray();
        Assert.True(beyond.Length == 0, "Services use the game's " + string.Join(", ", beyond));
        Assert.DoesNotContain("Coil.Game.Constants", used);
    }

    /// <summary>
    /// A constant's value, an enum member's too, is copied into the code that uses it, so the
    /// reference tables never show that use. Services' banned list (the Roslyn banned-API analyzer)
    /// refuses at compile time every type of the game beyond the contract that holds such values.
    /// </summary>
    [Fact]
    public void Services_are_refused_every_game_type_beyond_the_contract_whose_values_the_compiler_copies()
    {
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var holders = typeof(Coil.Game.Constants).Assembly.GetTypes()
            .Where(t => t.IsVisible && !Contract.Contains(t.FullName!))
            .Where(t => t.GetFields(declared).Any(f => f.IsLiteral && (f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly)))
            .Select(t => "T:" + t.FullName!.Replace('+', '.'))
            .ToHashSet(StringComparer.Ordinal);
        var banned = File.ReadLines(System.IO.Path.Combine(AppContext.BaseDirectory, "Coil.Services.BannedSymbols.txt"))
            .Select(line => line.Split(';')[0].Trim())
            .Where(id => id.StartsWith("T:Coil.Game.", StringComparison.Ordinal))
            .ToHashSet(StringComparer.Ordinal);
        string[] unbanned = holders.Except(banned).Order(StringComparer.Ordinal).ToArray();
        string[] stale = banned.Except(holders).Order(StringComparer.Ordinal).ToArray();
        Assert.True(unbanned.Length == 0, "src/Coil.Services/BannedSymbols.txt lacks " + string.Join(" ", unbanned));
        Assert.True(stale.Length == 0, "src/Coil.Services/BannedSymbols.txt bans what holds no game constant beyond the contract: " + string.Join(" ", stale));
    }

    private static string Path(string assembly) => System.IO.Path.Combine(AppContext.BaseDirectory, assembly + ".dll");

    private static string[] References(string assembly) => LinkedAssemblies.References(Path(assembly));

    /// <summary>Full names of the types <paramref name="assembly"/> names from <paramref name="from"/> (nested ones as Outer+Inner).</summary>
    private static HashSet<string> TypesUsedFrom(string assembly, string from)
    {
        using var pe = new PEReader(File.OpenRead(Path(assembly)));
        var md = pe.GetMetadataReader();
        var result = new HashSet<string>(StringComparer.Ordinal);
        foreach (var handle in md.TypeReferences)
        {
            var (name, scope) = FullName(md, handle);
            if (scope == from) result.Add(name);
        }
        return result;
    }

    private static (string Name, string? Assembly) FullName(MetadataReader md, TypeReferenceHandle handle)
    {
        var t = md.GetTypeReference(handle);
        string name = md.GetString(t.Name);
        switch (t.ResolutionScope.Kind)
        {
            case HandleKind.TypeReference:
                var (outer, assembly) = FullName(md, (TypeReferenceHandle)t.ResolutionScope);
                return (outer + "+" + name, assembly);
            case HandleKind.AssemblyReference:
                string ns = md.GetString(t.Namespace);
                return ((ns.Length > 0 ? ns + "." : "") + name, md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)t.ResolutionScope).Name));
            default:
                return (name, null);
        }
    }
}
