using System.Globalization;
using System.Text;
using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// The player's statistics, kept as one JSON text under <see cref="GameSettings.PLAYER_STATS_PP"/>, and the
/// other keys of the store. Every operation reads and parses the stored text afresh; nothing is cached.
/// Every write of the player data is saved at once; coin, planet and sound-state writes wait for the next save.
/// </summary>
public static class SaveSystemManager
{
    public const string PLAYER_DATA = "PlayerData";
    public const string NUMBER_OF_GAMES_PLAYED = "NumberOfGamesPlayed";
    public const string HIGHSCORE = "Highscore";

    /// <summary>The coin balance (absent reads as 0). Written by game over and purchases, not saved at once.</summary>
    public const string TOTAL_COINS = "TotalCoins";
    /// <summary>Advertising consent, 1 = personalised ads allowed; nothing in the game writes it.</summary>
    public const string PERSONLIZED_ADS = "PersonlizedAds";
    /// <summary>Unlock keys by planet index; "planet1" (index 0) is never read or written, planet 0 is always unlocked.</summary>
    public static readonly IReadOnlyList<string> PLANET_KEYS = ["planet1", "planet2", "planet3", "planet", "planet5", "planet6"];

    private const string NotInitialized = "You are trying to get info from player data but the player prefs is null is not initialized";

    public static void InitializePlayerData()
    {
        var data = new JsonObject
        {
            [PLAYER_DATA] = new JsonObject
            {
                [NUMBER_OF_GAMES_PLAYED] = 0,
                [HIGHSCORE] = 0,
            },
        };
        Store.SetString(GameSettings.PLAYER_STATS_PP, Serialize(data));
        var saved = Store.Save();
        Log.Info("Initialized player data: " + Store.GetString(GameSettings.PLAYER_STATS_PP));
        if (!saved) Log.Warning(NotSaved);
    }

    private const string NotSaved = "The player data could not be saved; the change stays pending for the next save.";

    public static void AddGamesPlayedPlayerData(int value) =>
        Update(NUMBER_OF_GAMES_PLAYED, current => SaturatingAdd(current, value));

    public static int GetNumberOfGamesPlayed() => Read(NUMBER_OF_GAMES_PLAYED);

    /// <summary>Replaces the high score unconditionally; comparing with the old one is the caller's job.</summary>
    public static void SetHighscore(int newHighscore) => Update(HIGHSCORE, _ => newHighscore);

    public static int GetHighscore() => Read(HIGHSCORE);

    /// <summary>The coin balance; 0 when absent.</summary>
    public static int GetTotalCoins() => Store.GetInt(TOTAL_COINS);

    /// <summary>
    /// Adds to the coin balance without saving (durable at the store's next save). The sum saturates at the
    /// 32-bit limits instead of wrapping into a negative balance.
    /// </summary>
    public static void AddTotalCoins(int amount) => Store.SetInt(TOTAL_COINS, SaturatingAdd(GetTotalCoins(), amount));

    /// <summary>
    /// Two writers saving at once (another copy, a tool) lose neither's progress: coins and games played add up, the
    /// high score is the higher of the two.
    /// </summary>
    public static void MergeRules(KeyValueStore store)
    {
        store.MergeWith(TOTAL_COINS, KeyValueStore.AddsUp);
        store.MergeWith(GameSettings.PLAYER_STATS_PP, MergeStats);
    }

    private static object? MergeStats(object? basedOn, object? stored, object? mine)
    {
        static JsonObject? Root(object? text)
        {
            try { return text is string json ? JsonNode.Parse(json) as JsonObject : null; }
            catch (JsonReadException) { return null; }
        }
        static JsonObject? Stats(JsonObject? root) => root?[PLAYER_DATA] as JsonObject;
        var root = Root(mine);
        if (Stats(root) is not { } ours || Stats(Root(stored)) is not { } theirs) return mine;
        var from = Stats(Root(basedOn));
        int played(JsonObject? stats) => stats is null ? 0 : ReadInt(stats, NUMBER_OF_GAMES_PLAYED);
        ours[NUMBER_OF_GAMES_PLAYED] = (int)Math.Clamp((long)played(theirs) + played(ours) - played(from), int.MinValue, int.MaxValue);
        if (ours.ContainsKey(HIGHSCORE) || theirs.ContainsKey(HIGHSCORE)) ours[HIGHSCORE] = Math.Max(ReadInt(ours, HIGHSCORE), ReadInt(theirs, HIGHSCORE));
        return Serialize(root!);
    }

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    private static int Read(string member)
    {
        if (!TryLoad(out var root)) return 0;
        return root[PLAYER_DATA] is JsonObject stats ? ReadInt(stats, member) : 0;
    }

