/*
 * Builds an AudioClip from a sound file's header fields without decoding any sound. Read chooses
 * the parser by the first four bytes, not by the file name, and hands it the open stream. ReadOgg
 * takes the format from the first page and the length from the last one, so the middle of a long
 * file is not read. ReadWav walks the chunks in file order until it reaches the data.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vardelle.Engine;

/// <summary>Reads rate, channels and length from the header of an OGG Vorbis or a PCM WAV file.</summary>
public static class AudioFileInfo
{
    public static AudioClip Read(string name, string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[4];
        if (f.Read(head) < 4) throw new InvalidDataException($"{path} is too short to be a sound file.");
        // Both parsers count their offsets from the start of the file, so the four bytes read
        // above must be given back.
        f.Position = 0;
        return Encoding.ASCII.GetString(head) switch
        {
            "OggS" => ReadOgg(name, path, f),
            "RIFF" => ReadWav(name, path, f),
            _ => throw new InvalidDataException($"{path} is neither OGG nor WAV."),
        };
    }

    private static AudioClip ReadOgg(string name, string path, FileStream f)
    {
        // First page: the Vorbis identification header (packet type 1, "vorbis", version, channels, rate).
        var first = new byte[Math.Min(f.Length, 4096)];
        f.ReadExactly(first);
        // Byte 26 counts the entries of the segment table that follows the 27 fixed header bytes;
        // the packet starts after it. With one segment the packet is at 28, the channel count at
        // 39 and the rate at 40 to 43.
        int segments = first[26];
        int packet = 27 + segments;
        if (first.Length < packet + 16 || first[packet] != 1 || Encoding.ASCII.GetString(first, packet + 1, 6) != "vorbis")
            throw new InvalidDataException($"{path} is an OGG file without a Vorbis stream.");
        int channels = first[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(first.AsSpan(packet + 12));
        if (rate <= 0 || channels <= 0) throw new InvalidDataException($"{path} has no valid sample rate.");

        // Last page: its granule position is the sample count of one channel.
        var tailLength = (int)Math.Min(f.Length, 65536);
        var tail = new byte[tailLength];
        f.Position = f.Length - tailLength;
        f.ReadExactly(tail);
        // Searching backwards meets the last page first. Starting 27 bytes before the end leaves
        // room for a whole fixed page header, so the granule read stays inside the buffer. A page
        // whose granule is zero or negative (-1 means no packet ends there) is passed over for an
        // earlier one.
        for (int i = tail.Length - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || tail[i + 1] != 'g' || tail[i + 2] != 'g' || tail[i + 3] != 'S') continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            if (granule > 0) return new AudioClip(name, path, rate, channels, granule);
        }
        throw new InvalidDataException($"{path} has no final OGG page.");
    }

    private static AudioClip ReadWav(string name, string path, FileStream f)
    {
        using var r = new BinaryReader(f, Encoding.ASCII, leaveOpen: true);
        r.ReadBytes(8);
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE") throw new InvalidDataException($"{path} is not a WAVE file.");
        int channels = 0, rate = 0, bits = 0;
        while (f.Position + 8 <= f.Length)
        {
            var id = Encoding.ASCII.GetString(r.ReadBytes(4));
            var size = r.ReadUInt32();
            // Chunks are padded to an even length that the size leaves out: a size of 5 moves on
            // by 6.
            var next = f.Position + size + (size & 1);
            if (id == "fmt ")
            {
                r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadUInt16();
                bits = r.ReadUInt16();
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0 || bits <= 0) throw new InvalidDataException($"{path} has its data before its format.");
                // Bytes divided by the bytes of one sample across the channels: 176400 bytes of
                // 16-bit stereo give 176400 / (2 * 2) = 44100.
                return new AudioClip(name, path, rate, channels, size / (channels * (bits / 8)));
            }
            // Seeking skips unknown chunks, and also whatever a longer format chunk holds after
            // the fields read above.
            f.Position = next;
        }
        throw new InvalidDataException($"{path} has no sound data.");
    }
}
