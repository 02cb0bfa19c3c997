using System.Diagnostics;
using System.Text;
using Halvoren.App.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Halvoren.App.Tests;

/// <summary>How a run ends: signals, a second start on the same data folder.</summary>
public sealed class LifecycleEndToEndTests
{
    public static TheoryData<string, bool> Signals => new()
    {
        { "TERM", true },
        { "INT", true },
        { "TERM", false },
        { "INT", false },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_signal_ends_the_run_in_order_with_exit_code_0(string signal, bool headless)
    {
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var dir = Directory.CreateTempSubdirectory("halvoren-life-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{"Registrado":1,"vioCerebro":4}""");
            using var app = RunningApp.Start(dir, headless);
            app.WaitForOutput("Push service connected", TimeSpan.FromSeconds(60));

            var exit = app.Signal(signal);

            Assert.True(exit.Within2Seconds, $"The run took {exit.Seconds:0.00} s to end after SIG{signal}.\n{app.Output}");
            Assert.Equal(0, exit.Code);
            Assert.Contains("Halvoren Odontología closed.", app.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("next attempt", app.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", app.Output, StringComparison.Ordinal);
            var prefs = File.ReadAllText(Path.Combine(dir, "preferences.json"));
            Assert.Contains("\"Registrado\":1", prefs, StringComparison.Ordinal);
            Assert.Contains("\"vioCerebro\":4", prefs, StringComparison.Ordinal);
            foreach (var db in Directory.GetFiles(Path.Combine(dir, "server"), "*.db"))
                Assert.Equal("ok", IntegrityCheck(db));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_second_start_on_the_same_data_folder_is_refused_and_leaves_the_first_running()
    {
        var dir = Directory.CreateTempSubdirectory("halvoren-life-").FullName;
        try
        {
            using var first = RunningApp.Start(dir, headless: true);
            first.WaitForOutput("Embedded account server listening", TimeSpan.FromSeconds(60));

            var second = AppProcess.Run(["--headless", "--data-dir", dir], TimeSpan.FromSeconds(30));

            Assert.Equal(3, second.ExitCode);
            Assert.Contains("already running with the data folder", second.Errors, StringComparison.Ordinal);
            Assert.False(first.HasExited);
            Assert.Equal(0, first.Signal("TERM").Code);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string IntegrityCheck(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }

    /// <summary>The application as a child process that runs until it is told to end.</summary>
    private sealed class RunningApp : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        private RunningApp(Process process) => _process = process;

        public string Output { get { lock (_output) return _output.ToString(); } }

        public bool HasExited => _process.HasExited;

        public static RunningApp Start(string dataDir, bool headless)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HalvorenOdontologia.dll"));
            foreach (var a in new[] { "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            if (headless) psi.ArgumentList.Add("--headless");
            var app = new RunningApp(Process.Start(psi)!);
            app._process.OutputDataReceived += (_, e) => app.Append(e.Data);
            app._process.ErrorDataReceived += (_, e) => app.Append(e.Data);
            app._process.BeginOutputReadLine();
            app._process.BeginErrorReadLine();
            return app;
        }

        public void WaitForOutput(string text, TimeSpan timeout)
        {
            var watch = Stopwatch.StartNew();
            while (!Output.Contains(text, StringComparison.Ordinal))
            {
                if (_process.HasExited || watch.Elapsed > timeout)
                    throw new TimeoutException($"'{text}' did not appear.\n{Output}");
                Thread.Sleep(50);
            }
        }

        public (int Code, double Seconds, bool Within2Seconds) Signal(string signal)
        {
            using (var kill = Process.Start("kill", ["-" + signal, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            var watch = Stopwatch.StartNew();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(15))) throw new TimeoutException($"SIG{signal} did not end the run.\n{Output}");
            _process.WaitForExit();
            var seconds = watch.Elapsed.TotalSeconds;
            return (_process.ExitCode, seconds, seconds <= 2);
        }

        private void Append(string? line)
        {
            if (line is null) return;
            lock (_output) _output.AppendLine(line);
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
