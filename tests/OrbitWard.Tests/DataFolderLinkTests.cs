/*
 * Runs a short game in a data folder that is itself a symbolic link, with the game's own file
 * names inside it already linked to someone else's files. The links must be replaced by real
 * files, each with one warning, while the files they pointed to keep their content. The theory
 * repeats this with symbolic and hard links for the files. Everything lives under one temporary
 * root, which Dispose deletes.
 */
using OrbitWard.Engine;

namespace OrbitWard.Tests;

public sealed class DataFolderLinkTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orbitward-links-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The C library's link call gives 0 on success, which the test asserts before relying on the
    /// hard link.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int HardLink(string existing, string newName);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_data_folder_may_be_a_link_but_its_own_files_are_never_written_through_one(bool hardLinks)
    {
        // The player moved the data folder to another disk and linked it back: that is fine.
        var real = Directory.CreateDirectory(Path.Combine(root, "other-disk")).FullName;
        var folder = Path.Combine(root, "orbitward");
        Directory.CreateSymbolicLink(folder, real);
        // Someone's own files, linked in under the game's names.
        var targets = new Dictionary<string, string>();
        foreach (var name in new[] { KeyValueStore.FileName, GameApp.LogFileName, GameSdks.AnalyticsFileName })
        {
            var target = Path.Combine(root, "theirs-" + name);
            // The store's target starts empty and the others hold text; both contents are compared
            // again at the end.
            File.WriteAllText(target, name == KeyValueStore.FileName ? "" : "their own text\n");
            if (hardLinks) Assert.Equal(0, HardLink(target, Path.Combine(folder, name)));
            else File.CreateSymbolicLink(Path.Combine(folder, name), target);
            targets[name] = target;
        }

        var theirFolder = Directory.CreateDirectory(Path.Combine(root, "their-folder")).FullName;
        // The replay folder is a symbolic link in both rows, since ordinary file systems refuse
        // hard links to directories.
        Directory.CreateSymbolicLink(Path.Combine(folder, ReplayKeeper.FolderName), theirFolder);

        // The engine must be disposed before the checks below, which read its files and open the
        // store again.
        using (var engine = GameApp.CreateEngine(new EngineOptions { EchoLogToConsole = false, Seed = 1, DataFolder = folder, LogFileName = GameApp.LogFileName }))
        {
            var recording = GameReplays.StartRecording(engine, folder, 1, null)!;
            var host = new HeadlessHost(engine);
            GameApp.Boot(engine, null);
            host.RunFor(5);
            // A value with a known number, so the reopened store can prove that the save reached
            // the new file.
            engine.Store.SetInt("TotalCoins", 7);
            Assert.True(engine.Store.Save());
            GameSdks.FlushOnQuit(engine);
            recording.Finish();
            var warnings = engine.Logger.Captured.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
            // Exactly one warning for each name: it must hold the full path as seen through the
            // linked folder, and the word "link".
            foreach (var name in targets.Keys.Append(ReplayKeeper.FolderName))
                Assert.True(warnings.Count(w => w.Contains(Path.Combine(folder, name)) && w.Contains("link")) == 1, name + ": " + string.Join("\n", warnings));
        }

        foreach (var (name, target) in targets)
        {
            Assert.Equal(name == KeyValueStore.FileName ? "" : "their own text\n", File.ReadAllText(target));
            // Looked up through the real folder: the name must now be a plain file of the game's
            // own, no longer tied to the target.
            Assert.False(OwnFiles.IsLink(Path.Combine(real, name)), name);
            Assert.True(File.Exists(Path.Combine(real, name)), name);
        }
        Assert.Empty(Directory.GetFileSystemEntries(theirFolder));
        Assert.Single(Directory.GetFiles(Path.Combine(real, ReplayKeeper.FolderName), "run-*.replay"));
        using var store = KeyValueStore.Open(folder, () => DateTime.UnixEpoch);
        Assert.Equal(7, store.GetInt("TotalCoins"));
    }
}
