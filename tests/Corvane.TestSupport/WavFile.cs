/*
 * Makes small WAV files as byte arrays, so tests need no audio files on disk. Tone computes the
 * samples and passes them to Build, which puts the header around any data it is given and does not
 * check that the format values fit that data.
 */
using System.Buffers.Binary;

namespace Corvane.Tests.TestSupport;

/// <summary>Builds WAV files in memory.</summary>
public static class WavFile
{
    /// <summary>A 440 Hz sine tone, 16-bit PCM.</summary>
    public static byte[] Tone(double seconds, int rate = 22050, int channels = 1)
    {
        // A frame is one sample for each channel: 0.5 s at 22050 gives 11025 frames, which is
        // 22050 bytes in mono.
        int frames = (int)Math.Round(seconds * rate);
        var data = new byte[frames * channels * 2];
        for (int i = 0; i < frames; i++)
        {
            short v = (short)(12000 * Math.Sin(2 * Math.PI * 440 * i / rate));
            // Channels are interleaved and carry the same value: in stereo, frame 3 of channel 1
            // starts at byte (3 * 2 + 1) * 2 = 14.
            for (int c = 0; c < channels; c++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan((i * channels + c) * 2), v);
        }
        return Build(1, channels, rate, 16, data);
    }

    /// <summary>A RIFF WAVE file with one format chunk and one data chunk.</summary>
    public static byte[] Build(int format, int channels, int rate, int bits, byte[] data, byte[]? extraChunk = null)
    {
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        // A placeholder for the RIFF size, filled in at the end when the length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk is not null)
        {
            w.Write("LIST"u8);
            w.Write(extraChunk.Length);
            w.Write(extraChunk);
            // RIFF chunks start on even offsets; the pad byte is not counted in the chunk's own
            // length.
            if (extraChunk.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = s.ToArray();
        // The size leaves out the first 8 bytes: 100 data bytes after a 44-byte header give 144 -
        // 8 = 136.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
