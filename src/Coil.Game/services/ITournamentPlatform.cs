namespace Coil.Game;

/// <summary>The match record handed to the match-begin callback; the game reads only its parameters.</summary>
public sealed record TournamentMatch(string MatchCode, IReadOnlyDictionary<string, string>? GameParameters);

/// <summary>The game's receiver of the platform's three callbacks (always on the main thread).</summary>
public interface ITournamentCallbacks
{
    void OnMatchWillBegin(TournamentMatch match);
    void OnProgressionRoomEnter();
    void OnPlatformWillExit();
}

/// <summary>A progression value to write: a boolean or a 32-bit integer.</summary>
public readonly record struct ProgressionValue
{
    private ProgressionValue(bool isBool, bool b, int i) { IsBool = isBool; Bool = b; Int = i; }

    public bool IsBool { get; }
    public bool Bool { get; }
    public int Int { get; }

    public static ProgressionValue Of(bool value) => new(true, value, 0);
    public static ProgressionValue Of(int value) => new(false, false, value);

    /// <summary>The text the store hands back: "True"/"False" or the decimal integer.</summary>
    public override string ToString() => IsBool ? (Bool ? "True" : "False") : Int.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The competitive-tournament platform as the game uses it. Every callback arrives later, on the
/// main thread.
/// </summary>
public interface ITournamentPlatform
{
    /// <summary>Shows the platform's screens; it later calls the receiver's callbacks.</summary>
    void Launch(ITournamentCallbacks receiver);

    /// <summary>An integer in [min, max) from the match's shared sequence; max ≤ min gives min.</summary>
    int RandomRange(int min, int max);

    void SubmitScore(int score, Action onSuccess, Action<string> onFailure);

    /// <summary>The platform shows the match result with this score (after a failed submission).</summary>
    void DisplayResultsWithScore(int score);

    void ReturnToPlatform();

    ulong CurrentPlayerId { get; }

    /// <summary>
    /// Reads keys of a namespace. The success map holds an entry for every requested key the
    /// namespace declares; a value's ToString() is its stored text.
    /// </summary>
    void GetProgressionData(string ns, IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, object>?> onSuccess, Action<string> onFailure);

    void UpdateProgressionData(string ns, IReadOnlyList<KeyValuePair<string, ProgressionValue>> values, Action onSuccess, Action<string> onFailure);

    float MusicVolume { get; set; }
    float SfxVolume { get; set; }

    void SetBackgroundMusic(string fileName);

    /// <summary>
    /// The current player's best recorded score under a match code, or null when there is none
    /// (or it cannot be told); answered later, on the main thread.
    /// </summary>
    void GetBestScoreOfCode(string matchCode, Action<int?> onLoaded) => onLoaded(null);

    /// <summary>
    /// True when the platform counts the progression record itself from the matches it verifies
    /// (a tournament server): the end of a match then unlocks nothing and writes no counter of its
    /// own, and the platform shows what its verdict unlocked.
    /// </summary>
    bool KeepsProgression => false;
}
