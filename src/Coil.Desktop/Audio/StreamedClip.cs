using Coil.Engine;
using Raylib_cs;

namespace Coil.Desktop;

/// <summary>
/// A long clip (the music, the longer jingles) played as a stream of its 16-bit samples, read a
/// quarter second at a time from the clip (held, or mixed as it is read). Loaded as a sound, the
/// window library would keep the whole clip converted to the device's format (32-bit stereo at the
/// device's rate: 8.7 times the bytes of a 22 050 Hz clip at 48 kHz, 4.4 times at 44 100 Hz); the
/// stream converts as it mixes and holds two quarter seconds in the clip's format. A loop is
/// seamless: the piece that crosses the clip's end takes the clip's start after it.
/// </summary>
internal sealed unsafe class StreamedClip : IDisposable
{
    /// <summary>A clip is streamed when it is longer than this many of the stream's pieces; a shorter one stays one sound.</summary>
    public const int MinimumPieces = 4;

    private readonly IClipReader reader;
    private readonly short[] piece;
    private AudioStream stream;
    private LoopCursor cursor;

    public StreamedClip(AudioClip clip)
    {
        reader = clip.OpenReader();
        piece = new short[PieceLength(clip)];
        // Read by LoadAudioStream only: each half of the stream's buffer is then one piece, what each
        // update must write whole (a device period longer than a quarter second would widen it).
        Raylib.SetAudioStreamBufferSizeDefault(piece.Length);
        stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
    }

    /// <summary>A quarter second of the clip's samples.</summary>
    public static int PieceLength(AudioClip clip) => Math.Max(1, clip.SampleRate / 4);

    /// <summary>A clip made as it is played is always streamed; one held, when it is long.</summary>
    public static bool Suits(AudioClip clip) => clip.IsGenerated || (clip.HasSamples && clip.SampleCount > MinimumPieces * PieceLength(clip));

    /// <summary>Whether the clip still sounds: once it does not loop, until the piece holding its end has played.</summary>
    public bool Playing { get; private set; }

    /// <summary>Plays from the clip's start.</summary>
    public void Play(float volume, bool looping)
    {
        Raylib.StopAudioStream(stream);
        reader.Rewind();
        cursor = default;
        Playing = true;
        SetVolume(volume);
        Feed(looping);
        Raylib.PlayAudioStream(stream);
    }

    public void SetVolume(float volume) => Raylib.SetAudioStreamVolume(stream, volume);

    /// <summary>Once a frame: fills whichever of the two pieces the mixer has played.</summary>
    public void Feed(bool looping)
    {
        // Two at most: a device that takes samples faster than real time (ALSA's null device) would keep this loop going.
        for (int i = 0; i < 2 && Playing && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            if (!cursor.Fill(reader, piece, looping)) { Stop(); return; }
            fixed (short* data = piece) Raylib.UpdateAudioStream(stream, data, piece.Length);
        }
    }

    public void Stop()
    {
        Playing = false;
        Raylib.StopAudioStream(stream);
    }

    public void Dispose()
    {
        if (stream.Buffer == 0) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        stream = default;
    }
}
