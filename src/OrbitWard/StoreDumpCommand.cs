/*
 * Builds the store command and its dump subcommand, which settles the data folder, checks it,
 * opens the store for reading and prints it. A step that fails returns 1 before anything is
 * printed to standard output.
 */
using System.CommandLine;
using OrbitWard.Engine;

namespace OrbitWard;

/// <summary>`store dump`: the saved data as one JSON object. Only reads: the JSON alone on standard output, every message on standard error.</summary>
internal static class StoreDumpCommand
{
    public static Command Create(CommandLineOptions options)
    {
        var dump = new Command("dump", "Print the saved data as one JSON object (key to integer or text)");
        dump.SetAction(parse =>
        {
            string folder;
            try
            {
                string? homeNote = null;
                // The option is recursive on the root, so it is accepted after "store dump" too;
                // homeNote can be set only when the default folder is looked up.
                folder = parse.GetValue(options.DataDir)?.FullName ?? GameApp.DefaultDataFolder(out homeNote);
                if (homeNote is not null) Console.Error.WriteLine(homeNote);
            }
            catch (DataFolderUnknownException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            if (DataFolderGuard.NotAFolder(folder) is { } notAFolder)
            {
                Console.Error.WriteLine(notAFolder);
                return 1;
            }
            // Unlike GameRun, this does not call DataFolderGuard.TryTake, so a dump is not refused
            // because a game holds the folder.
            using var store = KeyValueStore.OpenForReading(folder, out var problem, out var skipped);
            if (store is null)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }
            // Skipped entries are only reported: the rest is still dumped and the exit code stays
            // 0.
            if (skipped.Count > 0) Console.Error.WriteLine($"Skipped {skipped.Count} unreadable entries: {string.Join(", ", skipped)}.");
            Console.Out.WriteLine(store.DumpJson());
            return 0;
        });
        return new Command("store", "Read the saved data") { dump };
    }
}
