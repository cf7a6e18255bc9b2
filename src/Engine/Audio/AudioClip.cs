/*
 * Holds decoded sound in memory and converts it from and to WAV bytes. FromWav walks the file's
 * chunks, takes the layout from the format chunk and turns the data chunk into floats; any failure
 * goes through Fail, which logs a warning and returns null, so callers must check the result.
 * ToWav writes 16 bits per sample whatever depth was read, so deeper sources lose precision on a
 * round trip.
 */
namespace Engine;

/// <summary>Sound samples in memory: interleaved floats −1 to 1.</summary>
public sealed class AudioClip
{
    public string Name;
    public int SampleRate { get; }
    public int Channels { get; }
    public float[] Samples { get; }
    /// <summary>
    /// Samples counts all channels together, so 88200 samples in 2 channels at 44100 Hz last 1
    /// second. The lower bounds of 1 keep a zero rate from dividing by zero. AudioManager ends or
    /// wraps a voice by this value.
    /// </summary>
    public float Length => Samples.Length / (float)Math.Max(1, Channels) / Math.Max(1, SampleRate);
    /// <summary>Backend data (the uploaded sound); owned by the backend.</summary>
    public object BackendHandle;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name ?? ""; Samples = samples ?? Array.Empty<float>();
        SampleRate = sampleRate; Channels = Math.Max(1, channels);
    }

    /// <summary>Reads a PCM WAV file (8, 16, 24 or 32-bit integer, or 32-bit float).</summary>
    public static AudioClip FromWav(string name, byte[] data)
    {
        // A format chunk cut off by the end of the data makes BitConverter throw; the catch turns
        // that into the same null result.
        try
        {
            if (data == null || data.Length < 44 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F') return Fail(name, "not a RIFF file");
            int pos = 12, channels = 1, rate = 44100, bits = 16, format = 1;
            while (pos + 8 <= data.Length)
            {
                string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
                int size = BitConverter.ToInt32(data, pos + 4);
                int body = pos + 8;
                // A chunk that claims 1000 bytes with 600 left is read as 600, so a truncated file
                // still gives the sound it has.
                if (size < 0 || body + size > data.Length) size = data.Length - body;
                if (id == "fmt ")
                {
                    format = BitConverter.ToInt16(data, body);
                    channels = BitConverter.ToInt16(data, body + 2);
                    rate = BitConverter.ToInt32(data, body + 4);
                    bits = BitConverter.ToInt16(data, body + 14);
                }
                else if (id == "data")
                {
                    int bytesPer = bits / 8;
                    if (bytesPer <= 0 || channels <= 0) return Fail(name, "bad format");
                    // Whole samples only: 7 bytes at 16 bits give 3 samples and the odd byte is
                    // dropped.
                    int n = size / bytesPer;
                    var s = new float[n];
                    for (int i = 0; i < n; i++)
                    {
                        int o = body + i * bytesPer;
                        // Format 3 must be tested first, or 32-bit floats would be read as
                        // integers. 8-bit data is unsigned around 128, so 0 becomes -1. For 24
                        // bits the sbyte cast carries the sign: FF FF FF gives -1 / 8388608, not a
                        // value near 1.
                        s[i] = (format, bits) switch
                        {
                            (3, 32) => BitConverter.ToSingle(data, o),
                            (_, 8) => (data[o] - 128) / 128f,
                            (_, 16) => BitConverter.ToInt16(data, o) / 32768f,
                            (_, 24) => ((data[o] | (data[o + 1] << 8) | ((sbyte)data[o + 2] << 16))) / 8388608f,
                            (_, 32) => BitConverter.ToInt32(data, o) / 2147483648f,
                            _ => 0f,
                        };
                    }
                    return new AudioClip(name, s, rate, channels);
                }
                // Chunks start on even offsets, so a 5-byte chunk is followed by one padding byte.
                pos = body + size + (size & 1);
            }
            return Fail(name, "no data chunk");
        }
        catch (Exception e) { return Fail(name, e.Message); }
    }

    static AudioClip Fail(string name, string why) { Log.Warning("Sound " + name + " could not be read: " + why); return null; }

    /// <summary>16-bit PCM WAV bytes of this clip.</summary>
    public byte[] ToWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataLen = Samples.Length * 2;
        // 36 is what follows the size field besides samples: 4 for WAVE, 24 for the format chunk,
        // 8 for the data header.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + dataLen); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)Channels); w.Write(SampleRate);
        w.Write(SampleRate * Channels * 2); w.Write((short)(Channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(dataLen);
        // The clamp keeps a sample beyond 1 from wrapping to the opposite sign in the cast to
        // short.
        foreach (var f in Samples) w.Write((short)Math.Clamp((int)(f * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    public override string ToString() => Name;
}
