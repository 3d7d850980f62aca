using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>What the statistics page shows beyond the games played and the high score.</summary>
public sealed record PlayerStats(int[] BestByPlanet, int RocksStopped, int PowerUpsTaken, int LivesLost, int SecondsPlayed, int LongestGameSeconds)
{
    public static PlayerStats Empty => new(new int[PlanetLooks.Count], 0, 0, 0, 0, 0);
}

/// <summary>
/// The player's own statistics, one JSON text under <see cref="STATS"/> beside the game's player data. A game over
/// stages them before the game's own game-over writes, so the one save that follows (the new high score's, or
/// ours when there is none) makes coins, high score and these durable together: a kill leaves all or none.
/// </summary>
public static class PlayerStatistics
{
    public const string STATS = "OrbitWard.Stats";
    /// <summary>Where a statistics text we could not read is kept, so writing fresh ones never destroys it.</summary>
    public const string UNREADABLE = "OrbitWard.Stats.unreadable";

    private const string BestByPlanetMember = "BestByPlanet", RocksMember = "RocksStopped", PowerUpsMember = "PowerUpsTaken",
        LivesMember = "LivesLost", SecondsMember = "SecondsPlayed", LongestMember = "LongestGameSeconds";

    public static PlayerStats Read(GameEngine engine) => TryRead(engine, out var stats) ? stats : PlayerStats.Empty;

    private static bool TryRead(GameEngine engine, out PlayerStats stats)
    {
        stats = PlayerStats.Empty;
        var store = engine.Store;
        if (!store.HasKey(STATS)) return true;
        JsonObject? root = null;
        try { root = JsonNode.Parse(store.GetString(STATS, "")) as JsonObject; }
        catch (JsonReadException) { }
        if (root is null)
        {
            if (engine.Game.Settings.FirstTime(STATS))
                engine.Logger.Error($"The statistics under {STATS} are not readable; they count from 0, and the text is kept under {UNREADABLE} at the next game over.");
            return false;
        }
        var best = new int[PlanetLooks.Count];
        if (root[BestByPlanetMember] is JsonArray array)
            for (var i = 0; i < best.Length && i < array.Count; i++) best[i] = Count(array[i]);
        stats = new PlayerStats(best, Count(root[RocksMember]), Count(root[PowerUpsMember]), Count(root[LivesMember]),
            Count(root[SecondsMember]), Count(root[LongestMember]));
        return true;
    }

    // A count is never negative, and a value that is no whole number counts as 0.
    private static int Count(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int n) ? Math.Max(0, n) : 0;

    /// <summary>Adds one game over's counts to the stored statistics, without saving (the game over's save follows).</summary>
    public static void Stage(GameEngine engine, int planet, int score, int rocks, int powerUps, int livesLost, int seconds, int gameSeconds)
    {
        var store = engine.Store;
        if (!TryRead(engine, out var old))
        {
            store.SetString(UNREADABLE, store.GetString(STATS, ""));
            old = PlayerStats.Empty;
        }
        var best = (int[])old.BestByPlanet.Clone();
        if (planet >= 0 && planet < best.Length) best[planet] = Math.Max(best[planet], score);
        var add = SaveSystemManager.SaturatingAdd;
        var root = new JsonObject
        {
            [BestByPlanetMember] = new JsonArray([.. best.Select(b => (JsonNode?)b)]),
            [RocksMember] = add(old.RocksStopped, rocks),
            [PowerUpsMember] = add(old.PowerUpsTaken, powerUps),
            [LivesMember] = add(old.LivesLost, livesLost),
            [SecondsMember] = add(old.SecondsPlayed, seconds),
            [LongestMember] = Math.Max(old.LongestGameSeconds, gameSeconds),
        };
        store.SetString(STATS, root.ToJsonString());
    }
}
