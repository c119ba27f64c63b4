/*
 * Declares the command line options, runs System.CommandLine over the arguments and builds one
 * DesktopOptions, or says on the error writer why it cannot. Checking has two stages. Validators
 * on the numeric options run while the library parses, and an error there stops Parse before any
 * option is read. The action run by Invoke then converts the texts with the small helpers below; a
 * helper that meets a bad value adds a message to a shared problems list and still returns
 * something, so one run reports several mistakes. Parse discards the built options when that list
 * is not empty.
 */
using System.CommandLine;
using System.Globalization;
using Coil.Game;
using Coil.Services.Platform;

namespace Coil.Desktop;

/// <summary>Turns the program's arguments into <see cref="DesktopOptions"/>.</summary>
public static class CommandLineParser
{
    /// <summary>
    /// Exit code for both kinds of refusal: errors found by the library's parse and problems found
    /// while the options are built.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// The highest level --dump-level prints: every level before it is generated too, so the time
    /// grows with the number, and no match reaches anywhere near this many levels.
    /// </summary>
    public const int MaxDumpLevel = 1000;

    /// <summary>
    /// Parses the arguments. Returns the options to run with, or null with the exit code to stop
    /// with (0 after --help, 2 after a bad value; messages already written).
    /// </summary>
    public static DesktopOptions? Parse(string[] args, TextWriter error, out int exitCode)
    {
        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Folder for preferences and saved data (overrides COIL_DATA_DIR)." };
        var scene = new Option<string?>("--scene") { HelpName = "NAME", Description = "Scene to start in (default StartMenu)." };
        // The numeric options hold text, not numbers; the factory used here decides which type the
        // text must fit, and the As helper used in the action must be of the same type.
        var frames = WholeNumberLong("--frames", "N", "Quit after this many frames.");
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Advance exactly 16667 microseconds every frame, whatever the wall clock does; frames run as fast as they draw." };
        var paced = new Option<bool>("--paced") { Description = "With --fixed-step: keep the frames to the wall clock, frame N starting no earlier than N × 16667 microseconds after the first (a late one runs at once, a stall over 0.1 s is let go), so a scripted match takes its real time, as a tournament server that checks the clock expects." };
        var drawEvery = WholeNumberInt("--draw-every", "N", "Draw only every Nth frame (and every frame with a screenshot): fast scripted runs with --fixed-step.");
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Save the last frame as a PNG file before quitting." };
        // ZeroOrMore lets the option be repeated; the values arrive as one array in
        // ParseScreenshots.
        var screenshotAt = new Option<string[]>("--screenshot-at") { HelpName = "FRAME:FILE", Description = "FRAME:FILE — save that frame as a PNG file (repeatable).", Arity = ArgumentArity.ZeroOrMore };
        var inputScript = new Option<string?>("--input-script") { HelpName = "FILE", Description = "File of scripted input events, one a line: " + InputScript.Shape + ". After a wait, frames count from the frame it was met." };
        var trace = new Option<string?>("--trace") { HelpName = "FILE", Description = "Write one line per notable event to FILE: \"FRAME scene NAME\", \"FRAME waited scene|object|button|note NAME\", \"FRAME key CODE\" (every key pressed), \"FRAME turn DIRECTION\" (every turn the snake took), \"FRAME shot FILE\", \"FRAME quit REASON\" (script, frames, game or window)." };
        var windowSize = new Option<string?>("--window-size") { HelpName = "WxH", Description = "Initial window size WIDTHxHEIGHT (default 540x960)." };
        // Plain text rather than a WholeNumber option, because names are accepted as well as
        // numbers; ParseMapSize does the checking.
        var mapSize = new Option<string?>("--map-size") { HelpName = "N", Description = "Map size: 1 small, 2 medium, 3 large (or the name); other numbers play as the match's rules say." };
        // Only the form is checked: zero and negative limits are passed on as given.
        var timeLimit = WholeNumberInt("--time-limit", "S", "Match time limit in seconds (0 or less plays 120).");
        var seed = WholeNumberULong("--seed", "N", "Seed of the match's random numbers.");
        var matchCode = new Option<string?>("--match-code") { HelpName = "CODE", Description = "Six-digit match code the lobby offers (\"Use code\" on), so a run plays the same maps every time." };
        var snake = WholeNumberInt("--snake", "K", "Snake to play with, 0 to 11.");
        var autoplay = new Option<bool>("--autoplay") { Description = "The built-in bot steers the snake in every match of the run." };
        var dumpLevel = new Option<bool>("--dump-level") { Description = "Print level --level of the match with --seed and --map-size, then exit." };
        var level = WholeNumberInt("--level", "K", "Level to print with --dump-level (1 = the first level).");
        var faults = new Option<string?>("--platform-faults") { HelpName = "LIST", Description = "Comma list of platform calls that fail: submit, progression-read, progression-write." };
        var sentryDsn = new Option<string?>("--sentry-dsn") { HelpName = "DSN", Description = "Send crash reports to this Sentry DSN too (overrides COIL_SENTRY_DSN)." };
        var replay = new Option<string?>("--replay") { HelpName = "FILE", Description = "Watch a replay in the game: its match plays as it was played. P or Space pauses, F or Tab changes the speed (x1, x2, x4, x8), Left and Right skip 5 s, Escape goes to the start menu." };
        var ghost = new Option<string?>("--ghost") { HelpName = "on|off", Description = "Race the best run of the match's code in this run's matches (on) or not (off), whatever the settings say." };
        var replaySpeed = WholeNumberInt("--replay-speed", "N", "Speed a replay starts at: 1, 2, 4 or 8.");
        var playerName = new Option<string?>("--player-name") { HelpName = "NAME", Description = "Name of the first player registered on the tournament server (letters, digits, spaces, - _ . ; up to 24); else \"Player\" and four digits." };
        var platformUrl = new Option<string?>("--platform-url") { HelpName = "URL", Description = "Play on the tournament server at this http/https address instead of the local platform (overrides COIL_PLATFORM_URL)." };
        var remoteConfig = new Option<string?>("--remote-config") { HelpName = "SOURCE", Description = "Remote configuration document: a file path or an http/https URL (overrides COIL_REMOTE_CONFIG)." };

        // An option is recognised only if it is in this list, so a new one needs its declaration,
        // an entry here and a line in the action's initializer. RootCommand supplies --help
        // itself.
        var root = new RootCommand("Coil — a snake game played as timed tournament matches.")
        {
            dataDir, scene, frames, fixedStep, paced, drawEvery, screenshot, screenshotAt, inputScript, trace, windowSize,
            mapSize, timeLimit, seed, matchCode, snake, autoplay, dumpLevel, level, faults, sentryDsn, remoteConfig,
            replay, replaySpeed, platformUrl, playerName, ghost,
        };

        // Both locals are captured by the action and read after Invoke. The result stays null if
        // the action does not run, as with --help.
        DesktopOptions? result = null;
        var problems = new List<string>();
        // Setting the action only stores it; nothing in it runs until Invoke.
        root.SetAction(r =>
        {
            // Read ahead of the initializer because one text fills two properties. WindowSizeGiven
            // is set from the raw text, so an explicit 540x960 still differs from no option at
            // all.
            var (w, h) = ParseWindowSize(r.GetValue(windowSize), problems);
            result = new DesktopOptions
            {
                DataDir = r.GetValue(dataDir),
                Scene = r.GetValue(scene),
                Frames = Positive(AsLong(r.GetValue(frames)), "--frames", problems),
                FixedStep = r.GetValue(fixedStep),
                Paced = PacedNeedsFixedStep(r.GetValue(paced), r.GetValue(fixedStep), problems),
                DrawEvery = InRange(AsInt(r.GetValue(drawEvery)), 1, 1_000_000, "--draw-every", problems) ?? 1,
                Screenshot = r.GetValue(screenshot),
                ScreenshotsAt = ParseScreenshots(r.GetValue(screenshotAt), problems),
                InputScript = r.GetValue(inputScript),
                Trace = r.GetValue(trace),
                WindowWidth = w,
                WindowHeight = h,
                WindowSizeGiven = r.GetValue(windowSize) != null,
                MapSize = ParseMapSize(r.GetValue(mapSize), problems),
                TimeLimit = AsInt(r.GetValue(timeLimit)),
                Seed = AsULong(r.GetValue(seed)),
                MatchCode = ParseMatchCode(r.GetValue(matchCode), problems),
                Snake = InRange(AsInt(r.GetValue(snake)), 0, 11, "--snake", problems),
                Autoplay = r.GetValue(autoplay),
                DumpLevel = r.GetValue(dumpLevel),
                Level = InRange(AsInt(r.GetValue(level)), 1, MaxDumpLevel, "--level", problems),
                PlatformFaults = ParseFaults(r.GetValue(faults), problems),
                SentryDsn = r.GetValue(sentryDsn),
                RemoteConfig = r.GetValue(remoteConfig),
                Replay = r.GetValue(replay),
                ReplaySpeed = ParseReplaySpeed(AsInt(r.GetValue(replaySpeed)), problems),
                PlatformUrl = ParsePlatformUrl(r.GetValue(platformUrl), problems),
                PlayerName = r.GetValue(playerName),
                Ghost = ParseOnOff(r.GetValue(ghost), "--ghost", problems),
            };
            // Zero even when problems were found: Parse looks at the list after Invoke and
            // replaces the code.
            return 0;
        });

        var parsed = root.Parse(args);
        // This must come before Invoke: the action's number conversions throw on text the
        // validators would refuse.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine("coil: " + Plain(e, args));
            error.WriteLine("coil: see --help for the options.");
            exitCode = UsageError;
            return null;
        }
        // Runs the action above or, for --help, the library's own help. In the help case the
        // result is null and the problems list empty, so Parse falls through to return null with
        // exit code 0.
        exitCode = parsed.Invoke();
        // The options exist by now but may hold values that were refused, so they must not be
        // returned.
        if (problems.Count > 0)
        {
            foreach (var p in problems) error.WriteLine("coil: " + p);
            exitCode = UsageError;
            return null;
        }
        return result;
    }

    // Numbers are taken as text and read here: an option of a value type would be compiled for
    // that type at every start (the library's generic code cannot be precompiled for it).
    private const NumberStyles Whole = NumberStyles.AllowLeadingSign;

    /// <summary>
    /// The parser's message, or a plainer one where it speaks of its own terms: an option given
    /// twice is named, rather than said to expect "a single argument".
    /// </summary>
    private static string Plain(System.CommandLine.Parsing.ParseError e, string[] args)
    {
        // Recognised by the library's English wording. If that wording differs, the test fails and
        // the library's message is shown unchanged.
        if (e.Message.Contains("expects a single argument", StringComparison.Ordinal))
        {
            // Cutting at '=' makes both spellings count as one name: "--seed=1 --seed 2" gives
            // "--seed" twice, and that name is reported. With several repeated options, the one
            // that appears first is named.
            var twice = args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).Select(a => a.Split('=')[0])
                .GroupBy(a => a, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1)?.Key;
            if (twice != null) return $"{twice} was given more than once; give it once.";
        }
        // Also reached when the message matched but no repeated "--" name was found.
        return e.Message;
    }

    /// <summary>
    /// Passes the flag through unchanged; the refusal is only the added message. Giving
    /// --fixed-step without --paced is fine.
    /// </summary>
    private static bool PacedNeedsFixedStep(bool paced, bool fixedStep, List<string> problems)
    {
        if (paced && !fixedStep) problems.Add("--paced keeps --fixed-step's frames to the clock; give --fixed-step too.");
        return paced;
    }

    /// <summary>
    /// The parse test uses the same trimming, style and culture as AsLong, so text accepted here
    /// cannot make AsLong throw. Keep the two in step.
    /// </summary>
    private static Option<string?> WholeNumberLong(string name, string helpName, string description) =>
        WholeNumber(name, helpName, description, "", t => long.TryParse(t.Trim(), Whole, CultureInfo.InvariantCulture, out _));

    /// <summary>
    /// Text outside the int range fails here, before InRange sees it: 3000000000 is refused by this
    /// test, while 12 for --snake passes it and is refused later by InRange.
    /// </summary>
    private static Option<string?> WholeNumberInt(string name, string helpName, string description) =>
        WholeNumber(name, helpName, description, "", t => int.TryParse(t.Trim(), Whole, CultureInfo.InvariantCulture, out _));

    // Only an unsigned range says more than the option's own checks do.
    private static Option<string?> WholeNumberULong(string name, string helpName, string description) =>
        WholeNumber(name, helpName, description, string.Create(CultureInfo.InvariantCulture, $" from 0 to {ulong.MaxValue}"),
            t => ulong.TryParse(t.Trim(), Whole, CultureInfo.InvariantCulture, out _));

    /// <summary>A numeric option whose bad values get a message a player can act on.</summary>
    private static Option<string?> WholeNumber(string name, string helpName, string description, string range, Func<string, bool> parses)
    {
        var option = new Option<string?>(name) { HelpName = helpName, Description = description };
        option.Validators.Add(result =>
        {
            // Takes the last token, or empty text when there is none; empty text fails each of the
            // three parse tests and so gets the message too.
            string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            if (!parses(text)) result.AddError($"{name} must be a whole number{range}, not \"{text}\".");
        });
        return option;
    }

    // Read only after the validators passed.
    private static long? AsLong(string? text) => text == null ? null : long.Parse(text.Trim(), Whole, CultureInfo.InvariantCulture);
    /// <summary>
    /// Null means the option was not given and stays null, so the action can tell it from a given
    /// 0.
    /// </summary>
    private static int? AsInt(string? text) => text == null ? null : int.Parse(text.Trim(), Whole, CultureInfo.InvariantCulture);
    private static ulong? AsULong(string? text) => text == null ? null : ulong.Parse(text.Trim(), Whole, CultureInfo.InvariantCulture);

    /// <summary>
    /// A null value does not match the pattern, so an option left out is no problem. A value of 0
    /// or less is reported and still returned.
    /// </summary>
    private static long? Positive(long? value, string name, List<string> problems)
    {
        if (value is <= 0) problems.Add($"{name} must be a positive number, not {value}.");
        return value;
    }

    /// <summary>
    /// Both bounds are allowed: --snake accepts 0 and 11 and refuses 12. Null passes unchecked,
    /// which lets --draw-every fall back to 1 in the action. A refused value is returned as it is,
    /// relying on Parse to drop the options.
    /// </summary>
    private static int? InRange(int? value, int min, int max, string name, List<string> problems)
    {
        if (value is { } v && (v < min || v > max)) problems.Add($"{name} must be from {min} to {max}, not {v}.");
        return value;
    }

    private static (int, int) ParseWindowSize(string? text, List<string> problems)
    {
        if (text == null) return (DesktopOptions.DefaultWindowWidth, DesktopOptions.DefaultWindowHeight);
        var parts = text.Split('x', 'X');
        // NumberStyles.None refuses signs and spaces, so "540 x 960" fails although "540X960"
        // passes. "540x960x2" splits into three parts and fails on the count.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 90 and <= 8192 && h is >= 160 and <= 8192)
            return (w, h);
        problems.Add($"--window-size must look like 540x960 (90 to 8192 wide, 160 to 8192 high), not \"{text}\".");
        // The default size only completes the tuple; the problem just added keeps it from being
        // used.
        return (DesktopOptions.DefaultWindowWidth, DesktopOptions.DefaultWindowHeight);
    }

    /// <summary>
    /// Turns FRAME:FILE texts into requests in the order given, leaving out the bad ones after
    /// reporting them. No values give an empty list, not null.
    /// </summary>
    internal static IReadOnlyList<ScreenshotRequest> ParseScreenshots(string[]? values, List<string> problems)
    {
        if (values == null || values.Length == 0) return Array.Empty<ScreenshotRequest>();
        var list = new List<ScreenshotRequest>(values.Length);
        foreach (var v in values)
        {
            // Splits at the first colon only, so the file may hold more: "120:C:\a.png" gives
            // frame 120 and "C:\a.png". The two position tests below refuse an empty frame or an
            // empty file.
            int colon = v.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && colon < v.Length - 1
                && long.TryParse(v.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out long frame) && frame > 0)
                list.Add(new ScreenshotRequest(frame, v[(colon + 1)..]));
            else
                problems.Add($"--screenshot-at wants FRAME:FILE with a positive frame number, not \"{v}\".");
        }
        return list;
    }

    /// <summary>
    /// Three outcomes: true, false, or null when the option was not given. Bad text also gives
    /// null, but with a problem added. Case and surrounding spaces do not matter.
    /// </summary>
    internal static bool? ParseOnOff(string? text, string name, List<string> problems)
    {
        if (text == null) return null;
        switch (text.Trim().ToLowerInvariant())
        {
            case "on": return true;
            case "off": return false;
            default: problems.Add($"{name} must be on or off, not \"{text}\"."); return null;
        }
    }

    /// <summary>
    /// Unlike the other optional numbers, a missing speed becomes 1 here, so the property need not
    /// be nullable.
    /// </summary>
    private static int ParseReplaySpeed(int? speed, List<string> problems)
    {
        if (speed is null) return 1;
        if (speed is 1 or 2 or 4 or 8) return speed.Value;
        problems.Add($"--replay-speed must be 1, 2, 4 or 8, not {speed}.");
        return 1;
    }

    internal static string? ParseMatchCode(string? text, List<string> problems)
    {
        if (text == null) return null;
        var t = text.Trim();
        // The code stays text, so leading zeros survive: "012345" is returned as written.
        // IsAsciiDigit refuses the digits of other scripts, which char.IsDigit would accept.
        if (t.Length == LocalTournamentPlatform.MatchCodeDigits && t.All(char.IsAsciiDigit)) return t;
        problems.Add($"--match-code must be {LocalTournamentPlatform.MatchCodeDigits} digits, not \"{text}\".");
        return null;
    }

    internal static string? ParsePlatformUrl(string? text, List<string> problems)
    {
        if (text == null) return null;
        // A non-null address is returned in its absolute form, not as typed; otherwise the reason
        // from PlatformAddress goes into the message.
        if (Coil.Services.Platform.Online.PlatformAddress.Parse(text, out string? problem) is { } address) return address.AbsoluteUri;
        problems.Add("--platform-url: " + problem);
        return null;
    }

    internal static int? ParseMapSize(string? text, List<string> problems)
    {
        if (text == null) return null;
        var t = text.Trim();
        // Numbers are tried first and have no range check: "7" returns 7. Only text that is not an
        // int is compared with the three names, so "MEDIUM" gives the value of MapSize.Medium.
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        foreach (var size in new[] { MapSize.Small, MapSize.Medium, MapSize.Large })
            if (string.Equals(t, size.ToString(), StringComparison.OrdinalIgnoreCase)) return (int)size;
        problems.Add($"--map-size must be a number (1 small, 2 medium, 3 large) or one of those names, not \"{text}\".");
        return null;
    }

    /// <summary>
    /// Combines the named faults as flags: "submit, progression-read" sets both bits. Spaces round
    /// names and empty entries are dropped, so "submit,," is just submit, and a repeated name
    /// changes nothing.
    /// </summary>
    internal static PlatformFaults ParseFaults(string? text, List<string> problems)
    {
        if (text == null) return PlatformFaults.None;
        var faults = PlatformFaults.None;
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            switch (raw.ToLowerInvariant())
            {
                case "submit": faults |= PlatformFaults.Submit; break;
                case "progression-read": faults |= PlatformFaults.ProgressionRead; break;
                case "progression-write": faults |= PlatformFaults.ProgressionWrite; break;
                // An unknown name does not end the loop, so later unknown names are reported too.
                default: problems.Add($"--platform-faults: unknown fault \"{raw}\" (known: submit, progression-read, progression-write)."); break;
            }
        }
        return faults;
    }
}
