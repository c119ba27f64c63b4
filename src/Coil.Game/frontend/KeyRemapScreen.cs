using System.Globalization;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The remap screen: one row per remappable action showing its key. Pressing a row's button waits
/// for the next key, which becomes that action's key unless it is fixed or another action has it;
/// the message says which. Reset puts back W, S, A, D and P.
/// </summary>
public sealed class KeyRemapScreen : Behaviour
{
    public static readonly string[] ActionNames = ["Turn up", "Turn down", "Turn left", "Turn right", "Pause"];

    public List<Label> KeyCaptions = new();
    public Label Message = null!;
    private int capturing = -1;
    private long captureFrom;

    internal bool IsCapturing => capturing >= 0;

    protected override void OnEnabled()
    {
        capturing = -1;
        if (Message != null) Message.Text = "Choose an action, then press its new key.";
        ShowKeys();
    }

    /// <summary>Starts waiting for the key of action <paramref name="row"/>; keys of this frame do not count.</summary>
    public void StartCapture(int row)
    {
        if (capturing >= 0 || (uint)row >= (uint)KeyBindings.Remappable.Count) return;
        capturing = row;
        captureFrom = Clock.FrameCount + 1;
        // The next key is the choice, not a move of the focus; Escape gives the choice up.
        Engine.Ui.HoldKeys(this);
        KeyCaptions[row].Text = "press a key";
        Message.Text = "Press the new key for " + ActionNames[row].ToLower(CultureInfo.InvariantCulture) + ".";
    }

    public void ResetToDefaults()
    {
        capturing = -1;
        Engine.Ui.ReleaseKeys();
        Input.Bindings.Reset();
        ShowKeys();
        Message.Text = "Keys reset: W, S, A, D and P (the arrows always steer).";
    }

    protected override void OnUpdate()
    {
        if (capturing < 0 || Clock.FrameCount < captureFrom || Input.KeyCodeCount == 0) return;
        var code = Input.GetKeyCode(0);
        Input.ConsumeKeyCodes();
        int row = capturing;
        capturing = -1;
        Engine.Ui.ReleaseKeys();
        var key = KeyBindings.Remappable[row];
        string name = KeyCodes.Name(code);
        // The key was chosen, not meant: the mute it switched is switched back.
        if (Input.Bindings.Lookup(code) == Key.Mute) Engine.Muted = !Engine.Muted;
        if (code == KeyCode.Escape)
        {
            Message.Text = ActionNames[row] + " keeps " + KeyCodes.Name(Input.Bindings.ChosenKey(key)) + ".";
            ShowKeys();
            return;
        }
        Message.Text = Input.Bindings.Remap(key, code) switch
        {
            RemapResult.Done => ActionNames[row] + ": " + name + ".",
            RemapResult.Reserved => name + " is fixed (arrows, Enter, Space, Escape, Tab, M, F11); choose another key.",
            RemapResult.InUse => name + " is already the key for " + ActionNames[UsedBy(code)].ToLower(CultureInfo.InvariantCulture) + ".",
            _ => "That key cannot be used; choose another.",
        };
        ShowKeys();
    }

    private int UsedBy(KeyCode code)
    {
        for (int i = 0; i < KeyBindings.Remappable.Count; i++)
            if (Input.Bindings.ChosenKey(KeyBindings.Remappable[i]) == code) return i;
        return 0;
    }

    private void ShowKeys()
    {
        for (int i = 0; i < KeyCaptions.Count && i < KeyBindings.Remappable.Count; i++)
            KeyCaptions[i].Text = KeyCodes.Name(Input.Bindings.ChosenKey(KeyBindings.Remappable[i]));
    }
}
