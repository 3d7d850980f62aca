/*
 * Plays seeded headless games with a scripted tapper and reports how launches and crowding change
 * over time. Run either records one game's mixed sound to a WAV file, or plays a batch of seeds
 * and pools their 30-second windows into one table. Play steps a game frame by frame, scanning the
 * object pools after each frame and then choosing a tap. When recording, it gives the engine a
 * RecordingOutput that gathers samples on Update, and WriteWav follows once the game is over.
 */
using System.Numerics;
using OrbitWard.Engine;

namespace OrbitWard.Benchmarks;

/// <summary>
/// A scripted clicker playing "GameScene" headless on a seeded run: every 1/rate seconds it taps the rock in view
/// nearest the planet (or a power-up when no rock is in view), never missing. It prints rocks launched and the
/// most in flight per 30 s of play, and when the game is lost.
///   dotnet run -c Release --project bench/OrbitWard.Benchmarks -- difficulty [taps-per-second] [seeds]
///   dotnet run -c Release --project bench/OrbitWard.Benchmarks -- difficulty mix FILE.wav SECONDS
/// </summary>
public static class DifficultyRun
{
    public static void Run(string[] args)
    {
        // "mix WAV SECONDS": one seeded game of the clicker, its sound taken from the engine's mixer exactly as the
        // window's output takes it, written as a WAV with the times of the scoring taps beside it (WAV.hits).
        if (args.Length >= 3 && args[0] == "mix")
        {
            var output = new RecordingOutput();
            var hits = new List<string>();
            Play(1, 3f, double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), output, hits);
            output.WriteWav(args[1]);
            File.WriteAllLines(args[1] + ".hits", hits);
            return;
        }
        var rate = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 3f;
        var seeds = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 5;
        var losses = new List<double>();
        var launched = new SortedDictionary<int, List<int>>();
        var peak = new SortedDictionary<int, List<int>>();
        for (var seed = 1; seed <= seeds; seed++)
        {
            var (lostAt, perWindow, peaks) = Play(seed, rate, maxSeconds: 600);
            losses.Add(lostAt);
            // The first game to launch in a window creates its list and later seeds append, so n
            // in the table is the number of games with a launch there.
            foreach (var (w, count) in perWindow) (launched.TryGetValue(w, out var l) ? l : launched[w] = new()).Add(count);
            foreach (var (w, count) in peaks) (peak.TryGetValue(w, out var l) ? l : peak[w] = new()).Add(count);
            Console.WriteLine($"seed {seed}: lost at {lostAt:F0} s");
        }
        Console.WriteLine($"clicker {rate} taps/s, {seeds} seeds; lost at median {Median(losses):F0} s (min {losses.Min():F0}, max {losses.Max():F0})");
        Console.WriteLine("window      launched (mean of games still running)   most in flight");
        // Looking up peak[w] cannot fail, since the frame that counts a launch also writes its
        // window's peak.
        foreach (var (w, counts) in launched)
            Console.WriteLine($"{w * 30,4}-{w * 30 + 30,-4} s  {counts.Average(),6:F1}  (n={counts.Count})                     {peak[w].Average(),4:F1}");
    }

    private static double Median(List<double> v)
    {
        // Sorts a copy, so the caller's list keeps its order. Five values give s[2]; four give the
        // mean of s[1] and s[2].
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Stops at game over or once maxSeconds has passed, so a game that outlasts the limit returns
    /// roughly that limit as LostAt.
    /// </summary>
    private static (double LostAt, Dictionary<int, int> Launched, Dictionary<int, int> Peak) Play(int seed, float rate, double maxSeconds,
        RecordingOutput? output = null, List<string>? hits = null)
    {
        var folder = Directory.CreateTempSubdirectory("orbitward-difficulty-").FullName;
        var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Seed = seed, DataFolder = folder });
        try
        {
            var host = new HeadlessHost(engine);
            GameApp.Boot(engine, GameScene.Name);
            host.RunFrame();
            var manager = GameManager.singleton!;
            var camera = manager.mainCamera!;
            engine.Audio.Output = output;
            var lastScore = manager.score;
            var start = engine.Time.RealTime;
            var nextTap = start + 1.0 / rate;
            // Objects already counted in their current flight. Add returns true once per flight,
            // and removal when an object goes inactive or unclickable lets a pooled rock count
            // again on its next launch.
            var seen = new HashSet<ClickableObject>();
            var pauseButton = engine.Ui.Locate(nameof(GameManager.Pause));
            var launched = new Dictionary<int, int>();
            var peak = new Dictionary<int, int>();
            while (!manager.gameOver && engine.Time.RealTime - start < maxSeconds)
            {
                host.RunFrame();
                var t = engine.Time.RealTime - start;
                if (manager.score != lastScore)
                {
                    lastScore = manager.score;
                    hits?.Add(FormattableString.Invariant($"{engine.Time.RealTime:F4}"));
                }
                // Truncation picks the window: 29.9 s falls in 0 and 65 s in 2, which the table
                // prints as 60-90.
                var window = (int)(t / 30);
                var inFlight = 0;
                DestroyableObject? urgent = null;
                PowerUp? power = null;
                var best = float.MaxValue;
                foreach (var list in PoolManager.singleton!.poolDictionary.Values)
                    foreach (var obj in list)
                    {
                        var c = obj.GetComponent<ClickableObject>();
                        if (c is null) continue;
                        if (!obj.active || !c.canBeClicked) { seen.Remove(c); continue; }
                        if (seen.Add(c) && c is DestroyableObject) launched[window] = launched.GetValueOrDefault(window) + 1;
                        if (c is DestroyableObject rock)
                        {
                            inFlight++;
                            var screen = camera.WorldToScreenPoint(rock.Transform.Position);
                            // The rock is already in the in-flight count; lying outside the 540 by
                            // 960 view only rules it out as a target.
                            if (screen.X < 0 || screen.Y < 0 || screen.X > 540 || screen.Y > 960) continue;
                            // A press on the pause button is the button's, not the rock's: a player taps elsewhere.
                            if (pauseButton is { } b && b.Contains(new Vector2(screen.X, screen.Y))) continue;
                            var d = rock.Transform.Position.Length();
                            if (d < best) { best = d; urgent = rock; }
                        }
                        else if (c is PowerUp p)
                        {
                            var screen = camera.WorldToScreenPoint(p.Transform.Position);
                            var inView = screen.X >= 0 && screen.Y >= 0 && screen.X <= 540 && screen.Y <= 960;
                            if (inView && !(pauseButton is { } b && b.Contains(new Vector2(screen.X, screen.Y)))) power = p;
                        }
                    }
                peak[window] = Math.Max(peak.GetValueOrDefault(window), inFlight);
                if (engine.Time.RealTime >= nextTap)
                {
                    Transform? aim = urgent?.Transform ?? power?.Transform;
                    if (aim is not null)
                    {
                        var s = camera.WorldToScreenPoint(aim.Position);
                        host.Tap(new Vector2(s.X, s.Y));
                        // Counted from this tap, not from when it was due. With nothing to aim at,
                        // nextTap stays past due, so the next target is tapped at once and missed
                        // taps never pile up into a burst.
                        nextTap = engine.Time.RealTime + 1.0 / rate;
                    }
                }
            }
            return (engine.Time.RealTime - start, launched, peak);
        }
        finally
        {
            // The engine is disposed before its data folder is deleted. Swallowing the IOException
            // keeps a leftover temp folder from stopping the run or hiding an exception from the
            // game.
            engine.Dispose();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Takes the mixer's samples once per frame, as many as the frame's real time holds.</summary>
public sealed class RecordingOutput : IAudioOutput
{
    private readonly List<float> samples = new();
    /// <summary>
    /// A negative last means no update has come yet; owed carries the fraction of a sample left
    /// over between updates.
    /// </summary>
    private double last = -1, owed;
    private readonly float[] buffer = new float[8192];

    public void Update(AudioSystem audio)
    {
        var now = GameEngine.Current.Time.RealTime;
        if (last < 0) last = now;
        owed += (now - last) * AudioClip.DefaultSampleRate;
        last = now;
        // Takes whole samples only: 735.6 owed mixes 735 and carries 0.6, so truncation does not
        // add up to drift.
        var n = (int)owed;
        owed -= n;
        while (n > 0)
        {
            var k = Math.Min(n, buffer.Length);
            audio.Mix(buffer.AsSpan(0, k), AudioClip.DefaultSampleRate);
            samples.AddRange(buffer.AsSpan(0, k).ToArray());
            n -= k;
        }
    }

    public void WriteWav(string file)
    {
        using var w = new BinaryWriter(File.Create(file));
        var rate = AudioClip.DefaultSampleRate;
        // The size field leaves out its own 8-byte chunk header: 36 bytes of remaining headers
        // plus two per sample, so 1000 samples give 2036. The u8 literals write bare tags, where a
        // string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + samples.Count * 2); w.Write("WAVE"u8);
        // Describes 16-bit mono PCM. The short casts matter, because an int would write four bytes
        // into a two-byte field.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Count * 2);
        // Clamping keeps peaks beyond full scale from wrapping: 1.2 rounds to 39320, which a bare
        // cast would turn into -26216.
        foreach (var x in samples) w.Write((short)Math.Clamp((int)MathF.Round(x * 32767f), -32768, 32767));
    }

    public void Dispose() { }
}
