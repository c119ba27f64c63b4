using System.Collections;
using System.Reflection;
using Coil.Engine;
using Coil.Game;
using Xunit;

namespace Coil.Game.Tests;

/// <summary>
/// Every reference the scene builder hands the match and the snake is set, so a field added to
/// them and forgotten in the builder fails here instead of being found null in play.
/// </summary>
public sealed class GameSceneWiringTests
{
    public static TheoryData<bool> Builds => new() { false, true };

    [Theory]
    [MemberData(nameof(Builds))]
    public void Every_wired_field_of_the_match_and_the_snake_is_set(bool rulesOnly)
    {
        var fixture = new LevelPlayFixture(options: new GameOptions { RulesOnly = rulesOnly });
        // A rules-only match plays no sound, so it is handed none.
        var unset = Unset(fixture.Match).Concat(Unset(fixture.Snake))
            .Where(f => !rulesOnly || !IsSound(f.Field.FieldType)).Select(f => f.Name).ToArray();
        Assert.True(unset.Length == 0, "not wired: " + string.Join(", ", unset));
    }

    /// <summary>
    /// The fields a builder sets: public or internal, of a component, template, clip, material or
    /// list type; state the match fills in itself is private or of another type.
    /// </summary>
    private static IEnumerable<(string Name, FieldInfo Field)> Unset(object component)
    {
        var type = component.GetType();
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!(field.IsPublic || field.IsAssembly) || !IsWiredType(field.FieldType) || SetInPlay.Contains(field.Name)) continue;
            object? value = field.GetValue(component);
            if (value == null || (value is IList list && (list.Count == 0 || list.Cast<object?>().Any(item => item == null))))
                yield return (type.Name + "." + field.Name, field);
        }
    }

    private static bool IsWiredType(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Template) || t == typeof(AudioClip)
        || t == typeof(Material) || t == typeof(AudioMixer)
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsWiredType(t.GetGenericArguments()[0]));

    /// <summary>References the match makes for itself as it plays, not the builder's.</summary>
    private static readonly HashSet<string> SetInPlay = new(StringComparer.Ordinal) { nameof(MatchController.Ghost) };

    private static bool IsSound(Type t) =>
        t == typeof(AudioSource) || (t.IsGenericType && t.GetGenericArguments()[0] == typeof(AudioSource));
}
