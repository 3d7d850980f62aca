/*
 * Damages real input files in many ways and checks that the game copes with each variant. One test
 * records a short run, mutates its bytes and demands that the replay be refused with exit code 2.
 * The other mutates the shipped settings text, loads it as the player's local file and starts an
 * engine with the result. Each test draws all its choices from one generator with a fixed seed, in
 * order, so a variant depends on the draws before it: adding or moving a draw changes the later
 * variants.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using OrbitWard.Engine;
using JsonValueKind = System.Text.Json.JsonValueKind;

namespace OrbitWard.Tests;

/// <summary>
/// Seeded fuzzing of what the game reads from files others can write: a few hundred variants of a real recording
/// and of the shipped settings, all derived from one seed, so a failure names a variant that comes back every run.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    private const int Seed = 18;
    private const int Variants = 300;

    private readonly GameFixture game = new(seed: 3);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Records 600 frames with a tap in about one of 20, so the file holds real input. The
    /// recording starts before the boot and is finished before its bytes are read, as the trailer
    /// is needed by the mutations.
    /// </summary>
    private byte[] RecordRun()
    {
        var recording = GameReplays.StartRecording(game.Engine, game.DataFolder!, game.Seed, GameScene.Name)!;
        game.Boot(GameScene.Name);
        var taps = new Random(Seed);
        for (var frame = 0; frame < 600; frame++)
        {
            if (taps.Next(20) == 0) game.Host.Tap(new Vector2(taps.Next(540), taps.Next(960)));
            game.Host.RunFrame();
        }
        game.Store.Save();
        recording.Finish();
        return File.ReadAllBytes(recording.Path);
    }

    private const int HeaderAt = 8 + 2;   // after the magic and the version

    /// <summary>
    /// A chunk is one byte of kind, four of little-endian length, the payload and four of checksum,
    /// so 9 bytes more than its payload. A 100 byte header at 10 has its payload at 15, and the
    /// next chunk starts at 119.
    /// </summary>
    private static (int Start, int Length) ChunkAt(byte[] bytes, int at) => (at, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 1)));

    /// <summary>The file with one chunk's payload replaced and its checksum made right again, so the change reaches the reader behind it.</summary>
    private static byte[] WithPayload(byte[] bytes, int chunkStart, byte[] payload)
    {
        var (_, length) = ChunkAt(bytes, chunkStart);
        var stream = new MemoryStream();
        stream.Write(bytes.AsSpan(0, chunkStart));
        ReplayFormat.WriteChunk(stream, bytes[chunkStart], payload);
        // Skips the old chunk by its old length, since the new payload may be longer or shorter.
        stream.Write(bytes.AsSpan(chunkStart + 9 + length));
        return stream.ToArray();
    }

    /// <summary>
    /// MutateHeader has no case named "kind"; that one lands in its default branch, which gives the
    /// seed a wrong kind of value.
    /// </summary>
    private static string[] HeaderMutations => ["duplicate", "surrogate", "remove", "cut", "clock", "ticks", "kind"];

    /// <summary>
    /// Returns a damaged copy and leaves the original as it was, since all variants start from it.
    /// The first three cases mostly break the framing or a checksum; the others keep the checksums
    /// right, so that the checks on the content itself are reached.
    /// </summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        var (_, headerLength) = ChunkAt(bytes, HeaderAt);
        var header = Encoding.UTF8.GetString(bytes, HeaderAt + 5, headerLength);
        switch (random.Next(6))
        {
            case 0:   // one bit anywhere
                var bit = random.Next(bytes.Length * 8);
                // Bit 83, for example, is bit 3 of byte 10.
                bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                return bytes;
            case 1:   // cut short anywhere
                // The upper bound is exclusive, so at least one byte is lost; the result may be
                // empty.
                return bytes[..random.Next(bytes.Length)];
            case 2:   // a run of random bytes
                var at = random.Next(bytes.Length);
                var run = random.Next(1, 64);
                for (var i = at; i < Math.Min(bytes.Length, at + run); i++) bytes[i] = (byte)random.Next(256);
                // A run of one byte that drew the value already there changed nothing, so a byte
                // is added at the end to make a difference. A longer run that changed nothing is
                // left for the caller to skip.
                return bytes[at] == original[at] && run == 1 ? [.. bytes, 0] : bytes;
            case 3:   // a frame record made impossible, behind a right checksum
                // The data chunk comes straight after the header's.
                var data = HeaderAt + 9 + headerLength;
                var (_, dataLength) = ChunkAt(bytes, data);
                var payload = bytes.AsSpan(data + 5, dataLength).ToArray();
                // The payload's first byte is its first record's kind, and kinds from 3 up do not
                // exist. Otherwise the eight bytes after it, the record's time, become NaN or
                // hugely negative.
                if (random.Next(2) == 0) payload[0] = (byte)random.Next(3, 256);                                  // no such record
                else BinaryPrimitives.WriteDoubleLittleEndian(payload.AsSpan(1), random.Next(2) == 0 ? double.NaN : -1e300);   // a time no clock reads
                return WithPayload(bytes, data, payload);
            case 4:   // the trailer's frame count
                // Walks from chunk to chunk until the kind is T. This relies on the recording
                // having been finished, as the loop has no other end.
                var trailerAt = HeaderAt + 9 + headerLength;
                while (bytes[trailerAt] != (byte)'T') trailerAt += 9 + ChunkAt(bytes, trailerAt).Length;
                var trailer = Encoding.UTF8.GetString(bytes, trailerAt + 5, ChunkAt(bytes, trailerAt).Length);
                trailer = System.Text.RegularExpressions.Regex.Replace(trailer, "\"frames\":\\d+", $"\"frames\":{random.Next(2) switch { 0 => "-1", _ => "1e30" }}");
                return WithPayload(bytes, trailerAt, Encoding.UTF8.GetBytes(trailer));
            default:
                return WithPayload(bytes, HeaderAt, Encoding.UTF8.GetBytes(MutateHeader(header, random)));
        }
    }

    /// <summary>
    /// Changes the header's JSON text. The key drawn first is used only by the duplicate and remove
    /// cases, but it is drawn every time, so it always moves the random sequence on.
    /// </summary>
    private static string MutateHeader(string header, Random random)
    {
        string[] required = ["gameVersion", "seed", "startUtcTicks", "clockAtStart", "settings", "store"];
        var key = required[random.Next(required.Length)];
        switch (HeaderMutations[random.Next(HeaderMutations.Length)])
        {
            // Puts the key in front of the rest, whose own opening brace is dropped. With seed the
            // text begins {"seed":1, and the real seed follows as the second one.
            case "duplicate": return $"{{\"{key}\":{(key is "settings" or "store" ? "{}" : "1")}," + header[1..];
            // Half of a surrogate pair written as an escape: the JSON syntax is right, but it
            // cannot be decoded into a string.
            case "surrogate": return header.Replace("\"gameVersion\":\"", "\"gameVersion\":\"" + (random.Next(2) == 0 ? "\\ud800" : "\\udfff"));
            // Renaming the key instead of cutting it out keeps the JSON well formed, so the
            // refusal has to come from the missing key.
            case "remove": return System.Text.RegularExpressions.Regex.Replace(header, $"\"{key}\":", "\"removed\":");
            // Keeps at most all but two characters, so the closing brace is always lost.
            case "cut": return header[..random.Next(header.Length - 1)];
            case "clock": return System.Text.RegularExpressions.Regex.Replace(header, "\"clockAtStart\":[^,}]+", $"\"clockAtStart\":{(random.Next(3) switch { 0 => "1e300", 1 => "-1e12", _ => "\"soon\"" })}");
            // Neither is a possible DateTime: one is negative and the other, the largest long, is
            // beyond its last tick.
            case "ticks": return System.Text.RegularExpressions.Regex.Replace(header, "\"startUtcTicks\":[^,}]+", $"\"startUtcTicks\":{(random.Next(2) == 0 ? "-5" : "9223372036854775807")}");
            // A fraction, an array, and a number too large for an int.
            default: return System.Text.RegularExpressions.Regex.Replace(header, "\"seed\":[^,}]+", $"\"seed\":{(random.Next(3) switch { 0 => "1.5", 1 => "[]", _ => "99999999999" })}");
        }
    }

    [Fact]
    public void Every_damaged_variant_of_a_real_recording_is_refused_with_exit_2_and_one_message()
    {
        var original = RecordRun();
        var random = new Random(Seed);
        var path = Path.Combine(game.DataFolder!, "variant.replay");
        for (var variant = 0; variant < Variants; variant++)
        {
            var bytes = Mutate(original, random);
            // An undamaged file would replay normally and fail the check for exit code 2.
            if (bytes.AsSpan().SequenceEqual(original)) continue;   // a mutation that changed nothing
            File.WriteAllBytes(path, bytes);
            var output = new StringWriter();
            var errors = new StringWriter();

            int code;
            // An exception that escapes is itself a failure, and wrapping it keeps the variant's
            // number in the report.
            try { code = GameReplays.RunHeadless(path, output, errors); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"variant {variant} of seed {Seed} threw {e}"); }

            Assert.True(code == 2, $"variant {variant} of seed {Seed}: exit {code}\n{output}{errors}");
            // Exactly one line may begin this way; the predicate lets other lines stand beside it.
            Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith($"Cannot replay {path}: "));
        }
    }

    /// <summary>
    /// Some of these can be harmless where they land, such as a line break between two values, so
    /// IsClean decides afterwards whether a warning is due.
    /// </summary>
    private static readonly string[] Junk = ["\\ud800", "\\udfff", "\"", "{", "}", "[", "]", ",", ":", "null", "1e400", "-0", "\\u0000", "é", "//", "/*", "\n", "true", "\"ads\":", "\\"];

    private static string MutateSettings(string text, Random random)
    {
        switch (random.Next(6))
        {
            case 0:   // junk put in anywhere
                return text.Insert(random.Next(text.Length), Junk[random.Next(Junk.Length)]);
            case 1:   // cut short
                return text[..random.Next(text.Length)];
            case 2:   // a key given again, at the top or inside a group
                var groups = new[] { "{", "\"ads\": {", "\"store\": {", "\"promoted\": {" };
                var group = groups[random.Next(groups.Length)];
                var where = text.IndexOf(group, StringComparison.Ordinal);
                // Two fillRate keys in one group make a duplicate even where the group had none.
                // If the group is not in the text, an extra closing brace spoils it instead.
                return where < 0 ? text + "}" : text.Insert(where + group.Length, " \"fillRate\": 0, \"fillRate\": 1, ");
            case 3:   // a group given as something else
                string[] others = ["[]", "null", "\"off\"", "0", "true", "[{}]"];
                var name = new[] { "ads", "store", "graphics", "analytics", "promoted" }[random.Next(5)];
                // Matches only a group written with this spacing and without braces inside;
                // otherwise the text stays as it was.
                return System.Text.RegularExpressions.Regex.Replace(text, $"\"{name}\": \\{{[^{{}}]*\\}}", $"\"{name}\": {others[random.Next(others.Length)]}");
            case 4:   // a value given as something else
                string[] values = ["-1", "2", "\"x\"", "null", "[]", "{}", "1e400", "\"\\ud800\"", "\"http://\\u0000\""];
                // Each plain value has one chance in four of being replaced, so a variant may have
                // several wrong values or none.
                return System.Text.RegularExpressions.Regex.Replace(text, ": (\"[^\"]*\"|[0-9.]+)", m => random.Next(4) == 0 ? ": " + values[random.Next(values.Length)] : m.Value);
            default:  // random bytes over a stretch
                var chars = text.ToCharArray();
                var at = random.Next(chars.Length);
                // The limit is drawn again on every pass, so the stretch is one to seven
                // characters, cut off at the end of the text. The new characters are printable
                // ASCII.
                for (var i = at; i < Math.Min(chars.Length, at + random.Next(1, 8)); i++) chars[i] = (char)random.Next(32, 127);
                return new string(chars);
        }
    }

    /// <summary>What a strict reader says of the text: false for anything the settings reader has to leave out.</summary>
    private static bool IsClean(string text)
    {
        try
        {
            // Comments and trailing commas are let through, so neither counts as damage, but a
            // repeated key does.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            Walk(document.RootElement);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return false; }

        // Parsing alone accepts an escaped half surrogate; only reading the name or string throws.
        // So every name and string in the tree is read once.
        static void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object) foreach (var p in e.EnumerateObject()) { _ = p.Name; Walk(p.Value); }
            else if (e.ValueKind == JsonValueKind.Array) foreach (var i in e.EnumerateArray()) Walk(i);
            else if (e.ValueKind == JsonValueKind.String) _ = e.GetString();
        }
    }

    [Fact]
    public void Every_variant_of_the_shipped_settings_starts_the_game_with_at_most_one_warning_naming_the_file()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, EngineSettings.FileName);
        var text = File.ReadAllText(shipped);
        // Loaded after the shipped file, under the same name but in the data folder, so a warning
        // that holds this path can only be about the mutated one.
        var local = Path.Combine(game.DataFolder!, EngineSettings.FileName);
        var random = new Random(Seed);
        for (var variant = 0; variant < Variants; variant++)
        {
            var mutated = MutateSettings(text, random);
            File.WriteAllText(local, mutated);
            var log = new Logger { EchoToConsole = false };
            try
            {
                var settings = EngineSettings.Load([shipped, local], log);
                // Everything a run does with its settings: read each, and write them into a replay's header.
                _ = System.Text.Json.Nodes.JsonNode.Parse(settings.ToJson())!.ToJsonString();
                using var engine = new GameEngine(new EngineOptions { EchoLogToConsole = false, Settings = settings });
                _ = AdSettings.Read(engine);
                _ = GraphicsSettings.Read(settings, engine.Logger);
                // Now and then, the whole start: splash, run-wide objects, SDKs and the menu.
                if (variant % 25 == 0)
                {
                    // One variant in 25, so 12 of the 300, since a whole start costs far more than
                    // a load.
                    using var run = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Settings = settings, Seed = variant });
                    GameApp.Boot(run, null);
                    new HeadlessHost(run).RunFor(3);
                }
            }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"variant {variant} of seed {Seed} threw {e}\n{mutated}"); }

            // Only warnings given to this logger during the load are counted; the engines built
            // above were not handed it.
            var fileWarnings = log.Captured.Where(l => l.Level == LogLevel.Warning && l.Text.Contains(local)).ToList();
            Assert.True(fileWarnings.Count <= 1, $"variant {variant}: {string.Join("\n", fileWarnings)}");
            // Text that the strict reader rejects must be named exactly once. Text that it accepts
            // may still earn a warning, for a value of the wrong kind, so there only the upper
            // limit above applies.
            if (!IsClean(mutated)) Assert.True(fileWarnings.Count == 1, $"variant {variant} of seed {Seed} should be named in a warning:\n{mutated}");
        }
    }
}
