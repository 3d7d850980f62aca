using OrbitWard.Engine;
using OrbitWard.Engine.Facades;

namespace OrbitWard;

/// <summary>
/// Store addresses from the "store" settings: the game's page, the more-games page, and the details pages of the
/// three promoted games, built from the store's address and each game's package identifier.
/// </summary>
public static class StorePages
{
    public const string DefaultAppStore = "https://store.orbitward.example";
    /// <summary>Settings keys of the promoted games' package identifiers, in button order (kelva, dorna, orvik).</summary>
    public static readonly string[] PromotedGameKeys = ["store.promoted.kelva", "store.promoted.dorna", "store.promoted.orvik"];

    public static string GamePage => Settings.GetString("store.gamePage", GameSettings.URL_ANDROID_GAME);
    public static string MoreGamesPage => Settings.GetString("store.moreGamesPage", GameSettings.URL_ANDROID_MORE_GAMES);

    /// <summary>
    /// The details page of promoted game <paramref name="index"/>, or null (with a warning) when its identifier is
    /// missing or is not a package name: the identifier goes into the address and must not reshape it.
    /// </summary>
    public static string? PromotedGameDetails(int index)
    {
        var key = PromotedGameKeys[index];
        var id = Settings.GetString(key, "");
        if (!IsPackageName(id))
        {
            Log.Warning($"The setting {key} holds no package name (letters, digits, '.' and '_'); the promoted game's page is not opened.");
            return null;
        }
        var store = Settings.GetString("store.appStore", DefaultAppStore).TrimEnd('/');
        return store + "/store/apps/details?id=" + id;
    }

    private static bool IsPackageName(string id)
    {
        if (id.Length == 0 || id.Length > 255 || id[0] == '.' || id[^1] == '.') return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return false;
        return true;
    }
}
