/*
 * Checks the way from float samples to 16-bit PCM and WAV bytes, then the way back through
 * FromWav, where only a rounding error may remain.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A clip keeps its samples as the 16-bit PCM that playback is handed.</summary>
public class AudioClipTests
{
    [Theory]
    // sample -> 16-bit value (towards zero; beyond full scale held at full scale)
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.7f, 32767)]
    [InlineData(-3f, -32768)]
    [InlineData(0.00002f, 0)]
    public void Float_samples_are_kept_as_the_16_bit_values_their_wav_holds(float sample, short pcm)
    {
        // Two channels with opposite signs, so each row also exercises the negated sample.
        var clip = new AudioClip("x", new[] { sample, -sample }, 22050, 2);
        Assert.Equal(new[] { pcm, AudioClip.ToPcm(-sample) }, clip.Pcm.ToArray());
        var wav = clip.ToWav();
        Assert.Equal(clip.WavLength, wav.Length);
        // In a plain PCM WAV header the channel count is at byte 22, the sample rate at 24, and
        // the samples begin at 44.
        Assert.Equal(pcm, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(pcm / 32767f, clip.ReadSamples()[0]);
    }

    [Fact]
    public void A_clip_read_from_its_own_wav_has_its_length_and_its_sound()
    {
        var samples = Enumerable.Range(0, 1000).Select(i => MathF.Sin(i * 0.05f) * 0.8f).ToArray();
        var clip = new AudioClip("tone", samples, 8000);
        var back = AudioClip.FromWav("tone", clip.ToWav());
        Assert.Equal(clip.SampleCount, back.SampleCount);
        Assert.Equal(clip.Length, back.Length);
        var a = clip.ReadSamples(); var b = back.ReadSamples();
        // Conversion cuts towards zero, so 0.5 x 32767 = 16383.5 is kept as 16383. The two-step
        // tolerance covers such losses without hiding a wrong sample.
        for (int i = 0; i < a.Length; i++) Assert.InRange(b[i] - a[i], -2f / 32767f, 2f / 32767f);
    }
}
