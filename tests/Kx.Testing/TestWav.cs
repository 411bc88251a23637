namespace Kx.Testing;

/// <summary>Mono 16-bit PCM WAV files for sound tests for the test projects that play sounds.</summary>
public static class TestWav
{
    public static byte[] Make(float seconds, int rate = 8000)
    {
        int samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++)
        {
            w.Write((short)(Math.Sin(i * 0.3) * 8000));
        }

        w.Flush();
        return ms.ToArray();
    }
}
