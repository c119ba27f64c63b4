namespace Coil.Engine;

/// <summary>Why a remap was refused, or that it was made.</summary>
public enum RemapResult : byte { Done, Reserved, InUse, NotRemappable, UnknownKey }

/// <summary>
/// Which keyboard key means which engine key. The arrows, Escape, Enter, Space, Tab, M (mute) and
/// F11 are fixed, so the menus always stay reachable; the four turns and pause each have one more
/// key of the player's choosing (W, S, A, D and P unless changed).
/// </summary>
public sealed class KeyBindings
{
    /// <summary>The engine keys a player may give another key, in the order a remap screen lists them.</summary>
    public static readonly IReadOnlyList<Key> Remappable = [Key.Up, Key.Down, Key.Left, Key.Right, Key.P];

    private static readonly KeyCode[] Defaults = [KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.P];

    private readonly Key[] table = new Key[KeyCodes.Max + 1];
    private readonly KeyCode[] chosen = (KeyCode[])Defaults.Clone();

    public KeyBindings() => Rebuild();

    /// <summary>Raised after a remap or a reset.</summary>
    public event Action? Changed;

    /// <summary>The engine key a keyboard key stands for, or <see cref="Key.None"/>.</summary>
    public Key Lookup(KeyCode code) => (uint)code <= KeyCodes.Max ? table[(int)code] : Key.None;

    /// <summary>The chosen key of a remappable engine key (None for the others).</summary>
    public KeyCode ChosenKey(Key key)
    {
        int i = IndexOf(key);
        return i < 0 ? KeyCode.None : chosen[i];
    }

    public static KeyCode DefaultKey(Key key)
    {
        int i = IndexOf(key);
        return i < 0 ? KeyCode.None : Defaults[i];
    }

    /// <summary>Fixed keys cannot be chosen for anything else.</summary>
    public static bool IsReserved(KeyCode code) => FixedMeaning(code) != Key.None || code == KeyCode.F11;

    /// <summary>Gives <paramref name="key"/> the keyboard key <paramref name="code"/>, unless another key already has it.</summary>
    public RemapResult Remap(Key key, KeyCode code)
    {
        int i = IndexOf(key);
        if (i < 0) return RemapResult.NotRemappable;
        if (!KeyCodes.IsKnown(code)) return RemapResult.UnknownKey;
        if (IsReserved(code)) return RemapResult.Reserved;
        for (int j = 0; j < chosen.Length; j++)
            if (j != i && chosen[j] == code) return RemapResult.InUse;
        if (chosen[i] == code) return RemapResult.Done;
        chosen[i] = code;
        Rebuild();
        Changed?.Invoke();
        return RemapResult.Done;
    }

    /// <summary>Back to W, S, A, D and P.</summary>
    public void Reset()
    {
        Defaults.CopyTo(chosen, 0);
        Rebuild();
        Changed?.Invoke();
    }

    private static int IndexOf(Key key)
    {
        for (int i = 0; i < Remappable.Count; i++)
            if (Remappable[i] == key) return i;
        return -1;
    }

    private static Key FixedMeaning(KeyCode code) => code switch
    {
        KeyCode.Up => Key.Up,
        KeyCode.Down => Key.Down,
        KeyCode.Left => Key.Left,
        KeyCode.Right => Key.Right,
        KeyCode.Escape => Key.Escape,
        KeyCode.Enter or KeyCode.KeypadEnter => Key.Enter,
        KeyCode.Space => Key.Space,
        KeyCode.Tab => Key.Tab,
        KeyCode.M => Key.Mute,
        _ => Key.None,
    };

    private void Rebuild()
    {
        for (int c = 0; c < table.Length; c++) table[c] = FixedMeaning((KeyCode)c);
        for (int i = 0; i < chosen.Length; i++) table[(int)chosen[i]] = Remappable[i];
    }
}
