/*
 * Checks what the game keeps between runs: the player data text with its games played and high
 * score, the coin balance, the planets and the sound state. Tests write through SaveSystemManager
 * or put raw text straight into the store, then compare the stored text, the values read back and
 * the log. Boot performs the first-run setup, while Reopen starts again from what is on disk, so
 * changes that were not saved are gone and the log is empty. Several tests skip Boot on purpose,
 * to work on exactly the text they planted or on no data at all.
 */
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public sealed class PlayerDataTests : IDisposable
{
    private const string Key = "PLAYER_STATS_PP";
    /// <summary>
    /// Logged once as an error by each read or update that finds no player data; the wording has to
    /// match the game's message.
    /// </summary>
    private const string NotInitialized = "You are trying to get info from player data but the player prefs is null is not initialized";

    /// <summary>
    /// The exact layout the game writes, including the spaces before the line breaks. The arguments
    /// are strings placed unquoted, so they appear as JSON numbers. With two one-digit values the
    /// text is 91 characters long.
    /// </summary>
    private static string Stats(string games, string highscore) =>
        "{ \n" +
        "    \"PlayerData\": { \n" +
        $"      \"NumberOfGamesPlayed\": {games}, \n" +
        $"      \"Highscore\": {highscore}\n" +
        "      }\n" +
        "    }";

    /// <summary>
    /// Each test gets its own fixture, as xUnit creates the class anew for every test.
    /// </summary>
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void First_run_writes_sound_state_then_the_six_line_player_data_and_saves_both_at_once()
    {
        game.Boot();

        var text = game.Store.GetString(Key);
        Assert.Equal(91, text.Length);
        Assert.Equal(Stats("0", "0"), text);
        Assert.Equal(["{ ", "    \"PlayerData\": { ", "      \"NumberOfGamesPlayed\": 0, ", "      \"Highscore\": 0", "      }", "    }"], text.Split('\n'));
        Assert.Equal(1, game.Store.GetInt("SOUND_STATE_PP"));
        var info = game.LogTexts(LogLevel.Info);
        // Positions in the log prove the order: the sound line must be present and the player data
        // line must come after it.
        var sound = info.IndexOf("Initialized sound state. Sound state: 1");
        var data = info.IndexOf("Initialized player data: " + text);
        Assert.True(sound >= 0 && data > sound, string.Join("\n", info));

        // Nothing here calls Save, so values that survive the reopening were saved by the boot
        // itself.
        game.Reopen();
        Assert.Equal(Stats("0", "0"), game.Store.GetString(Key));
        Assert.Equal(1, game.Store.GetInt("SOUND_STATE_PP"));
    }

    /// <summary>
    /// Each copy saves its own change, not its own total. Coins start at 100; the first copy adds
    /// 30, the second adds 20 to the 100 it had read, and the first adds 5 more, giving 155 rather
    /// than the last writer's balance. The count reaches 3 in the same way, and the best score
    /// stays 30.
    /// </summary>
    [Fact]
    public void Two_copies_saving_one_store_add_up_their_coins_and_games_and_keep_the_higher_score()
    {
        game.Boot();
        SaveSystemManager.AddTotalCoins(100);
        game.Store.Save();
        // A second engine on the same data folder. It opens after the 100 coins are saved, so both
        // copies start from the same values.
        using var other = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, DataFolder = game.DataFolder });
        // Each plays one game from what both read: 100 coins, no games.
        void PlayOne(GameEngine copy, int score)
        {
            // SaveSystemManager is static and works on the current engine, so each copy must be
            // made current before it plays.
            copy.MakeCurrent();
            SaveSystemManager.AddGamesPlayedPlayerData(1);
            SaveSystemManager.AddTotalCoins(score);
            if (score > SaveSystemManager.GetHighscore()) SaveSystemManager.SetHighscore(score);
            // AddTotalCoins only changes the store in memory, so the coins need this save to reach
            // the disk.
            copy.Store.Save();
        }
        PlayOne(game.Engine, 30);
        PlayOne(other, 20);
        PlayOne(game.Engine, 5);

        game.Reopen();
        Assert.Equal(155, game.Store.GetInt("TotalCoins"));
        Assert.Equal(Stats("3", "30"), game.Store.GetString(Key));
        Assert.Contains(other.Logger.Captured, e => e.Level == LogLevel.Warning && e.Text.StartsWith("TotalCoins in the store", StringComparison.Ordinal) && e.Text.EndsWith("the two changes were combined.", StringComparison.Ordinal));
    }

    /// <summary>
    /// First-run setup goes by whether a key is present, not by its value: a sound state of 0 and a
    /// text without a high score both stay as they are.
    /// </summary>
    [Fact]
    public void Later_runs_leave_present_keys_alone_whatever_their_value()
    {
        game.Boot();
        game.Store.SetInt("SOUND_STATE_PP", 0);
        game.Store.SetString(Key, "{\"PlayerData\":{\"NumberOfGamesPlayed\":4}}");
        game.Store.Save();

        game.Reopen();
        game.Boot();

        Assert.DoesNotContain(game.Logs, e => e.Text.StartsWith("Initialized", StringComparison.Ordinal));
        Assert.Equal(0, game.Store.GetInt("SOUND_STATE_PP"));
        Assert.Equal("{\"PlayerData\":{\"NumberOfGamesPlayed\":4}}", game.Store.GetString(Key));
    }

    [Fact]
    public void Keys_nothing_has_written_read_as_zero_after_the_first_run()
    {
        game.Boot();
        // The keys are matched letter by letter, so the spelling of "PersonlizedAds" and the bare
        // "planet" in fourth place are part of the save format. Changing one would leave the
        // values players have stored under it unread.
        foreach (var key in new[] { "TotalCoins", "planet1", "planet2", "planet3", "planet", "planet5", "planet6", "PersonlizedAds", "LEVEL_DATA_PP" })
        {
            Assert.False(game.Store.HasKey(key), key);
            Assert.Equal(0, game.Store.GetInt(key));
        }
        Assert.Equal(["planet1", "planet2", "planet3", "planet", "planet5", "planet6"], SaveSystemManager.PLANET_KEYS);
    }

    /// <summary>
    /// Two more digits in "135" and one more in "12" take the text from 91 to 94 characters. The
    /// updates save themselves, which is why they survive the reopening without a Save call.
    /// </summary>
    [Fact]
    public void Twelve_games_and_a_high_score_of_135_give_the_94_character_text_durably()
    {
        game.Boot();
        for (var i = 0; i < 12; i++) SaveSystemManager.AddGamesPlayedPlayerData(1);
        SaveSystemManager.SetHighscore(135);

        game.Reopen();
        var text = game.Store.GetString(Key);
        Assert.Equal(Stats("12", "135"), text);
        Assert.Equal(94, text.Length);
        Assert.Equal("      \"NumberOfGamesPlayed\": 12, ", text.Split('\n')[2]);
        Assert.Equal(12, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(135, SaveSystemManager.GetHighscore());
    }

    [Fact]
    public void Games_with_scores_40_70_20_keep_the_count_and_the_best_score_and_log_each_save()
    {
        game.Boot();
        foreach (var score in new[] { 40, 70, 20 })
        {
            SaveSystemManager.AddGamesPlayedPlayerData(1);
            if (score > SaveSystemManager.GetHighscore()) SaveSystemManager.SetHighscore(score);
        }
        Assert.Equal(Stats("3", "70"), game.Store.GetString(Key));
        // Three counted games and two new high scores, 40 and 70, make five saves; the 20 never
        // reaches SetHighscore.
        Assert.Equal(5, game.Logs.Count(e => e.Level == LogLevel.Info && e.Text.StartsWith("Saved player data: ", StringComparison.Ordinal)));

        // Zero games still rewrite, save and log; a lower high score replaces the stored one.
        SaveSystemManager.AddGamesPlayedPlayerData(0);
        // SetHighscore stores what it is given, so comparing with the old score is the caller's
        // job.
        SaveSystemManager.SetHighscore(10);
        Assert.True(game.Logged("Saved player data: " + Stats("3", "10"), LogLevel.Info));
        game.Reopen();
        Assert.Equal(Stats("3", "10"), game.Store.GetString(Key));
    }

    /// <summary>
    /// An update rewrites the text in the game's own layout but keeps members it does not know,
    /// such as "Other". It adds only the member being set: starting from an empty object, a games
    /// update creates "PlayerData" with the count and no high score.
    /// </summary>
    [Fact]
    public void A_missing_member_reads_zero_and_an_update_appends_it_keeping_the_order_of_the_text()
    {
        game.Store.SetString(Key, "{\"PlayerData\":{\"NumberOfGamesPlayed\":7},\"Other\":\"kept\"}");
        Assert.Equal(0, SaveSystemManager.GetHighscore());
        Assert.Equal(7, SaveSystemManager.GetNumberOfGamesPlayed());

        SaveSystemManager.SetHighscore(5);

        Assert.Equal(
            "{ \n    \"PlayerData\": { \n      \"NumberOfGamesPlayed\": 7, \n      \"Highscore\": 5\n      }, \n    \"Other\": \"kept\"\n    }",
            game.Store.GetString(Key));

        game.Store.SetString(Key, "{}");
        SaveSystemManager.AddGamesPlayedPlayerData(2);
        Assert.Equal("{ \n    \"PlayerData\": { \n      \"NumberOfGamesPlayed\": 2\n      }\n    }", game.Store.GetString(Key));
    }

    /// <summary>
    /// Quoted numbers are accepted, even with spaces around them. An update turns only its own
    /// member into a plain number; the high score beside it keeps its quotes and spaces.
    /// </summary>
    [Fact]
    public void A_count_written_as_text_is_read_as_its_number_and_the_next_game_counts_up_from_it()
    {
        game.Store.SetString(Key, "{\"PlayerData\":{\"NumberOfGamesPlayed\":\"12\",\"Highscore\":\" 135 \"}}");

        Assert.Equal(12, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(135, SaveSystemManager.GetHighscore());
        SaveSystemManager.AddGamesPlayedPlayerData(1);

        Assert.Equal(13, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal("{ \n    \"PlayerData\": { \n      \"NumberOfGamesPlayed\": 13, \n      \"Highscore\": \" 135 \"\n      }\n    }", game.Store.GetString(Key));
    }

    /// <summary>
    /// The text is valid JSON here, but the members hold a fraction, words, true, null, an array,
    /// an object or 2147483648, which is one more than an int can hold. Reads give 0 and updates
    /// are refused, leaving the text exactly as it was.
    /// </summary>
    [Theory]
    [InlineData("{\"PlayerData\":{\"NumberOfGamesPlayed\":1.5,\"Highscore\":\"nine\"}}")]
    [InlineData("{\"PlayerData\":{\"NumberOfGamesPlayed\":2147483648,\"Highscore\":true}}")]
    [InlineData("{\"PlayerData\":{\"NumberOfGamesPlayed\":null,\"Highscore\":[9]}}")]
    [InlineData("{\"PlayerData\":{\"NumberOfGamesPlayed\":\"12 games\",\"Highscore\":{}}}")]
    public void A_member_that_is_not_a_32_bit_integer_reads_zero_and_is_never_written_over(string text)
    {
        game.Store.SetString(Key, text);
        game.Store.Save();
        Assert.Equal(0, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(0, SaveSystemManager.GetHighscore());

        SaveSystemManager.AddGamesPlayedPlayerData(1);
        SaveSystemManager.SetHighscore(5);

        // Writing 0 + 1 over a count we cannot read would count the player's games down.
        Assert.Equal(text, game.Store.GetString(Key));
        Assert.Equal(2, game.Logs.Count(e => e.Level == LogLevel.Error && e.Text.Contains("that is not a whole number", StringComparison.Ordinal)));
        Assert.DoesNotContain(game.Logs, e => e.Text.StartsWith("Saved player data", StringComparison.Ordinal));
    }

    /// <summary>
    /// After a failed write the change stays in memory and the store still counts as unsaved, so a
    /// later save can carry it.
    /// </summary>
    [Fact]
    public void A_save_that_fails_is_never_reported_as_saved()
    {
        // Boot first puts the rows in place, so the next save updates existing rows, which is what
        // the trigger watches for.
        game.Boot();
        // A second connection plants a trigger in the database file. The trigger belongs to the
        // file, so it goes on refusing the game's updates after this connection closes; with
        // pooling off, closing really releases the file.
        using (var saboteur = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={game.Store.FilePath};Pooling=False"))
        {
            saboteur.Open();
            using var trigger = saboteur.CreateCommand();
            trigger.CommandText = "CREATE TRIGGER refuse BEFORE UPDATE ON entries BEGIN SELECT RAISE(ABORT, 'disk refused the write'); END";
            trigger.ExecuteNonQuery();
        }

        SaveSystemManager.AddGamesPlayedPlayerData(1);

        Assert.Contains(game.Logs, e => e.Level == LogLevel.Error && e.Text.StartsWith("Could not save the store", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Logs, e => e.Text.StartsWith("Saved player data", StringComparison.Ordinal));
        Assert.Contains(game.Logs, e => e.Level == LogLevel.Warning && e.Text.StartsWith("The player data could not be saved; the change stays pending", StringComparison.Ordinal));
        // The whole line: what happens to the change, and the data it holds.
        Assert.True(game.Logged("The player data could not be saved; the change stays pending for the next save. Player data: " + game.Store.GetString(GameSettings.PLAYER_STATS_PP), LogLevel.Warning));
        Assert.True(game.Store.HasUnsavedChanges);
    }

    /// <summary>
    /// Valid JSON of another shape: the root is not an object, or "PlayerData" is not one. It is
    /// left in place untouched, unlike text that fails to parse, which is set aside and replaced.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("\"PlayerData\"")]
    [InlineData("null")]
    [InlineData("{\"PlayerData\": 7}")]
    public void Foreign_json_reads_zero_with_an_error_and_is_never_written_over(string text)
    {
        game.Store.SetString(Key, text);
        game.Store.Save();

        Assert.Equal(0, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(0, SaveSystemManager.GetHighscore());
        SaveSystemManager.AddGamesPlayedPlayerData(1);
        SaveSystemManager.SetHighscore(99);

        Assert.Equal(text, game.Store.GetString(Key));
        // Each dropped update says why (reads of a foreign "PlayerData" value give 0 quietly, as a missing member does).
        Assert.True(game.Logs.Count(e => e.Level == LogLevel.Error && e.Text.Contains(Key, StringComparison.Ordinal)) >= 2);
        Assert.DoesNotContain(game.Logs, e => e.Text.StartsWith("Saved player data", StringComparison.Ordinal));

        // The next start keeps it too: the key is present.
        game.Reopen();
        game.Boot();
        Assert.Equal(text, game.Store.GetString(Key));
    }

    /// <summary>
    /// Each count is recovered on its own from the broken text. A later duplicate wins, so high
    /// scores 1 and 2 give 2; a quoted "7" counts as 7; and 9999999999, 1.5, 12e3 or a string with
    /// no closing quote gives 0. Text cut off after a complete number still yields that number.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("not json", 0, 0)]
    [InlineData("{\"PlayerData\": {\"NumberOfGamesPlayed\": 3,", 3, 0)]
    [InlineData("{ \n    \"PlayerData\": { \n      \"NumberOfGamesPlayed\": 12, \n      \"Highscore\": 135\n      }\n", 12, 135)]
    [InlineData("{ \"PlayerData\": { \"NumberOfGamesPlayed\": 12,, \"Highscore\": 135 } }", 12, 135)]
    [InlineData("{\"PlayerData\": {\"NumberOfGamesPlayed\": \"7\", \"Highscore\": 1.5 ", 7, 0)]
    [InlineData("{\"PlayerData\": {\"Highscore\": 1}, \"PlayerData\": {\"Highscore\": 2}}", 0, 2)]
    [InlineData("{\"PlayerData\": {\"NumberOfGamesPlayed\": 9999999999, \"Highscore\": 40}", 0, 40)]
    [InlineData("{\"PlayerData\": {\"Highscore\": 12e3, \"NumberOfGamesPlayed\": \"5}", 0, 0)]
    [InlineData("{\"PlayerData\": {\"Highscore\" :\n \"21\", \"NumberOfGamesPlayed\":8", 8, 21)]
    [InlineData("{\"Highscore\": 12345678901, \"NumberOfGamesPlayed\": \"2\"\"3\", \"Highscore\": 6", 2, 6)]
    public void Text_that_is_not_json_is_kept_aside_and_the_readable_counts_are_saved_afresh(string text, int games, int highscore)
    {
        game.Store.SetString(Key, text);
        game.Store.Save();

        // This first read already triggers the repair, so both updates below work on sound data.
        Assert.Equal(highscore, SaveSystemManager.GetHighscore());
        SaveSystemManager.AddGamesPlayedPlayerData(1);
        SaveSystemManager.SetHighscore(highscore + 5);

        Assert.Equal(Stats((games + 1).ToString(), (highscore + 5).ToString()), game.Store.GetString(Key));
        Assert.Equal(text, game.Store.GetString(SaveSystemManager.DAMAGED_PLAYER_STATS));
        var warning = Assert.Single(game.Logs, e => e.Text.Contains(Key, StringComparison.Ordinal) && e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"kept under \"{SaveSystemManager.DAMAGED_PLAYER_STATS}\"", warning.Text, StringComparison.Ordinal);
        Assert.Contains($"({games} games played, high score {highscore}) and saved.", warning.Text, StringComparison.Ordinal);
        // Only the two updates log a save; the repair reports itself through the single warning
        // instead.
        Assert.Equal(2, game.Logs.Count(e => e.Text.StartsWith("Saved player data: ", StringComparison.Ordinal)));

        // Durable: the next run reads the repaired data without a word, and the damaged text is still there.
        game.Reopen();
        game.Boot();
        Assert.Equal(games + 1, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(highscore + 5, SaveSystemManager.GetHighscore());
        Assert.Equal(text, game.Store.GetString(SaveSystemManager.DAMAGED_PLAYER_STATS));
        Assert.DoesNotContain(game.Logs, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The name for damaged text is already taken, so the new one goes under the same name with
    /// "-2" added. A read alone is enough to repair and save, which is why nothing is left unsaved
    /// at the end.
    /// </summary>
    [Fact]
    public void A_second_damaged_text_is_kept_beside_the_first_not_over_it()
    {
        game.Store.SetString(SaveSystemManager.DAMAGED_PLAYER_STATS, "first damage");
        game.Store.SetString(Key, "{\"PlayerData\": {\"NumberOfGamesPlayed\": 4");
        game.Store.Save();

        Assert.Equal(4, SaveSystemManager.GetNumberOfGamesPlayed());

        Assert.Equal("first damage", game.Store.GetString(SaveSystemManager.DAMAGED_PLAYER_STATS));
        Assert.Equal("{\"PlayerData\": {\"NumberOfGamesPlayed\": 4", game.Store.GetString(SaveSystemManager.DAMAGED_PLAYER_STATS + "-2"));
        Assert.False(game.Store.HasUnsavedChanges);
    }

    /// <summary>
    /// Only the boot creates player data. Before it, two reads and two updates log one error each,
    /// four in all, and the updates do not create the key.
    /// </summary>
    [Fact]
    public void Without_player_data_reads_give_zero_updates_are_dropped_and_the_key_returns_only_at_the_next_splash()
    {
        Assert.Equal(0, SaveSystemManager.GetNumberOfGamesPlayed());
        Assert.Equal(0, SaveSystemManager.GetHighscore());
        SaveSystemManager.AddGamesPlayedPlayerData(1);
        SaveSystemManager.SetHighscore(50);
        Assert.Equal(4, game.CountLogs(NotInitialized, LogLevel.Error));
        Assert.False(game.Store.HasKey(Key));

        game.Boot();
        SaveSystemManager.AddGamesPlayedPlayerData(1);
        // The key is deleted in memory only, so the update that follows is dropped with a fifth
        // error. The disk still holds the game counted before, which is why the final text shows 1
        // and not 0.
        game.Store.DeleteKey(Key);
        SaveSystemManager.SetHighscore(50);
        Assert.False(game.Store.HasKey(Key));
        Assert.Equal(5, game.CountLogs(NotInitialized, LogLevel.Error));

        game.Reopen();
        game.Boot();
        Assert.Equal(Stats("1", "0"), game.Store.GetString(Key));
    }

    /// <summary>
    /// The first half makes three changes without a save and loses them all on reopening. The
    /// second half repeats them and adds one counted game, whose save writes everything pending in
    /// the store.
    /// </summary>
    [Fact]
    public void Coins_planets_and_the_sound_toggle_wait_for_the_next_save_which_a_player_data_write_makes()
    {
        game.Boot();
        game.Host.RunFrame();
        SaveSystemManager.AddTotalCoins(40);
        game.Store.SetInt("planet3", 1);
        SoundManager.singleton!.UpdateMusicState(false);

        game.Reopen();
        Assert.False(game.Store.HasKey("TotalCoins"));
        Assert.False(game.Store.HasKey("planet3"));
        Assert.Equal(1, game.Store.GetInt("SOUND_STATE_PP"));

        game.Boot();
        game.Host.RunFrame();
        SaveSystemManager.AddTotalCoins(40);
        game.Store.SetInt("planet3", 1);
        SoundManager.singleton!.UpdateMusicState(false);
        SaveSystemManager.AddGamesPlayedPlayerData(1);

        game.Reopen();
        Assert.Equal(40, game.Store.GetInt("TotalCoins"));
        Assert.Equal(1, game.Store.GetInt("planet3"));
        Assert.Equal(0, game.Store.GetInt("SOUND_STATE_PP"));
    }

    /// <summary>
    /// Sums stop at the limits of an int. 2147483637 + 135 would be 2147483772, so the balance
    /// becomes 2147483647; wrapping would have turned a rich player's balance negative. Negative
    /// amounts subtract and stop at int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0, 135, 135)]
    [InlineData(100, 0, 100)]
    [InlineData(int.MaxValue - 10, 135, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(500, -200, 300)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    public void The_coin_balance_adds_and_saturates_instead_of_wrapping(int balance, int amount, int expected)
    {
        // A balance of 0 leaves the key out, so that row also covers adding to a balance never
        // stored.
        if (balance != 0) game.Store.SetInt("TotalCoins", balance);
        SaveSystemManager.AddTotalCoins(amount);
        Assert.Equal(expected, game.Store.GetInt("TotalCoins"));
        Assert.Equal(expected, SaveSystemManager.GetTotalCoins());
    }

    /// <summary>
    /// The count already stands at int.MaxValue, so one more game leaves it there.
    /// </summary>
    [Fact]
    public void The_games_played_count_saturates_too()
    {
        game.Store.SetString(Key, "{\"PlayerData\":{\"NumberOfGamesPlayed\":2147483647,\"Highscore\":0}}");
        SaveSystemManager.AddGamesPlayedPlayerData(1);
        Assert.Equal(int.MaxValue, SaveSystemManager.GetNumberOfGamesPlayed());
    }
}
