/*
 * Turns the bytes of a RIFF/WAVE file into an AudioClip of float samples kept in file order.
 * Decode walks the chunk list once, remembering the format fields and a slice over the sample
 * data, and judges them only after the walk, so the two chunks may come in either order. Once the
 * format passes, the samples are scaled by bit depth into a new array that goes to the clip.
 * Refusals are raised as AssetFault, while a bad float sample is merely silenced.
 */
using System.Buffers.Binary;

namespace Gloam.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits,
/// plain or in the extensible header, mono or stereo. Anything else is refused with the reason, so
/// a designer learns which export setting to change.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The clip in <paramref name="file"/>; throws <see cref="AssetFault"/> with the reason when it cannot be read.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        // The length test must come first, since the two slices after it would throw on a shorter
        // input. The RIFF size in bytes 4 to 7 is not consulted; the span's own length is the
        // limit.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new AssetFault("not a WAVE file (no RIFF/WAVE header)");

        bool haveFormat = false;
        ushort format = 0, channels = 0, blockAlign = 0, bits = 0;
        uint rate = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;

        int at = 12;
        // Fewer than 8 trailing bytes cannot hold a chunk header and are ignored. If the pad byte
        // after a final odd chunk is missing, the position lands one past the end, which also ends
        // the loop.
        while (at + 8 <= file.Length)
        {
            ReadOnlySpan<byte> id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            int body = at + 8;
            // Compared unsigned before the cast to int: a size of 0xFFFFFFFF would become -1 and
            // slip past a signed test. The loop condition keeps body within the file, so the
            // subtraction cannot go negative.
            if (size > (uint)(file.Length - body))
            {
                if (id.SequenceEqual("data"u8)) throw new AssetFault($"the sample data is cut short ({file.Length - body} of {size} bytes)");
                throw new AssetFault($"the '{Ascii(id)}' chunk runs past the end of the file");
            }
            ReadOnlySpan<byte> chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new AssetFault("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // Only the format code is replaced here; the bit depth and block size stay those
                // read from the common first 16 bytes.
                if (format == FormatExtensible)
                {
                    if (chunk.Length < 40) throw new AssetFault("the extensible format chunk is too short");
                    // The sub-format GUID begins with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A slice, not a copy. If the file has several data chunks, the last one wins.
                data = chunk;
                haveData = true;
            }
            // Chunks are padded to an even length.
            at = body + (int)size + (int)(size & 1);
        }

        if (!haveFormat) throw new AssetFault("no format chunk");
        if (!haveData) throw new AssetFault("no sample data chunk");
        if (channels is < 1 or > 2) throw new AssetFault($"{channels} channels (only mono and stereo are played)");
        if (rate is < 1000 or > 384_000) throw new AssetFault($"sample rate {rate} Hz is outside 1000..384000");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool flt = format == FormatFloat && bits is 32 or 64;
        if (!pcm && !flt)
        {
            string kind = format switch { FormatPcm => "integer PCM", FormatFloat => "float", _ => $"format code {format}" };
            throw new AssetFault($"{kind} of {bits} bits is not supported (use PCM 8/16/24/32-bit or float 32/64-bit)");
        }
        int bytesPerSample = bits / 8;
        // Besides catching inconsistent headers, this guarantees a non-zero divisor below, as
        // channels and bytes per sample are both at least 1 by now. Stereo 16-bit must give 2 * 2
        // = 4.
        if (blockAlign != channels * bytesPerSample)
            throw new AssetFault($"block size {blockAlign} does not match {channels} channel(s) of {bits} bits");

        // Integer division drops an incomplete last frame: 10 bytes in blocks of 4 give 2 frames.
        int frames = data.Length / blockAlign;
        if (frames == 0) throw new AssetFault("holds no samples");
        var samples = new float[frames * channels];
        int count = samples.Length;
        switch (bits)
        {
            case 8 when pcm:
                // 8-bit PCM is unsigned with silence at 128, so 0 becomes -1, 128 becomes 0 and
                // 255 becomes about 0.992.
                for (int i = 0; i < count; i++) samples[i] = (data[i] - 128) / 128f;
                break;
            case 16:
                for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                break;
            case 24:
                for (int i = 0; i < count; i++)
                {
                    int o = i * 3;
                    // The sbyte cast on the top byte carries the sign through the upper bits:
                    // bytes 00 00 80 give -8388608, which scales to -1.
                    int v = data[o] | (data[o + 1] << 8) | ((sbyte)data[o + 2] << 16);
                    samples[i] = v / 8388608f;
                }
                break;
            case 32 when pcm:
                // Divided as double because a float cannot hold every 32-bit integer; rounding
                // then happens once, in the final cast.
                for (int i = 0; i < count; i++) samples[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) / 2147483648.0);
                break;
            case 32:
                for (int i = 0; i < count; i++) samples[i] = Finite(BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]));
                break;
            default:
                // Only 64-bit float reaches this case. Finite runs after narrowing, so a double
                // too large for a float, such as 1e300, becomes 0 rather than infinity.
                for (int i = 0; i < count; i++) samples[i] = Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(data[(i * 8)..]));
                break;
        }
        return new AudioClip(name, channels, (int)rate, samples);
    }

    // A stray NaN or infinity in a float file would poison every mix it enters.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static string Ascii(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        // Bytes outside printable ASCII become '?', which keeps the error message readable when
        // the chunk id is garbage.
        for (int i = 0; i < 4; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }
}
