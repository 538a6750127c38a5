using System.Buffers.Binary;

namespace Kerbside.Engine.Audio;

/// <summary>
/// Writes the mix as a WAV file: 16-bit PCM, two channels, at the output's rate. It is an
/// <see cref="IAudioOutput"/> itself (headless recording) and can sit beside a sound device (<see cref="Inner"/>):
/// then the device decides how much is mixed and the file gets exactly what the device gets. The header's sizes
/// are brought up to date every couple of seconds and at the end, so a run that is killed leaves a file that plays.
/// </summary>
public sealed class WavWriter : IAudioOutput, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly Stream _file;
    private byte[] _bytes = new byte[8192];
    private long _dataBytes;
    private long _sinceHeader;

    /// <summary>Creates (or replaces) the file; its folder is made when missing.</summary>
    public WavWriter(string path, int sampleRate = 44100, IAudioOutput? inner = null)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Inner = inner;
        SampleRate = inner?.SampleRate ?? sampleRate;
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    /// <summary>Writes to a stream that can seek (tests).</summary>
    internal WavWriter(Stream stream, int sampleRate, IAudioOutput? inner = null)
    {
        Inner = inner;
        SampleRate = inner?.SampleRate ?? sampleRate;
        Path = "";
        _file = stream;
        WriteHeader();
    }

    /// <summary>Why the file stopped being written (a full disk, a removed drive), or null while all is well.
    /// The device beside it plays on regardless.</summary>
    public string? Failure { get; private set; }

    public string Path { get; }

    /// <summary>The sound device that plays the same samples, or null.</summary>
    public IAudioOutput? Inner { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames written so far.</summary>
    public long Frames => _dataBytes / 4;

    public double Seconds => Frames / (double)SampleRate;

    public int FramesWanted(int suggested) => Inner?.FramesWanted(suggested) ?? suggested;

    public void Submit(ReadOnlySpan<float> stereo)
    {
        Inner?.Submit(stereo);
        if (Failure != null) return;
        try
        {
            Write(stereo);
        }
        catch (IOException e)
        {
            Failure = e.Message;
        }
    }

    private void Write(ReadOnlySpan<float> stereo)
    {
        int n = stereo.Length & ~1;
        if (_bytes.Length < n * 2) _bytes = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            float v = Math.Clamp(stereo[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)MathF.Round(v * short.MaxValue));
        }
        _file.Write(_bytes, 0, n * 2);
        _dataBytes += n * 2;
        _sinceHeader += n / 2;
        if (_sinceHeader >= SampleRate * 2L)
        {
            _sinceHeader = 0;
            WriteHeader();
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        uint data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        long at = _file.Position;
        _file.Position = 0;
        _file.Write(h);
        _file.Position = Math.Max(at, HeaderBytes);
        _file.Flush();
    }

    public void Dispose()
    {
        try
        {
            WriteHeader(); // in place: it needs no room, so even a file cut short by a full disk plays
        }
        catch (IOException e)
        {
            Failure = e.Message;
        }
        finally
        {
            _file.Dispose();
        }
    }
}

/// <summary>A WAV file read back: its rate and its samples per channel (−1 … 1), for tests and tools.</summary>
public sealed class WavFile
{
    public required int SampleRate { get; init; }
    public required int Channels { get; init; }
    public required int BitsPerSample { get; init; }

    /// <summary>Left and right (or the one channel twice).</summary>
    public required float[] Left { get; init; }
    public required float[] Right { get; init; }

    public double Seconds => Left.Length / (double)SampleRate;

    /// <summary>Reads a 16-bit PCM WAV file; anything else is an <see cref="InvalidDataException"/> that says why.</summary>
    public static WavFile Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file");
        int at = 12, channels = 0, rate = 0, bits = 0;
        while (at + 8 <= b.Length)
        {
            var id = b.AsSpan(at, 4);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body)) != 1) throw new InvalidDataException($"{path}: not PCM");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels is < 1 or > 2) throw new InvalidDataException($"{path}: {bits}-bit {channels}-channel audio, not 16-bit mono or stereo");
                int frames = Math.Min(size, b.Length - body) / (2 * channels);
                var l = new float[frames];
                var r = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    int p = body + i * 2 * channels;
                    l[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(p)) / 32767f;
                    r[i] = channels == 2 ? BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(p + 2)) / 32767f : l[i];
                }
                return new WavFile { SampleRate = rate, Channels = channels, BitsPerSample = bits, Left = l, Right = r };
            }
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no audio data");
    }

    /// <summary>Root-mean-square level of both channels between two times (seconds).</summary>
    public float Rms(double from, double to)
    {
        var (a, n) = Span(from, to);
        if (n == 0) return 0;
        double sum = 0;
        for (int i = a; i < a + n; i++) sum += Left[i] * (double)Left[i] + Right[i] * (double)Right[i];
        return (float)Math.Sqrt(sum / (2.0 * n));
    }

    /// <summary>The loudest sample of either channel between two times.</summary>
    public float Peak(double from, double to)
    {
        var (a, n) = Span(from, to);
        float p = 0;
        for (int i = a; i < a + n; i++) p = MathF.Max(p, MathF.Max(MathF.Abs(Left[i]), MathF.Abs(Right[i])));
        return p;
    }

    /// <summary>The two channels averaged between two times.</summary>
    public float[] Mono(double from, double to)
    {
        var (a, n) = Span(from, to);
        var m = new float[n];
        for (int i = 0; i < n; i++) m[i] = 0.5f * (Left[a + i] + Right[a + i]);
        return m;
    }

    private (int start, int count) Span(double from, double to)
    {
        int a = Math.Clamp((int)(from * SampleRate), 0, Left.Length);
        int z = Math.Clamp((int)(to * SampleRate), a, Left.Length);
        return (a, z - a);
    }
}
