using Xunit;
using System.Reflection;
using Coil.Game;

namespace Coil.Game.Tests.Frontend;

/// <summary>Captures every changeable entry of Constants and puts them back on dispose.</summary>
internal sealed class ConstantsSnapshot : IDisposable
{
    private readonly List<(FieldInfo Field, object? Value)> saved = typeof(Constants)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly)
        .Select(f => (f, f.GetValue(null)))
        .ToList();

    public void Dispose()
    {
        foreach (var (field, value) in saved) field.SetValue(null, value);
    }
}
