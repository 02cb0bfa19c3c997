/*
 * Starts the application as a real process on a temporary data folder and checks how it ends. One
 * test ends it by signal or close button, then reads the exit code, the output and the files left
 * in the folder. The other starts a second process on a folder in use and checks that only the
 * second one gives up.
 */
using Halvoren.App.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Halvoren.App.Tests;

/// <summary>How a run ends: signals, the window's close button, a second start on the same data folder.</summary>
public sealed class LifecycleEndToEndTests
{
    /// <summary>How the run is ended (a signal, or the window's close button) and whether it has a window.</summary>
    public static TheoryData<string, bool> Endings => new()
    {
        { "TERM", true },
        { "INT", true },
        { "TERM", false },
        { "INT", false },
        { Close, false },
    };

    /// <summary>
    /// Compared with the ending to choose between CloseWindow and a signal, and also printed in
    /// failure messages. It is paired only with a windowed run, as a headless one has no button.
    /// </summary>
    private const string Close = "the close button";

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task Ending_the_run_ends_it_in_order_with_exit_code_0(string ending, bool headless)
    {
        // A windowed case needs a display, so without one it returns before starting anything.
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var dir = Directory.CreateTempSubdirectory("halvoren-life-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{"Registrado":1,"vioCerebro":4}""");
            using var app = LiveApp.Start(Args(dir, headless), new Dictionary<string, string?>());
            // The ending is sent only once the push service is connected, so the shutdown has a
            // live connection to close.
            await app.WaitForLineAsync("Push service connected");

            var exit = ending == Close ? app.CloseWindow() : app.Signal(ending);

            Assert.True(exit.Seconds <= 2, $"The run took {exit.Seconds:0.00} s to end after {ending}.\n{app.Output}");
            Assert.Equal(0, exit.Code);
            Assert.Contains("Halvoren Odontología closed.", app.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("next attempt", app.Output, StringComparison.Ordinal);
            // .NET stack trace lines begin this way, so an exception printed during shutdown is
            // caught even when the exit code is 0.
            Assert.DoesNotContain("   at ", app.Output + app.Errors, StringComparison.Ordinal);
            var prefs = File.ReadAllText(Path.Combine(dir, "preferences.json"));
            Assert.Contains("\"Registrado\":1", prefs, StringComparison.Ordinal);
            Assert.Contains("\"vioCerebro\":4", prefs, StringComparison.Ordinal);
            foreach (var db in Directory.GetFiles(Path.Combine(dir, "server"), "*.db"))
                Assert.Equal("ok", IntegrityCheck(db));
            // What the run writes on its way out: the record of the methods its start compiled, for the next start.
            Assert.True(File.Exists(Path.Combine(dir, "cache", Halvoren.App.Platform.StartupJitProfile.FileName)), $"No record of the start's compiled methods after {ending}.");
        }
        finally
        {
            // Pooled connections can keep database files open, so they are released before the
            // folder is deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_second_start_on_the_same_data_folder_is_refused_and_leaves_the_first_running()
    {
        var dir = Directory.CreateTempSubdirectory("halvoren-life-").FullName;
        try
        {
            using var first = LiveApp.Start(Args(dir, headless: true), new Dictionary<string, string?>());
            // The first run must be up and holding the folder before the second one starts.
            await first.EmbeddedServerAsync();

            var second = AppProcess.Run(["--headless", "--data-dir", dir], TimeSpan.FromSeconds(30));

            Assert.Equal(3, second.ExitCode);
            Assert.Contains("already running with the data folder", second.Errors, StringComparison.Ordinal);
            Assert.False(first.HasExited);
            // Shows that the first run still responds, and ends it before its folder is deleted.
            Assert.Equal(0, first.Signal("TERM").Code);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string[] Args(string dir, bool headless) =>
        headless ? ["--data-dir", dir, "--headless"] : ["--data-dir", dir];

    private static string IntegrityCheck(string path)
    {
        // Read-only, so the check cannot alter the database; without pooling, the file is closed
        // along with the connection.
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        // SQLite answers with the single row "ok" when it finds no damage; otherwise this is the
        // first problem reported.
        return (string)command.ExecuteScalar()!;
    }
}
