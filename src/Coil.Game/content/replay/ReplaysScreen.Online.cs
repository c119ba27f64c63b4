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

    private Label? onlineHeading;

    private void AddTopButton(GameObject row, int index)
    {
        if (onlineHeading == null)
        {
            // Over the title while a code's top runs are listed.
            onlineHeading = UiKit.Text(TitleText.GameObject.Parent!, "OnlineHeading", "", UiBlocks.Top, new Vector2(0, -100), new Vector2(900, 110), 72, UiKit.Accent);
            onlineHeading.ShrinkToFit = true;
            onlineHeading.GameObject.SetActive(false);
        }
        // On the title's line, which makes room for it; the details below keep their width.
        TopButtons.Add(UiKit.Button(row, "TopButton", "Top runs", new Vector2(1, 0.5f), new Vector2(-420, 26), new Vector2(150, 50), () => Top(index), UiKit.Secondary, 28));
        var title = RowTitles[index];
        var box = title.GetComponent<UiRect>()!;
        box.SizeDelta = box.SizeDelta with { X = 480 };
        box.AnchoredPosition = box.AnchoredPosition with { X = 260 };
        title.ShrinkToFit = true;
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
            ShowHeading();
            Entries = top.OrderByDescending(t => t.Score).ToList();
            page = 0;
            SortCaption.Text = "Back to mine";
            StatusText.Text = Entries.Count == 0 ? "No verified runs of " + code + " yet." : "Verified by the server: watch one or race it.";
            Show();
        });
    }

    /// <summary>The title says which list is shown.</summary>
    private void ShowHeading()
    {
        if (onlineHeading == null) return;
        if (OnlineCode != null) onlineHeading.Text = "Top runs of " + OnlineCode;
        onlineHeading.GameObject.SetActive(OnlineCode != null);
        TitleText.GameObject.SetActive(OnlineCode == null);
    }
}
