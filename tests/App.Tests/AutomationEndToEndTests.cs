using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests;

/// <summary>Automation scripts against the real application, headless, with its embedded server.</summary>
public sealed class AutomationEndToEndTests
{
    private static readonly string Script = Scripts.Read("login-form.txt");

    [Fact]
    public void The_login_form_script_holds_in_the_real_application()
    {
        var dir = Directory.CreateTempSubdirectory("halvoren-e2e-").FullName;
        var result = AppProcess.RunScript(Script, dir, extra: ["--settings", Granted(dir)]);
        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        Assert.Equal("", result.Errors.Trim());
    }

    [Fact]
    public void A_wrong_expectation_exits_1_and_names_its_line()
    {
        var dir = Directory.CreateTempSubdirectory("halvoren-e2e-").FullName;
        var broken = Script.Replace("expect-text Canvas/Formularios/PanelLogin/Correo \"dentista@clínica.mx\"",
            "expect-text Canvas/Formularios/PanelLogin/Correo \"otra@clínica.mx\"", StringComparison.Ordinal);
        var result = AppProcess.RunScript(broken, dir, extra: ["--settings", Granted(dir)]);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("line 7: expect-text Canvas/Formularios/PanelLogin/Correo \"otra@clínica.mx\": text is \"dentista@clínica.mx\"", result.Errors, StringComparison.Ordinal);
    }

    private static string Granted(string dir)
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, """{ "Camera": { "Permission": "granted" }, "Push": { "Permission": "denied" } }""");
        return path;
    }

}
