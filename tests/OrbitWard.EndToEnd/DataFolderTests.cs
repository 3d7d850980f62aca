/*
 * Checks how the game treats its data folder: one running copy at a time, and a clear refusal when
 * the path names a file. The first test keeps a live copy in the background while a second one is
 * refused, then kills it and starts another on the same folder.
 */
namespace OrbitWard.EndToEnd;

public class DataFolderTests
{
    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_with_exit_3_and_a_killed_copy_never_blocks_the_next()
    {
        var data = GameProcess.TempFolder();
        using var first = GameProcess.Start(["--headless", "--data-dir", data]);
        try
        {
            using var started = new ManualResetEventSlim();
            // Attached before reading begins, so the line that announces the menu can't be missed.
            first.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Scene loaded: MainMenu") == true) started.Set(); };
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            // Waiting for the menu ensures that the first copy is fully up before the snapshot
            // below is taken and the second copy starts.
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the first copy should reach the menu");
            var store = Path.Combine(data, "store.db");
            var before = File.ReadAllBytes(store);
            var filesBefore = Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order().ToList();

            var second = GameProcess.Run(["--headless", "--seconds", "2", "--data-dir", data]);

            Assert.Equal(3, second.ExitCode);
            Assert.Equal(OrbitWard.DataFolderGuard.AlreadyRunning(data), second.Stderr.Trim());
            Assert.Equal("", second.Stdout);
            Assert.Equal(before, File.ReadAllBytes(store));
            Assert.Equal(filesBefore, Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order());
            Assert.False(first.HasExited);
        }
        finally
        {
            // As a crash would: no chance to let go of anything.
            first.Kill();
            first.WaitForExit();
        }

        // Succeeds only if the killed copy's hold on the folder ended with its process.
        var next = GameProcess.Run(["--headless", "--seconds", "1", "--data-dir", data]);
        Assert.True(next.ExitCode == 0, next.Stdout + next.Stderr);
    }

    [Theory]
    [InlineData("--headless", "--seconds", "1")]
    [InlineData("store", "dump")]
    public void A_data_dir_that_names_a_file_is_said_to_be_no_folder_with_exit_1(params string[] args)
    {
        var file = Path.Combine(GameProcess.TempFolder(), "notes.txt");
        File.WriteAllText(file, "mine");

        var result = GameProcess.Run([.. args, "--data-dir", file]);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal($"The data folder {file} is not a folder (it is a file).", result.Stderr.Trim());
        Assert.Equal("", result.Stdout);
        // The user's own file must survive the refusal unchanged.
        Assert.Equal("mine", File.ReadAllText(file));
    }
}
