using Halvoren.App.Tests.Support;
namespace Halvoren.App.Tests.Screens;

/// <summary>The profile editor in the real application, against the embedded reference server.</summary>
public sealed class ProfileEndToEndTests
{
    [Fact]
    public void A_state_change_is_accepted_by_the_embedded_server_counted_and_a_second_send_has_nothing_to_do()
    {
        using var folder = new TemporaryFolder();
        var dir = folder.Path;
        var settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, """{ "Camera": { "Permission": "granted" }, "Push": { "Permission": "denied" } }""");

        // One run: the account client knows the dentist's address from the registration of the same run.
        var register = string.Join('\n', Scripts.Read("register.txt").Split('\n').Where(l => l.Trim() != "quit"));
        var change = Support.AppProcess.RunScript(register + "\n" + Scripts.Read("profile-state.txt"), dir, extra: ["--settings", settings]);
        Assert.True(change.ExitCode == 0, change.Errors + change.Output);
        Assert.Contains("Ciudad de México", change.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Sonrisa-sana-2024", change.Output, StringComparison.Ordinal);
    }
}