    private static void Update(string member, Func<int, int> change)
    {
        if (!TryLoad(out var root)) return;
        JsonObject stats;
        switch (root[PLAYER_DATA])
        {
            case JsonObject existing:
                stats = existing;
                break;
            case null:
                stats = new JsonObject();
                root[PLAYER_DATA] = stats;
                break;
            default:
                // Replacing a foreign value would lose it; the player's text stays as it is.
                Log.Error($"The player data under {GameSettings.PLAYER_STATS_PP} has a \"{PLAYER_DATA}\" that is not an object; nothing was written.");
                return;
        }
        int current = 0;
        if (stats.ContainsKey(member) && !TryReadInt(stats[member], out current))
        {
            // Writing over a value we cannot read could count the player's games down; keep it as it is.
            Log.Error($"The player data under {GameSettings.PLAYER_STATS_PP} has a \"{member}\" that is not a whole number ({stats[member]?.ToJsonString() ?? "null"}); it is kept as it is and nothing was written.");
            return;
        }
        stats[member] = change(current);
        Store.SetString(GameSettings.PLAYER_STATS_PP, Serialize(root));
        // The message follows the store's real outcome: a failed save is never reported as saved.
        if (Store.Save()) Log.Info("Saved player data: " + Store.GetString(GameSettings.PLAYER_STATS_PP));
        else Log.Warning(NotSaved + " Player data: " + Store.GetString(GameSettings.PLAYER_STATS_PP));
    }

    /// <summary>
    /// Parses the stored text. Absent or non-object text gives false after an error line, and the stored text is
    /// never overwritten in those cases. Text that is not valid JSON is recovered (see <see cref="Recover"/>).
    /// </summary>
    private static bool TryLoad(out JsonObject root)
    {
        root = null!;
        if (!Store.HasKey(GameSettings.PLAYER_STATS_PP))
        {
            Log.Error(NotInitialized);
            return false;
        }
        var text = Store.GetString(GameSettings.PLAYER_STATS_PP);
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (JsonReadException e)
        {
            root = Recover(text, e.Message);
            return true;
        }
        if (node is not JsonObject obj)
        {
            Log.Error($"The player data under {GameSettings.PLAYER_STATS_PP} is not a JSON object; it is kept as it is and read as 0.");
            return false;
        }
        root = obj;
        return true;
    }

    /// <summary>Where a damaged player-data text is kept: the first of these keys not yet used.</summary>
    public static readonly string DAMAGED_PLAYER_STATS = GameSettings.PLAYER_STATS_PP + ".damaged";

