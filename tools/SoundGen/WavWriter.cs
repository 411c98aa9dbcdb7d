/*
 * Writes a 44-byte header and then the samples in order, replacing any file at the path;
 * BinaryWriter's little-endian output is the byte order RIFF needs.
 */
namespace SoundGen;

/// <summary>Writes canonical RIFF/WAVE files: PCM, 16 bits, one channel.</summary>
public static class WavWriter
{
    public static void Write(string path, float[] samples, int sampleRate)
    {
        const short channels = 1;
        const short bitsPerSample = 16;
        var blockAlign = (short)(channels * bitsPerSample / 8);
        var dataBytes = samples.Length * blockAlign;

        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // Counts what follows this field: 4 bytes for WAVE, 24 for the fmt chunk, 8 for the data
        // header; 100 samples give 236.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write(channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * blockAlign);
        writer.Write(blockAlign);
        writer.Write(bitsPerSample);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var sample in samples)
        {
            var clamped = Math.Clamp(sample, -1f, 1f);
            // Clamping first keeps louder samples from overflowing the cast; 1 becomes 32767 and
            // -1 becomes -32767.
            writer.Write((short)MathF.Round(clamped * short.MaxValue));
        }
    }
}
