namespace Coil.Game;

/// <summary>How the host wants the game run; the defaults are a player's normal game.</summary>
public sealed record GameOptions
{
    public static GameOptions Default { get; } = new();

    /// <summary>The built-in bot steers the snake in every match (attract mode, demos, soak runs).</summary>
    public bool Autoplay { get; init; }

    /// <summary>The sounds every scene of the run shares; none: each registration of the scenes makes its own.</summary>
    public SoundBank? Sounds { get; init; }

    /// <summary>
    /// Only what the rules read: no sound is synthesised and nothing records. Re-simulating a
    /// replay builds the match this way; what it leaves out only shows or sounds.
    /// </summary>
    public bool RulesOnly { get; init; }

    /// <summary>Race the best run of the code: on or off for this run whatever the settings say; null follows them.</summary>
    public bool? Ghost { get; init; }

    /// <summary>
    /// A rules-only match that runs beside a played one (a ghost racing): what a played match makes
    /// up front so its frames build nothing (the snake's segments) is made up front here too.
    /// </summary>
    internal bool Warm { get; init; }

    /// <summary>The match's parameters when a replay supplies them instead of the platform.</summary>
    internal MatchSetup? Setup { get; init; }
}
