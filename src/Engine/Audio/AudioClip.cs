using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// Sound samples in memory, interleaved, as the 16-bit PCM that playback is handed: made from
/// floats −1 to 1, a clip keeps half the bytes it would as floats, and what is heard is the same.
/// </summary>
public sealed class AudioClip
{
    public string Name;
    public int SampleRate { get; }
    public int Channels { get; }
    readonly short[] mPcm;
    /// <summary>Samples over every channel.</summary>
    public int SampleCount => mPcm.Length;
    /// <summary>The samples as 16-bit PCM (not to be changed).</summary>
    public ReadOnlySpan<short> Pcm => mPcm;
    public float Length => mPcm.Length / (float)Math.Max(1, Channels) / Math.Max(1, SampleRate);
    /// <summary>Backend data (the uploaded sound); owned by the backend.</summary>
    public object BackendHandle;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
        : this(name, ToPcm(samples ?? Array.Empty<float>()), sampleRate, channels) { }

    AudioClip(string name, short[] pcm, int sampleRate, int channels)
    {
        Name = name ?? ""; mPcm = pcm;
        SampleRate = sampleRate; Channels = Math.Max(1, channels);
    }

    /// <summary>A sample −1 to 1 as 16-bit PCM (beyond full scale it is held at full scale).</summary>
    public static short ToPcm(float f) => (short)Math.Clamp((int)(f * 32767f), -32768, 32767);

    static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm(samples[i]);
        return pcm;
    }

    /// <summary>The samples as floats −1 to 1 (a new array each call).</summary>
    public float[] ReadSamples()
    {
        var s = new float[mPcm.Length];
        for (int i = 0; i < s.Length; i++) s[i] = mPcm[i] / 32767f;
        return s;
    }

    /// <summary>Reads a PCM WAV file (8, 16, 24 or 32-bit integer, or 32-bit float).</summary>
    public static AudioClip FromWav(string name, byte[] data)
    {
        try
        {
            if (data == null || data.Length < 44 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F') return Fail(name, "not a RIFF file");
            int pos = 12, channels = 1, rate = 44100, bits = 16, format = 1;
            while (pos + 8 <= data.Length)
            {
                string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
                int size = BitConverter.ToInt32(data, pos + 4);
                int body = pos + 8;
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
                    int n = size / bytesPer;
                    var s = new short[n];
                    for (int i = 0; i < n; i++)
                    {
                        int o = body + i * bytesPer;
                        s[i] = ToPcm((format, bits) switch
                        {
                            (3, 32) => BitConverter.ToSingle(data, o),
                            (_, 8) => (data[o] - 128) / 128f,
                            (_, 16) => BitConverter.ToInt16(data, o) / 32768f,
                            (_, 24) => ((data[o] | (data[o + 1] << 8) | ((sbyte)data[o + 2] << 16))) / 8388608f,
                            (_, 32) => BitConverter.ToInt32(data, o) / 2147483648f,
                            _ => 0f,
                        });
                    }
                    return new AudioClip(name, s, rate, channels);
                }
                pos = body + size + (size & 1);
            }
            return Fail(name, "no data chunk");
        }
        catch (Exception e) { return Fail(name, e.Message); }
    }

    static AudioClip Fail(string name, string why) { Log.Warning("Sound " + name + " could not be read: " + why); return null; }

    /// <summary>Bytes of this clip as a 16-bit PCM WAV file.</summary>
    public int WavLength => 44 + mPcm.Length * 2;

    /// <summary>16-bit PCM WAV bytes of this clip.</summary>
    public byte[] ToWav()
    {
        var wav = new byte[WavLength];
        WriteWav(wav);
        return wav;
    }

    /// <summary>Writes the WAV file of <see cref="ToWav"/> into <paramref name="to"/> (at least <see cref="WavLength"/> bytes).</summary>
    public void WriteWav(Span<byte> to)
    {
        int dataLen = mPcm.Length * 2;
        var h = to[..44];
        "RIFF"u8.CopyTo(h); BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataLen); "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]); BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SampleRate); BinaryPrimitives.WriteInt32LittleEndian(h[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(Channels * 2)); BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]); BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataLen);
        var data = to.Slice(44, dataLen);
        if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(mPcm.AsSpan()).CopyTo(data);
        else for (int i = 0; i < mPcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], mPcm[i]);
    }

    public override string ToString() => Name;
}
