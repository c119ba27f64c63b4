using System.Globalization;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// What a wide window's side panel tells below the combo: the match's code, the level and its type,
/// and the player's best score under this code, asked of the platform once. A line is kept free
/// below them for the difference to a ghost.
/// </summary>
public sealed class MatchInfoPanel : Behaviour
{
    public MatchController Match = null!;
    public Label CodeText = null!, LevelText = null!, BestText = null!;
    /// <summary>Empty here: the line a ghost's difference is shown on.</summary>
    public Label GhostLineText = null!;
    private int shownLevel = -1;
    private string? shownCode;
    private LevelTypes shownType = LevelTypes.None;

    protected override void OnUpdate()
    {
        // Texts change only with the match and the level: nothing is made in the frames between.
        string? code = Match.Services?.CurrentMatch?.MatchCode;
        if (!string.Equals(code, shownCode, StringComparison.Ordinal))
        {
            shownCode = code;
            CodeText.Text = string.IsNullOrEmpty(code) ? string.Empty : "Match " + code;
            BestText.Text = string.Empty;
            if (!string.IsNullOrEmpty(code)) AskBest(code);
        }
        if (Match.LevelNumber == shownLevel && Match.LevelType == shownType) return;
        shownLevel = Match.LevelNumber;
        shownType = Match.LevelType;
        LevelText.Text = shownLevel <= 0 || shownType == LevelTypes.None ? string.Empty
            : "Level " + shownLevel.ToString(CultureInfo.InvariantCulture) + " · " + TypeName(shownType);
    }

    private void AskBest(string code)
    {
        if (Match.Services?.Platform is not { } platform) return;
        try
        {
            platform.GetBestScoreOfCode(code, best =>
            {
                if (GameObject.IsDestroyed || !string.Equals(code, shownCode, StringComparison.Ordinal)) return;
                BestText.Text = best is int b ? "Your best here: " + b.ToString("N0", CultureInfo.InvariantCulture) : "Your best here: none yet";
            });
        }
        catch (Exception e)
        {
            // Only a line of the panel is missing.
            Engine.Log.LogError("The best score of this code could not be asked: " + e.Message);
        }
    }

    public static string TypeName(LevelTypes type) => type switch
    {
        LevelTypes.Desert => "Desert",
        LevelTypes.LavaCave => "Lava cave",
        LevelTypes.SlimeCave => "Slime cave",
        LevelTypes.Snow => "Snow",
        _ => string.Empty,
    };
}
