/*
 * Starts the real game as child processes on temporary folders and judges it from outside, by exit
 * code, by the two output streams and by what is left on disk. One test holds a folder with a live
 * copy, tries a second on it, then kills the first and starts a third. The others give a data path
 * that is a file, and a home that cannot be used.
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
            // Attached before reading begins, so the menu line cannot slip past. Data is null when
            // the stream ends, hence the comparison with true.
            first.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Scene loaded: MainMenu") == true) started.Set(); };
            first.BeginOutputReadLine();
            // Nothing looks at this stream, but it has to be drained or the copy could block on a
            // full pipe.
            first.BeginErrorReadLine();
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the first copy should reach the menu");
            // The first copy may still be making its files (the analytics file follows the menu): wait until they stand.
            List<string> Files() => Directory.GetFiles(data, "*", SearchOption.AllDirectories).Order().ToList();
            var filesBefore = Files();
            // Ends at the first two equal listings 250 ms apart. After 20 rounds, about 5 s, it
            // goes on with the latest listing. Only names are compared, not contents.
            for (var i = 0; i < 20; i++)
            {
                Thread.Sleep(250);
                var now = Files();
                if (now.SequenceEqual(filesBefore)) break;
                filesBefore = now;
            }
            var store = Path.Combine(data, "store.db");
            var before = File.ReadAllBytes(store);

            var second = GameProcess.Run(["--headless", "--seconds", "2", "--data-dir", data]);

            Assert.Equal(3, second.ExitCode);
            Assert.Equal(OrbitWard.DataFolderGuard.AlreadyRunning(data), second.Stderr.Trim());
            Assert.Equal("", second.Stdout);
            Assert.Equal(before, File.ReadAllBytes(store));
            Assert.Equal(filesBefore, Files());
            Assert.False(first.HasExited);
        }
        finally
        {
            // As a crash would: no chance to let go of anything.
            first.Kill();
            // Kill only requests the end. Without this wait the next run could still meet the
            // dying copy and be refused.
            first.WaitForExit();
        }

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

        // The row's words come first, giving for example `store dump --data-dir
        // <folder>/notes.txt`.
        var result = GameProcess.Run([.. args, "--data-dir", file]);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal($"The data folder {file} is not a folder (it is a file).", result.Stderr.Trim());
        Assert.Equal("", result.Stdout);
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("relative-home")]
    [InlineData("/no/such/home")]
    [InlineData("")]
    public void A_home_that_is_relative_or_missing_never_puts_the_data_beside_the_current_folder(string home)
    {
        var cwd = GameProcess.TempFolder();

        var result = GameProcess.Run(["store", "dump"], configure: start =>
        {
            start.WorkingDirectory = cwd;
            start.Environment["HOME"] = home;
            // An inherited value could otherwise decide the data folder in place of HOME.
            start.Environment.Remove("XDG_DATA_HOME");
        });

        // A relative home resolves against the working directory, so a folder made from it would
        // show up here.
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        Assert.False(Directory.Exists("/no/such/home"));
        // The system's user list names this user's home: that is used, and said in one line.
        var listed = OrbitWard.Engine.UserHome.FromUserList();
        Assert.NotNull(listed);
        Assert.Equal(0, result.ExitCode);
        // Single fails on a second line as well as on none, so any further warning breaks the
        // test.
        var line = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith($"keeping the game's data under the home folder {listed} from the system's user list.", line);
        Assert.StartsWith("{", result.Stdout);
    }
}
