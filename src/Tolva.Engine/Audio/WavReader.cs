/*
 * Turns the bytes of a WAVE file into an AudioClip. Read walks the chunks, keeps the sample layout
 * from "fmt " and hands the first "data" chunk to Decode, which scales its samples to floats,
 * still interleaved. Layouts it can't decode end in InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tolva.Engine;

/// <summary>Reads RIFF WAVE files with 8-, 16-, 24-bit integer or 32-bit float samples.</summary>
public static class WavReader
{
    public static AudioClip Read(string name, byte[] data)
    {
        if (data.Length < 12 || Encoding.ASCII.GetString(data, 0, 4) != "RIFF" || Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = Encoding.ASCII.GetString(data, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
            int body = pos + 8;
            // A size field of 0xFFFFFFFF reads as -1 and becomes all the bytes left.
            if (size < 0 || body + size > data.Length) size = data.Length - body;
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
                // The extensible format keeps its real code in the first two bytes of the
                // sub-format GUID, 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException("data before format");
                return new AudioClip(name, Decode(data.AsSpan(body, size), format, bits), channels, rate);
            }
            // Chunks are padded to even length: a size of 5 moves on 6 bytes.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no sample data");
    }

    private static float[] Decode(ReadOnlySpan<byte> raw, int format, int bits)
    {
        int bytes = bits / 8;
        // Format 1 is integer PCM, 3 is float. Under 8 bits, bytes is 0 and would divide by zero
        // below.
        if (bytes <= 0 || (format != 1 && format != 3) || (format == 3 && bits != 32))
            throw new InvalidDataException($"unsupported sample format {format}/{bits}");
        // An incomplete last sample is dropped: 7 bytes at 16 bits give 3 samples.
        var samples = new float[raw.Length / bytes];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = raw.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned around 128, so 0 gives -1. For 24 bits the sbyte cast
            // carries the sign: 00 00 80 gives -8388608, hence -1.
            samples[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                (_, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => throw new InvalidDataException($"unsupported bit depth {bits}"),
            };
        }
        return samples;
    }
}