    /// <summary>
    /// Each member written as "Name": 12 (or "12", up to ten digits, not the start of 1.5 or 1e3) for one of the
    /// player's counts, wherever it stands in a text the parser rejects, in order: the name and its digits.
    /// </summary>
    private static IEnumerable<(string Name, string Digits)> ReadableMembers(string text)
    {
        for (var at = text.IndexOf('"'); at >= 0 && at < text.Length; at = text.IndexOf('"', at + 1))
        {
            foreach (var name in (ReadOnlySpan<string>)[NUMBER_OF_GAMES_PLAYED, HIGHSCORE])
            {
                if (!text.AsSpan(at + 1).StartsWith(name, StringComparison.Ordinal)) continue;
                var i = at + 1 + name.Length;
                if (i >= text.Length || text[i++] != '"') continue;
                while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
                if (i >= text.Length || text[i++] != ':') continue;
                while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
                var quoted = i < text.Length && text[i] == '"';
                if (quoted) i++;
                var start = i;
                if (i < text.Length && text[i] == '-') i++;
                var digits = i;
                while (i < text.Length && i - digits < 10 && char.IsAsciiDigit(text[i])) i++;
                if (i == digits) continue;
                var end = i;
                if (quoted && (end >= text.Length || text[end++] != '"')) continue;
                if (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or 'E')) continue;
                yield return (name, text[start..i]);
                at = end - 1;
                break;
            }
        }
    }

    /// <summary>
    /// Text that is not valid JSON (cut short, edited by hand, duplicate names) would otherwise block every later
    /// write. Its damaged text moves to a key of its own, and a fresh player data is saved from the counts still
    /// readable in it; where a count appears twice the higher one stands, so nothing the player earned is lost.
    /// </summary>
    private static JsonObject Recover(string text, string problem)
    {
        long played = 0, best = 0;
        bool anyPlayed = false, anyBest = false;
        foreach (var (name, digits) in ReadableMembers(text))
        {
            if (!int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) continue;
            if (name == NUMBER_OF_GAMES_PLAYED) { played = anyPlayed ? Math.Max(played, number) : number; anyPlayed = true; }
            else { best = anyBest ? Math.Max(best, number) : number; anyBest = true; }
        }
        var aside = DAMAGED_PLAYER_STATS;
        for (var n = 2; Store.HasKey(aside); n++) aside = DAMAGED_PLAYER_STATS + "-" + n.ToString(CultureInfo.InvariantCulture);
        var root = new JsonObject
        {
            [PLAYER_DATA] = new JsonObject { [NUMBER_OF_GAMES_PLAYED] = (int)played, [HIGHSCORE] = (int)best },
        };
        Store.SetString(aside, text);
        Store.SetString(GameSettings.PLAYER_STATS_PP, Serialize(root));
        var saved = Store.Save();
        var outcome = saved ? " and saved." : "; the store could not save it yet, so it stays pending for the next save.";
        Log.Warning(FormattableString.Invariant($"The player data under {GameSettings.PLAYER_STATS_PP} was not readable JSON ({problem}); its text is kept under \"{aside}\" and the player data was made afresh from what could be read ({played} games played, high score {best}){outcome}"));
        return root;
    }

    /// <summary>The member as a 32-bit integer; 0 when missing or not an integer (1.5, "abc", 2^31).</summary>
    private static int ReadInt(JsonObject obj, string member) => TryReadInt(obj[member], out var number) ? number : 0;

    /// <summary>
    /// A JSON integer, or a text holding one ("12", as an outside tool may write it): the player's count is
    /// the number either way.
    /// </summary>
    private static bool TryReadInt(JsonNode? node, out int number)
    {
        number = 0;
        if (node is not JsonValue value) return false;
        return value.GetValueKind() switch
        {
            JsonValueKind.Number => value.TryGetValue(out number),
            JsonValueKind.String => int.TryParse(value.GetValue<string>().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number),
            _ => false,
        };
    }

    /// <summary>
    /// The stored layout: "{ " opens an object; each member goes on its own line at an indent of
    /// 2 × (depth + 1) spaces, separated by ", " at the end of the line before; the closing brace stands
    /// on its own line at the members' indent; no line break at the end.
    /// </summary>
    public static string Serialize(JsonObject root)
    {
        var text = new StringBuilder(128);
        WriteObject(text, root, 1);
        return text.ToString();
    }

    private static void WriteObject(StringBuilder text, JsonObject obj, int depth)
    {
        var indent = new string(' ', 2 * (depth + 1));
        text.Append("{ ");
        var first = true;
        foreach (var (name, value) in obj)
        {
            if (!first) text.Append(", ");
            first = false;
            text.Append('\n').Append(indent).Append('"').Append(EscapeName(name)).Append("\": ");
            WriteValue(text, value, depth);
        }
        text.Append('\n').Append(indent).Append('}');
    }

    private static void WriteValue(StringBuilder text, JsonNode? value, int depth)
    {
        switch (value)
        {
            case JsonObject child:
                WriteObject(text, child, depth + 1);
                break;
            case JsonValue number when number.TryGetValue(out int integer):
                text.Append(integer.ToString(CultureInfo.InvariantCulture));
                break;
            case null:
                text.Append("null");
                break;
            default:
                // Members we never write ourselves are carried along in compact form.
                text.Append(value.ToJsonString());
                break;
        }
    }

    // Our own names need no escaping; a foreign name with quotes or control characters must still give valid JSON.
    private static string EscapeName(string name)
    {
        foreach (var c in name)
            if (c is '"' or '\\' || char.IsControl(c))
                return JsonWriter.Escape(name);
        return name;
    }
}
