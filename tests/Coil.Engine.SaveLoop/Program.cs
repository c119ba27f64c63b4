using System.Globalization;
using Coil.Engine;

// Saves the preferences file over and over with growing content until it is killed; prints the
// number of every finished save so the caller can pick its moment.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Coil.Engine.SaveLoop <preferences file>");
    return 2;
}
var prefs = Preferences.Load(args[0]);
for (int version = 1; ; version++)
{
    prefs.SetInt("version", version);
    prefs.SetString("payload", SaveLoopContent.Payload(version));
    prefs.SetFloat("half", version / 2f);
    prefs.Save();
    Console.Out.WriteLine(version.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}

internal static class SaveLoopContent
{
    /// <summary>Grows by about a kilobyte a save, so later writes take long enough to be cut.</summary>
    public static string Payload(int version) => string.Create(version * 1000, version, static (span, v) =>
    {
        for (int i = 0; i < span.Length; i++) span[i] = (char)('a' + (i + v) % 26);
    });
}
