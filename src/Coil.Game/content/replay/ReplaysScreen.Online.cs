using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>Online, a row's Top fetches its code's top verified runs from the server, to watch or race as the player's own.</summary>
public sealed partial class ReplaysScreen
{
    internal readonly List<Button> TopButtons = new();

    /// <summary>The code whose top runs are listed; null while the player's own are.</summary>
    public string? OnlineCode { get; private set; }

    private bool fetching;

    private void AddTopButton(GameObject row, int index)
    {
        TopButtons.Add(UiKit.Button(row, "TopButton", "Top", new Vector2(1, 0.5f), new Vector2(-405, 0), new Vector2(130, 80), () => Top(index), UiKit.Secondary, 36));
        // The texts make room for it.
        foreach (var label in new[] { RowTitles[index], RowDetails[index] })
        {
            var box = label.GetComponent<UiRect>()!;
            box.SizeDelta = box.SizeDelta with { X = 500 };
            box.AnchoredPosition = box.AnchoredPosition with { X = 270 };
            label.ShrinkToFit = true;
        }
    }

    /// <summary>Asks the server for the top runs of the row's code; the list shows them when they come.</summary>
    internal void Top(int row)
    {
        if (fetching || EntryAt(row) is not { } e || Services.ReplayLibrary is not { FetchesOnline: true } library) return;
        fetching = true;
        string code = e.MatchCode;
        StatusText.Text = "Fetching the top runs of " + code + "…";
        library.FetchTop(code, (top, reason) =>
        {
            fetching = false;
            if (GameObject.IsDestroyed) return;
            if (top == null)
            {
                StatusText.Text = reason ?? "The top runs could not be fetched.";
                return;
            }
            OnlineCode = code;
            Entries = top.OrderByDescending(t => t.Score).ToList();
            page = 0;
            SortCaption.Text = "Back to mine";
            StatusText.Text = Entries.Count == 0 ? "No verified runs of " + code + " yet." : "Top verified runs of " + code;
            Show();
        });
    }
}
