using System.Text.RegularExpressions;

namespace Coil.Server.Tests.Support;

/// <summary>
/// Pages' addresses for the browser's own assertion. A click's navigation is awaited with
/// <c>Expect(page).ToHaveURLAsync</c>, which polls, rather than <c>WaitForURLAsync</c>, whose
/// check-then-subscribe can miss the load event on a busy machine and wait out its timeout.
/// </summary>
public static class Address
{
    public static Regex EndsWith(string path) => new(Regex.Escape(path) + "$");
}
