/*
 * Computes the sample game's four sounds and saves them as WAV files. Sweep, Chime and Music each
 * return float samples meant to lie between -1 and 1; Chime and Music build theirs by mixing notes
 * with Note. Save passes the samples to Wav, which adds the header and converts them to 16 bits.
 * Rate is used both for the synthesis and in the header, so pitch and length stay right if it
 * changes.
 */
using System.Buffers.Binary;

namespace Corvane.ArtGen;

/// <summary>The sounds, synthesised as 16-bit mono WAV files at 22,050 Hz.</summary>
public static class Sounds
{
    public const int Rate = 22050;

    /// <summary>
    /// An iterator: each sound is computed and saved only when its path is asked for.
    /// </summary>
    public static IEnumerable<string> Write(string output)
    {
        string folder = Path.Combine(output, "sound", "Audios");
        Directory.CreateDirectory(folder);
        yield return Save(folder, "pop", Sweep(0.16, 880, 330, 0.5));
        yield return Save(folder, "gold", Chime([988, 1319, 1760], 0.09, 0.4));
        yield return Save(folder, "click", Sweep(0.04, 1400, 1200, 0.3));
        yield return Save(folder, "music", Music());
    }

    private static string Save(string folder, string name, float[] samples)
    {
        string file = Path.Combine(folder, name + ".wav");
        File.WriteAllBytes(file, Wav(samples));
        return file;
    }

    /// <summary>A falling tone that dies away.</summary>
    private static float[] Sweep(double seconds, double from, double to, double volume)
    {
        var s = new float[(int)(seconds * Rate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / s.Length;
            // The phase is summed sample by sample because the frequency changes; multiplying the
            // current frequency by the elapsed time would bend the sweep too far.
            phase += 2 * Math.PI * (from + (to - from) * t) / Rate;
            // The volume falls to e^-4, about 0.02, by the end, and the first 60 samples fade in
            // so that the start does not click.
            s[i] = (float)(Math.Sin(phase) * volume * Math.Exp(-4 * t) * Math.Min(1, i / 60.0));
        }
        return s;
    }

    /// <summary>Notes one after another, each ringing out.</summary>
    private static float[] Chime(double[] notes, double step, double volume)
    {
        // Leaves room for the last note to ring out: three notes 0.09 s apart take 0.52 s, and the
        // last ends at 0.43 s.
        var s = new float[(int)((notes.Length * step + 0.25) * Rate)];
        for (int n = 0; n < notes.Length; n++)
            Note(s, (int)(n * step * Rate), 0.25, notes[n], volume);
        return s;
    }

    /// <summary>Eight seconds that loop: a bass line and a pentatonic tune at 120 beats a minute.</summary>
    private static float[] Music()
    {
        const double beat = 0.5;
        // Sixteen beats of half a second are 176,400 samples.
        var s = new float[(int)(16 * beat * Rate)];
        double[] bass = [130.81, 130.81, 174.61, 196.00];
        double[] tune = [523.25, 587.33, 659.25, 783.99, 659.25, 587.33, 523.25, 440.00,
                         523.25, 659.25, 783.99, 880.00, 783.99, 659.25, 587.33, 523.25];
        for (int b = 0; b < 16; b++)
        {
            // Each bass note holds for four beats, since b / 4 runs from 0 to 3.
            Note(s, (int)(b * beat * Rate), beat * 0.9, bass[b / 4], 0.16);
            Note(s, (int)(b * beat * Rate), beat * 0.45, tune[b], 0.11);
            // A quiet voice on the half beat plays the tune two beats ahead, wrapping at the end.
            // The last one starts at 7.75 s and lasts 0.2 s, so nothing is cut where the music
            // loops.
            Note(s, (int)((b + 0.5) * beat * Rate), beat * 0.4, tune[(b + 2) % 16], 0.06);
        }
        return s;
    }

    /// <summary>
    /// Adds to what is already in the buffer, so notes can overlap, and stops at the end of the
    /// buffer. The caller must keep start at zero or above.
    /// </summary>
    private static void Note(float[] into, int start, double seconds, double frequency, double volume)
    {
        int length = (int)(seconds * Rate);
        for (int i = 0; i < length && start + i < into.Length; i++)
        {
            double t = (double)i / Rate;
            // Fades in over 200 samples, about 9 ms, and decays to e^-3, about 0.05, whatever the
            // note's length.
            double envelope = Math.Min(1, i / 200.0) * Math.Exp(-3 * t / seconds);
            // The second term is the third harmonic. The sum stays within 1.3, so even all three
            // music voices together reach at most 0.33 * 1.3 = 0.43.
            double wave = Math.Sin(2 * Math.PI * frequency * t) + 0.3 * Math.Sin(6 * Math.PI * frequency * t);
            into[start + i] += (float)(wave * volume * envelope);
        }
    }

    public static byte[] Wav(float[] samples)
    {
        var wav = new byte[44 + samples.Length * 2];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The file length less the first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        // Format 1 is PCM; the next field is the single channel.
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], Rate);
        // Bytes a second: one channel of two bytes a sample.
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], samples.Length * 2);
        // Values beyond full scale are clamped before the cast: 1.2 becomes 32767 and does not
        // wrap to a negative sample.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)Math.Clamp(samples[i] * 32767, -32768, 32767));
        return wav;
    }
}
