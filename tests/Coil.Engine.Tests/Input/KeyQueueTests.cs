/*
 * Checks the path of a key from the queue to its readers, and the bindings that translate it on
 * the way. Key codes queued between frames are published by Step both as raw codes and as the keys
 * bound to them, and they last one frame. KeyBindingTests works on a KeyBindings object alone,
 * covering which remaps are accepted and how lookups change afterwards.
 */
namespace Coil.Engine.Tests;

public class KeyQueueTests
{
    [Fact]
    public void Every_press_between_frames_is_published_once_in_order_through_the_bindings()
    {
        var w = new TestWorld();
        var input = w.Engine.Input;
        input.QueueKeyCode(KeyCode.Up);
        input.QueueKeyCode(KeyCode.A);
        input.QueueKeyCode(KeyCode.Up);
        input.QueueKeyCode(KeyCode.Q); // bound to nothing: a key code, no key
        w.Step();
        // The second Up is not merged with the first, and A arrives as Left through its binding,
        // so four codes give three keys.
        Assert.Equal([Key.Up, Key.Left, Key.Up], Enumerable.Range(0, input.KeyPressCount).Select(input.GetKeyPress));
        Assert.Equal([KeyCode.Up, KeyCode.A, KeyCode.Up, KeyCode.Q], Enumerable.Range(0, input.KeyCodeCount).Select(input.GetKeyCode));
        Assert.True(input.GetKeyDown(Key.Up));
        w.Step();
        Assert.Equal(0, input.KeyPressCount);
        Assert.False(input.GetKeyDown(Key.Up));
    }

    [Fact]
    public void A_taken_key_is_gone_for_everything_after_the_taker_and_a_flood_is_bounded()
    {
        var w = new TestWorld();
        var input = w.Engine.Input;
        // Even turns queue Up and odd turns Down, so the list starts Up, Down, and ten presses
        // more than the limit are offered.
        for (int i = 0; i < InputState.MaxPressesPerFrame + 10; i++) input.QueueKeyDown(i % 2 == 0 ? Key.Up : Key.Down);
        input.QueueKeyDown((Key)200); // not a key: ignored, no crash
        w.Step();
        Assert.Equal(InputState.MaxPressesPerFrame, input.KeyPressCount);
        input.ConsumeKey(Key.Up);
        Assert.False(input.GetKeyDown(Key.Up));
        Assert.True(input.GetKeyDown(Key.Down));
        // Consuming blanks the entries of that key but keeps their places: index 0 now reads None
        // while Down stays at index 1.
        Assert.Equal(Key.None, input.GetKeyPress(0));
        Assert.Equal(Key.Down, input.GetKeyPress(1));
    }

    [Fact]
    public void The_mute_key_switches_the_engine_mute_and_silences_every_source()
    {
        var w = new TestWorld();
        var source = w.Add<AudioSource>();
        source.Volume = 0.5f;
        var changes = new List<bool>();
        w.Engine.MutedChanged += changes.Add;
        w.Engine.Input.QueueKeyCode(KeyCode.M);
        w.Step();
        Assert.True(w.Engine.Muted);
        Assert.Equal(0f, source.EffectiveGain);
        // The engine takes the mute key itself, so it is no longer down for readers after the
        // step.
        Assert.False(w.Engine.Input.GetKeyDown(Key.Mute));
        w.Engine.Input.QueueKeyCode(KeyCode.M);
        w.Step();
        // Muting leaves Volume alone, so the gain returns to 0.5 once the second press unmutes.
        Assert.Equal(0.5f, source.EffectiveGain);
        Assert.Equal([true, false], changes);
    }
}

public class KeyBindingTests
{
    [Theory]
    [InlineData(Key.Up, KeyCode.I, RemapResult.Done)]
    [InlineData(Key.Up, KeyCode.W, RemapResult.Done)]          // its own key again
    [InlineData(Key.Up, KeyCode.S, RemapResult.InUse)]         // Down's
    [InlineData(Key.P, KeyCode.Escape, RemapResult.Reserved)]
    [InlineData(Key.Left, KeyCode.Right, RemapResult.Reserved)]
    [InlineData(Key.Left, KeyCode.M, RemapResult.Reserved)]
    [InlineData(Key.Left, KeyCode.F11, RemapResult.Reserved)]
    [InlineData(Key.Left, (KeyCode)500, RemapResult.UnknownKey)]
    [InlineData(Key.Left, KeyCode.None, RemapResult.UnknownKey)]
    [InlineData(Key.Enter, KeyCode.K, RemapResult.NotRemappable)]
    public void A_remap_is_refused_for_fixed_taken_and_unknown_keys(Key key, KeyCode code, RemapResult expected)
    {
        var b = new KeyBindings();
        Assert.Equal(expected, b.Remap(key, code));
        // A refused remap must leave the default binding working. Keys whose DefaultKey is None
        // have nothing to look up and are skipped.
        var bound = expected == RemapResult.Done ? code : KeyBindings.DefaultKey(key);
        if (bound != KeyCode.None) Assert.Equal(key, b.Lookup(bound));
    }

    [Fact]
    public void A_remapped_key_frees_the_old_one_and_reset_brings_the_defaults_back()
    {
        var b = new KeyBindings();
        int changes = 0;
        b.Changed += () => changes++;
        Assert.Equal(RemapResult.Done, b.Remap(Key.P, KeyCode.O));
        Assert.Equal(Key.P, b.Lookup(KeyCode.O));
        Assert.Equal(Key.None, b.Lookup(KeyCode.P));
        Assert.Equal(Key.Up, b.Lookup(KeyCode.Up)); // the arrows stay
        Assert.Equal(Key.None, b.Lookup((KeyCode)9999));
        b.Reset();
        Assert.Equal(Key.P, b.Lookup(KeyCode.P));
        Assert.Equal(Key.None, b.Lookup(KeyCode.O));
        // One change comes from the accepted remap and one from Reset; lookups raise none.
        Assert.Equal(2, changes);
    }
}
