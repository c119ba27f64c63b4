using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;

namespace Coil.TestSupport;

/// <summary>
/// What a test assembly brings along, read from its output folder: the assemblies its references
/// reach, the files copied beside it and the shared frameworks it runs on.
/// </summary>
public static class LinkedAssemblies
{
    /// <summary>The tournament server and what only it may use; a test that needs none of them links none.</summary>
    private static readonly string[] ServerStack = ["Coil.Server", "Coil.ServerTestSupport", "Microsoft.AspNetCore", "Npgsql"];

    /// <summary>How <paramref name="assembly"/> (a test assembly in this output folder) links the server's stack, if it does: one line per way.</summary>
    public static IReadOnlyList<string> ServerStackLinkedBy(string assembly)
    {
        var found = new List<string>();
        found.AddRange(ReferenceClosure(assembly).Where(IsServerStack).Select(r => "references " + r));
        found.AddRange(Directory.GetFiles(AppContext.BaseDirectory, "*.dll").Select(Path.GetFileNameWithoutExtension)
            .Where(f => IsServerStack(f!)).Select(f => f + ".dll lies beside it"));
        found.AddRange(SharedFrameworks(assembly).Where(IsServerStack).Select(f => "runs on " + f));
        return found;
    }

    /// <summary>The names of the assemblies <paramref name="file"/> references.</summary>
    public static string[] References(string file)
    {
        using var pe = new PEReader(File.OpenRead(file));
        var md = pe.GetMetadataReader();
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToArray();
    }

    /// <summary>Every assembly name reached from <paramref name="assembly"/> through the files of this output folder.</summary>
    private static SortedSet<string> ReferenceClosure(string assembly)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>([assembly]);
        while (pending.TryPop(out string? name))
        {
            string file = Path.Combine(AppContext.BaseDirectory, name + ".dll");
            if (!File.Exists(file)) continue; // a framework assembly: its name is recorded, its own references are the framework's
            foreach (string reference in References(file))
                if (seen.Add(reference)) pending.Push(reference);
        }
        return seen;
    }

    private static string[] SharedFrameworks(string assembly)
    {
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, assembly + ".runtimeconfig.json")));
        var options = config.RootElement.GetProperty("runtimeOptions");
        var frameworks = options.TryGetProperty("frameworks", out var many) ? many.EnumerateArray().ToArray()
            : options.TryGetProperty("framework", out var one) ? [one] : [];
        return frameworks.Select(f => f.GetProperty("name").GetString() ?? "").ToArray();
    }

    private static bool IsServerStack(string name) =>
        ServerStack.Any(s => name == s || name.StartsWith(s + ".", StringComparison.Ordinal));
}
