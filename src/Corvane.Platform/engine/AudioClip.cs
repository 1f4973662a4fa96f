/*
 * Builds immutable-looking sound records from raw samples or from file bytes, with duration worked
 * out up front so nothing has to be played to learn it. Decode picks the WAV or Ogg reader by the
 * leading four bytes; both readers, and FromPcm16, end in the private constructor, which holds the
 * shared checks on channels and sample rate. The WAV reader walks the chunks first and converts
 * samples afterwards, while the Ogg reader walks page headers only and leaves the audio encoded.
 * Unreadable input surfaces as InvalidDataException carrying the clip's name.
 */
using System.Buffers.Binary;

namespace Corvane.Engine;

public enum AudioEncoding
{
    /// <summary>Signed 16-bit little-endian samples, channels interleaved.</summary>
    Pcm16,

    /// <summary>An Ogg Vorbis file, decoded by the audio backend.</summary>
    Vorbis,
}

/// <summary>
/// A sound: mono or stereo, its sample rate and length known at load. WAV files are turned into 16-bit PCM at
/// once; Ogg Vorbis files are kept encoded and only their headers read.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, AudioEncoding encoding, byte[] data, int channels, int frequency, long samples)
    {
        // Every factory passes through here, so a header that parses well can still be refused: a
        // six-channel WAV is converted in full and then rejected. The rate check also keeps
        // LengthSeconds from dividing by zero.
        if (channels is not (1 or 2)) throw new InvalidDataException($"Audio clip \"{name}\" has {channels} channels; only mono and stereo play.");
        if (frequency <= 0) throw new InvalidDataException($"Audio clip \"{name}\" has no valid sample rate.");
        Name = name;
        Encoding = encoding;
        Data = data;
        Channels = channels;
        Frequency = frequency;
        SampleCount = samples;
    }

    public string Name { get; }

    public AudioEncoding Encoding { get; }

    /// <summary>PCM bytes for <see cref="AudioEncoding.Pcm16"/>, the whole file for <see cref="AudioEncoding.Vorbis"/>.</summary>
    public byte[] Data { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public long SampleCount { get; }

    /// <summary>Seconds.</summary>
    public double LengthSeconds => (double)SampleCount / Frequency;

    public float Length => (float)LengthSeconds;

    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Only whole frames are accepted: 6 samples in stereo give 3 per channel, 7 throw. Testing
        // for zero channels first protects the remainder from a division by zero.
        if (channels <= 0 || interleaved.Length % channels != 0) throw new ArgumentException("The samples do not fill whole frames.", nameof(interleaved));
        var data = new byte[interleaved.Length * 2];
        for (int i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), interleaved[i]);
        return new AudioClip(name, AudioEncoding.Pcm16, data, channels, frequency, interleaved.Length / channels);
    }

    /// <summary>Reads a WAV or Ogg Vorbis file, told apart by its first bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither, or a kind of either that cannot play.</exception>
    public static AudioClip Decode(string name, byte[] fileBytes)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        var span = fileBytes.AsSpan();
        if (span.StartsWith("RIFF"u8)) return FromWav(name, fileBytes);
        if (span.StartsWith("OggS"u8)) return FromOgg(name, fileBytes);
        throw new InvalidDataException($"Audio clip \"{name}\" is neither a WAV nor an Ogg file.");
    }

    public static AudioClip FromWav(string name, byte[] file)
    {
        var bytes = file.AsSpan();
        // The length test comes first because the slice at 8 would throw its own exception on a
        // shorter array.
        if (bytes.Length < 12 || !bytes.StartsWith("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(name, "not a RIFF WAVE file");
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        // In long: a chunk size near 4 GiB must end the walk, not wrap the position round.
        for (long next = 12; next + 8 <= bytes.Length;)
        {
            // The loop condition keeps next below the array's length, so the cast cannot lose
            // anything.
            int at = (int)next;
            var id = bytes.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            int body = at + 8;
            // A chunk claiming more bytes than remain is cut to what is there, so a truncated
            // recording still yields its leading samples.
            int length = (int)Math.Min(size, bytes.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth is read from bytes 14 and 15, so 16 bytes is the least that can be
                // parsed.
                if (length < 16) throw Bad(name, "short format chunk");
                var fmt = bytes.Slice(body, length);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // Capped so that a rate above int.MaxValue does not turn negative in the cast.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24.
                if (format == 0xFFFE && length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = bytes.Slice(body, length);
                haveData = true;
            }
            // Chunks are padded to an even length: a size of 5 advances 6 bytes past the body. The
            // declared size is used here, not the capped one, so an oversized chunk ends the walk.
            next = body + size + (size & 1);
        }
        // Checked only after the walk, so the format chunk may stand before or after the data.
        if (format < 0) throw Bad(name, "no format chunk");
        if (!haveData) throw Bad(name, "no data chunk");
        if (channels <= 0) throw Bad(name, "no channels");
        int sampleBytes = bits / 8;
        bool supported = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32);
        if (!supported) throw Bad(name, $"sample format {format} with {bits} bits is not supported (PCM 8/16/24/32-bit or 32-bit float)");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo make 2 frames
        // of 4 bytes. The checks above ensure the divisor is not zero.
        int frames = data.Length / (sampleBytes * channels);
        var pcm = new byte[frames * channels * 2];
        for (int i = 0; i < frames * channels; i++)
        {
            var s = data.Slice(i * sampleBytes, sampleBytes);
            // Each case lands in the 16-bit range. 8-bit samples are unsigned around 128, so 0
            // becomes -32768 and 255 becomes 32512. 24-bit and 32-bit samples keep their top two
            // bytes, so the 24-bit bytes 56 34 12 (hex) become 0x1234. Floats are clamped first,
            // so 1.5 becomes 32767.
            int value = (format, bits) switch
            {
                (3, _) => (int)Math.Round(Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f) * short.MaxValue),
                (_, 8) => (s[0] - 128) << 8,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (_, 24) => (sbyte)s[2] << 8 | s[1],
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) >> 16,
            };
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)value);
        }
        return new AudioClip(name, AudioEncoding.Pcm16, pcm, channels, rate, frames);
    }

    /// <summary>Reads the Vorbis identification header and the last page's granule position (the sample count).</summary>
    public static AudioClip FromOgg(string name, byte[] file)
    {
        var bytes = file.AsSpan();
        int channels = 0, rate = 0;
        long samples = -1;
        int serial = 0;
        bool first = true;
        for (int at = 0; at < bytes.Length;)
        {
            // A page has a 27-byte fixed header, then a segment table whose length is its last
            // byte. Damaged or cut-off data ends the walk without an error, and the pages read
            // until then count.
            if (at + 27 > bytes.Length || !bytes[at..].StartsWith("OggS"u8)) break;
            int segments = bytes[at + 26];
            if (at + 27 + segments > bytes.Length) break;
            int bodyLength = 0;
            // The body's length is the sum of the table's entries: 255, 255, 10 means 520 bytes.
            foreach (byte lacing in bytes.Slice(at + 27, segments)) bodyLength += lacing;
            int body = at + 27 + segments;
            if (body + bodyLength > bytes.Length) break;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(bytes[(at + 6)..]);
            int pageSerial = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 14)..]);
            if (first)
            {
                var packet = bytes.Slice(body, bodyLength);
                // The first page must open with the identification header: type 1, then "vorbis",
                // 30 bytes in all. Channels and rate are read from it below.
                if (packet.Length < 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
                    throw Bad(name, "the Ogg stream is not Vorbis");
                channels = packet[11];
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]), int.MaxValue);
                serial = pageSerial;
                first = false;
            }
            else if (pageSerial == serial && granule >= 0)
            {
                samples = granule;
            }
            at = body + bodyLength;
        }
        if (first) throw Bad(name, "no Ogg page");
        if (samples < 0) throw Bad(name, "no audio pages");
        // The caller's array is kept, not copied, so it must not be changed afterwards.
        return new AudioClip(name, AudioEncoding.Vorbis, file, channels, rate, samples);
    }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"AudioClip {Name} ({Channels} ch, {Frequency} Hz, {LengthSeconds:0.###} s)");

    private static InvalidDataException Bad(string name, string why) => new($"Audio clip \"{name}\" cannot be read: {why}.");
}
