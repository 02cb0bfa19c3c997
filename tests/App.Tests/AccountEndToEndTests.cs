/*
 * Runs the application twice as a separate process on one data folder, so state passes between the
 * runs only through files. The first script registers an account; the preferences are then deleted
 * while the server's folder stays, and the second script has to work from what the server kept.
 * Exit codes carry the verdict of each script, and the test itself checks the mail folder and
 * searches the output for texts that must not be logged.
 */
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests;

/// <summary>The account flows through the real forms, against the embedded reference server.</summary>
public sealed class AccountEndToEndTests
{
    [Fact]
    public void Registration_then_recovery_mail_then_login_on_a_forgotten_device()
    {
        using var folder = new TemporaryFolder();
        var dir = folder.Path;
        var settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, """{ "Camera": { "Permission": "granted" }, "Push": { "Permission": "denied" } }""");

        var first = AppProcess.RunScript(Scripts.Read("register.txt"), dir, extra: ["--settings", settings]);
        Assert.True(first.ExitCode == 0, first.Errors + first.Output);
        Assert.DoesNotContain("Sonrisa-sana-2024", first.Output, StringComparison.Ordinal);

        // The device forgets the account (the server keeps it): the next start goes to the login.
        File.Delete(Path.Combine(dir, "preferences.json"));
        var second = AppProcess.RunScript(Scripts.Read("login-and-recovery.txt"), dir, extra: ["--settings", settings]);
        Assert.True(second.ExitCode == 0, second.Errors + second.Output);

        // Both runs share this folder, so a single file means that neither of them sent a second
        // message.
        var mails = Directory.GetFiles(Path.Combine(dir, "server", "outbox"), "*.eml");
        Assert.Single(mails);
        Assert.Contains("ana.nunez@clinica.mx", File.ReadAllText(mails[0]), StringComparison.Ordinal);
        foreach (var log in new[] { first.Output, second.Output })
            Assert.DoesNotContain("contraseña-equivocada", log, StringComparison.Ordinal);
    }
}

/// <summary>The automation scripts kept in tests/scripts.</summary>
public static class Scripts
{
    /// <summary>
    /// Reads from the source tree, not the build output, so an edited script takes effect without a
    /// rebuild.
    /// </summary>
    public static string Read(string name) => File.ReadAllText(Path.Combine(RepoRoot(), "tests", "scripts", name));

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file. Renaming that file, or
    /// running the binaries outside the repository, ends in the exception.
    /// </summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "HalvorenOdontologia.sln"))) return d.FullName;
        throw new InvalidOperationException("The repository root was not found above the test folder.");
    }
}
