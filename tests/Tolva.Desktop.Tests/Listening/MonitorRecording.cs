using System.Diagnostics;

namespace Tolva.Desktop.Tests.Listening;

/// <summary>
/// Records a sink's monitor with parec (16-bit stereo), noting when each piece of sound arrives
/// on the same monotonic clock the game writes its moments with. The sink hands its sound on as
/// it plays it, so a piece cannot arrive before it was played: the earliest arrival, less the
/// length of what came before it, is when the recording's first sample sounded.
/// </summary>
internal sealed class MonitorRecording : IDisposable
{
    public const int Rate = 44100;
    private const int BytesPerFrame = 4;

    private readonly Process _parec;
    private readonly Thread _reader;
    private readonly MemoryStream _bytes = new();
    private readonly List<(long Ticks, long Frames)> _arrivals = new();
    private long _origin;

    private MonitorRecording(string source)
    {
        var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-d", source, "--raw", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=10" })
            start.ArgumentList.Add(a);
        _parec = Process.Start(start)!;
        _ = _parec.StandardError.ReadToEndAsync();
        _reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        _reader.Start();
    }

    public static MonitorRecording Start(string source)
    {
        var recording = new MonitorRecording(source);
        recording.WaitUntilSteady();
        return recording;
    }

    private void Read()
    {
        var stream = _parec.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            long now = Stopwatch.GetTimestamp();
            lock (_bytes)
            {
                _bytes.Write(buffer, 0, read);
                _arrivals.Add((now, _bytes.Length / BytesPerFrame));
            }
        }
    }

    /// <summary>
    /// An idle null sink hands on its sound in blocks of up to two seconds until a listener asks
    /// for less; the recording starts once the sound flows in real time, and what came before is dropped.
    /// </summary>
    private void WaitUntilSteady()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(6))
        {
            Thread.Sleep(20);
            lock (_bytes)
            {
                long now = Stopwatch.GetTimestamp(), window = Stopwatch.Frequency * 3 / 10;
                var recent = _arrivals.Where(a => now - a.Ticks <= window).ToList();
                bool flowing = recent.Count > 5 && _arrivals.Count > recent.Count
                    && (recent[^1].Frames - _arrivals[_arrivals.Count - recent.Count - 1].Frames) >= Rate * 0.25
                    && now - recent[^1].Ticks < Stopwatch.Frequency / 20;
                if (!flowing) continue;
                _origin = _bytes.Length / BytesPerFrame;
                _arrivals.RemoveAll(a => a.Frames <= _origin);
                return;
            }
        }
        throw new InvalidOperationException("the sink's monitor never delivered its sound in real time");
    }

    /// <summary>Ends the recording and answers what it heard.</summary>
    public Recording Stop()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.WaitForExit();
        _reader.Join();
        lock (_bytes)
        {
            var all = _bytes.ToArray();
            int frames = (int)(all.Length / BytesPerFrame - _origin);
            var stereo = new short[frames * 2];
            Buffer.BlockCopy(all, (int)(_origin * BytesPerFrame), stereo, 0, frames * BytesPerFrame);
            var arrivals = _arrivals.Select(a => (Frame: a.Frames - _origin, Start: a.Ticks / (double)Stopwatch.Frequency - (a.Frames - _origin) / (double)Rate)).ToList();
            if (arrivals.Count < 2) throw new InvalidOperationException("the recording heard nothing");
            return new Recording(stereo, arrivals);
        }
    }

    public void Dispose()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.Dispose();
    }
}

/// <summary>
/// What a sink played: 16-bit stereo frames at <see cref="MonitorRecording.Rate"/>, placed on the
/// Stopwatch clock. A busy machine can make the server drop a piece the recorder did not take in
/// time, so each stretch is placed by the arrivals from it on, not the whole by the earliest of
/// all; <see cref="Slip"/> is how far the placements of the stretches disagree.
/// </summary>
internal sealed class Recording
{
    private readonly int[] _frames;
    private readonly double[] _starts;

    public Recording(short[] stereo, List<(long Frame, double Start)> arrivals)
    {
        Stereo = stereo;
        _frames = arrivals.Select(a => (int)a.Frame).ToArray();
        // The earliest arrival from here on places the stretch: the least delayed one; a loss only
        // makes the arrivals after it look later, never earlier, so it cannot pull a stretch before it.
        _starts = new double[arrivals.Count];
        double start = double.MaxValue;
        for (int i = arrivals.Count - 1; i >= 0; i--) _starts[i] = start = Math.Min(start, arrivals[i].Start);
        Slip = _starts.Max() - _starts.Min();
    }

    public short[] Stereo { get; }

    /// <summary>Seconds between the earliest and latest placement of the recording's stretches: sound it lost on the way.</summary>
    public double Slip { get; }

    public int Frames => Stereo.Length / 2;
    public double Seconds => Frames / (double)MonitorRecording.Rate;

    /// <summary>Both channels averaged, in -1..1 (the game's clips are mono, placed in the middle).</summary>
    public float[] Mono()
    {
        var mono = new float[Frames];
        for (int f = 0; f < mono.Length; f++) mono[f] = (Stereo[2 * f] + Stereo[2 * f + 1]) / 65536f;
        return mono;
    }

    public double TimeOf(int frame) => StartNear(frame) + frame / (double)MonitorRecording.Rate;

    public int FrameAt(double seconds)
    {
        int frame = (int)Math.Round((seconds - _starts[0]) * MonitorRecording.Rate);
        // Twice: the first guess may fall in a stretch placed differently.
        for (int pass = 0; pass < 2; pass++) frame = (int)Math.Round((seconds - StartNear(frame)) * MonitorRecording.Rate);
        return frame;
    }

    private double StartNear(int frame)
    {
        int i = Array.BinarySearch(_frames, frame);
        if (i < 0) i = ~i;
        return _starts[Math.Clamp(i, 0, _starts.Length - 1)];
    }

    /// <summary>Loudest sample, samples at full scale, and RMS between two frames.</summary>
    public Levels LevelsBetween(int from, int to)
    {
        from = Math.Clamp(from, 0, Frames);
        to = Math.Clamp(to, from, Frames);
        int peak = 0, full = 0;
        double sum = 0;
        for (int i = 2 * from; i < 2 * to; i++)
        {
            int a = Math.Abs((int)Stereo[i]);
            peak = Math.Max(peak, a);
            if (a >= short.MaxValue) full++;
            sum += (double)Stereo[i] * Stereo[i];
        }
        int count = Math.Max(1, 2 * (to - from));
        return new Levels(peak, full, Math.Sqrt(sum / count) / 32768.0);
    }
}

internal readonly record struct Levels(int Peak, int AtFullScale, double Rms)
{
    public double PeakDb => 20 * Math.Log10(Math.Max(Peak, 1) / 32768.0);
    public double RmsDb => 20 * Math.Log10(Math.Max(Rms, 1e-9));
    public override string ToString() => $"peak {PeakDb:F2} dBFS ({Peak}), {AtFullScale} samples at full scale, RMS {RmsDb:F2} dBFS";
}
