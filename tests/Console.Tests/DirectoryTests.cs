/*
 * Follows staff work on dentists and representatives through the browser, and checks its effect on
 * the endpoints the app calls. The dentist test seeds accounts, searches them, disables one and
 * then tries to log in as that dentist; its steps build on each other, so their order matters. The
 * representatives test uploads a faulty file, then a clean one, and asks the app's check who can
 * be found. Stores are read directly where the point is that nothing was written. UploadAsync is
 * shared with BadInputTests.
 */
using System.Net.Http.Json;
using System.Text;
using Halvoren.AccountServer.Storage;
using Halvoren.Console.Tests.Support;
using Microsoft.Playwright;

namespace Halvoren.Console.Tests;

/// <summary>The dentists' search and account actions, and the representatives' list and import.</summary>
[Collection(BrowserCollection.Name)]
public sealed class DirectoryTests(ConsoleRig rig)
{
    [BrowserFact]
    public async Task Dentist_search_filters_and_pages_and_a_disabled_account_logs_in_no_more()
    {
        // Every third index from 0 to 27 falls in Yucatán, which gives 10 accounts there and 20 in
        // Jalisco.
        for (var i = 0; i < 30; i++)
        {
            rig.AddDentist($"Dra. Paula Zamora {i:00}", $"paula.zamora{i:00}@consultorio.mx", $"ZAM{i:0000}", i % 3 == 0 ? "Yucatán" : "Jalisco", "Ortodoncia");
        }

        // This account is in Yucatán too, so a search that ignored the name and filtered by state
        // alone would find more than the 10 expected below.
        var targetId = rig.AddDentist("Dr. Tomás Quiroga", "tomas.quiroga@sonrisas.mx", "QUI5521", "Yucatán", "Endodoncia");
        var password = rig.AddStaff("busca@halvoren.mx", StaffRole.Admin);
        var page = await rig.NewPageAsync();
        await ConsoleRig.SignInAsync(page, "busca@halvoren.mx", password);

        await page.GotoAsync("/consola/dentistas");
        await page.FillAsync("#q", "zamora");
        await page.ClickAsync("form[role=search] button");
        // Thirty results with five left on the second page mean 25 rows a page.
        Assert.Contains("Página 1 de 2 · 30 resultados", await page.InnerTextAsync(".paginas"), StringComparison.Ordinal);
        await page.ClickAsync("text=Siguiente");
        Assert.Contains("Página 2 de 2", await page.InnerTextAsync(".paginas"), StringComparison.Ordinal);
        Assert.Equal(5, await page.Locator("#dentistas tbody tr").CountAsync());

        await page.GotoAsync("/consola/dentistas?q=zamora&estado=Yucat%C3%A1n");
        Assert.Contains("10 resultados", await page.InnerTextAsync(".paginas"), StringComparison.Ordinal);
        // A partial number, a partial address and a surname in lower case must each lead to this
        // one account.
        foreach (var (query, expected) in new[] { ("QUI55", "Dr. Tomás Quiroga"), ("tomas.quir", "Dr. Tomás Quiroga"), ("quiroga", "Dr. Tomás Quiroga") })
        {
            await page.GotoAsync("/consola/dentistas?q=" + Uri.EscapeDataString(query));
            Assert.Equal(1, await page.Locator("#dentistas tbody tr").CountAsync());
            Assert.Contains(expected, await page.InnerTextAsync("#dentistas"), StringComparison.Ordinal);
        }

        // A wildcard typed in the search is a plain character, not "anything".
        await page.GotoAsync("/consola/dentistas?q=%25");
        Assert.Contains("Ningún dentista coincide", await page.InnerTextAsync("#dentistas"), StringComparison.Ordinal);

        using var http = new HttpClient { BaseAddress = rig.BaseUrl };
        // The dentist changes the state through the app's endpoint, which gives the account page a
        // change to list. This comes before the account is disabled.
        var change = await http.PostAsJsonAsync("/Halvoren_OdontologiaApp/action_change_estado.php", new { email = "tomas.quiroga@sonrisas.mx", password = ConsoleRig.DentistPassword, estado = "Sonora" });
        // The quotes belong to the search: the endpoint answers with the string "true", not a JSON
        // boolean.
        Assert.Contains("\"true\"", await change.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        await page.GotoAsync($"/consola/dentistas/{targetId}");
        Assert.Contains("tomas.quiroga@sonrisas.mx", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        Assert.Contains("estado: Sonora", await page.InnerTextAsync("#cambios"), StringComparison.Ordinal);
        await page.ClickAsync("text=Deshabilitar la cuenta");
        Assert.Contains("La cuenta quedó deshabilitada", await page.InnerTextAsync("main"), StringComparison.Ordinal);

        // The same address and password were accepted for the change of state above, so the
        // refusal comes from the disabling and not from the credentials.
        var login = await http.PostAsJsonAsync("/Halvoren_OdontologiaApp/action_login.php", new { email = "tomas.quiroga@sonrisas.mx", password = ConsoleRig.DentistPassword });
        var answer = await login.Content.ReadAsStringAsync();
        Assert.Contains("Su cuenta está deshabilitada", answer, StringComparison.Ordinal);
        Assert.Contains("\"false\"", answer, StringComparison.Ordinal);

        await page.ClickAsync("text=Enviar enlace de recuperación");
        Assert.Contains("Se envió un enlace de recuperación", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        // Looks through the whole HTML, not only the visible text, so a token inside a link or a
        // hidden field would be found.
        Assert.DoesNotContain("token=", await page.ContentAsync(), StringComparison.Ordinal);
        // Sending goes on after the page has answered; without this wait the mail list could be
        // opened before the message is in it.
        await rig.Host.WhenMailIdleAsync();
        await page.GotoAsync("/consola/correo");
        var mails = await page.InnerTextAsync("#correos");
        // Inner text separates the cells of a table row with a tab, so this ties the subject to
        // its recipient in adjacent columns.
        Assert.Contains("Recuperación de contraseña\ttomas.quiroga@sonrisas.mx", mails, StringComparison.Ordinal);
        Assert.DoesNotContain("token=", await page.ContentAsync(), StringComparison.Ordinal);

        // Marketing finds the same account with its address masked and without the actions.
        var marketing = await rig.NewPageAsync();
        // AddStaff runs while the arguments are evaluated, so the account exists before the
        // sign-in begins.
        await ConsoleRig.SignInAsync(marketing, "mkt.busca@halvoren.mx", rig.AddStaff("mkt.busca@halvoren.mx", StaffRole.Marketing));
        await marketing.GotoAsync("/consola/dentistas?q=quiroga");
        var row = await marketing.InnerTextAsync("#dentistas tbody");
        // The mask keeps the first letter and the domain.
        Assert.Contains("t•••@sonrisas.mx", row, StringComparison.Ordinal);
        Assert.DoesNotContain("tomas.quiroga@", row, StringComparison.Ordinal);
        await marketing.GotoAsync($"/consola/dentistas/{targetId}");
        Assert.DoesNotContain("tomas.quiroga@", await marketing.InnerTextAsync("main"), StringComparison.Ordinal);
        // The account is disabled by now, so an administrator would be offered the opposite
        // action. Counting both labels makes the check independent of that state.
        Assert.Equal(0, await marketing.Locator("text=Deshabilitar la cuenta").CountAsync() + await marketing.Locator("text=Habilitar la cuenta").CountAsync());
    }

    [BrowserFact]
    public async Task A_representatives_file_with_one_bad_row_writes_nothing_and_the_clean_file_feeds_the_apps_check()
    {
        var password = rig.AddStaff("repres@halvoren.mx", StaffRole.Admin);
        var page = await rig.NewPageAsync();
        await ConsoleRig.SignInAsync(page, "repres@halvoren.mx", password);
        await page.GotoAsync("/consola/representantes");

        // The hyphen in R-902 is the only error. R901 is valid, yet it must not be stored either:
        // the file is taken whole or not at all.
        await UploadAsync(page, "numero,nombre,activo\r\nR901,Lucía Fernández,sí\r\nR-902,Mario Ortega,sí\r\nR903,Sofía Núñez,no\r\n");
        var preview = await page.InnerTextAsync("#vista-importacion");
        Assert.Contains("Una fila tiene errores", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        Assert.Contains("El número «R-902» no es válido", preview, StringComparison.Ordinal);
        Assert.Equal(1, await page.Locator("#vista-importacion tr.fila-error").CountAsync());
        // With an error in the preview there must be no button to import the rest.
        Assert.Equal(0, await page.Locator("text=Importar 3 representantes").CountAsync());
        Assert.Null(rig.Service<RepresentativeStore>().Find("R901"));

        await page.GotoAsync("/consola/representantes");
        // The same people in another dialect: semicolons, capitalised and accented headings and
        // bare newlines, all of which the import must accept.
        await UploadAsync(page, "Número;Nombre;Activo\nR901;Lucía Fernández;sí\nR902;Mario Ortega;sí\nR903;Sofía Núñez;no\n");
        Assert.Contains("Nuevo", await page.InnerTextAsync("#vista-importacion"), StringComparison.Ordinal);
        // The preview alone stores nothing; the click on the import button does.
        Assert.Null(rig.Service<RepresentativeStore>().Find("R901"));
        await page.ClickAsync("text=Importar 3 representantes");
        Assert.Contains("La lista de representantes se importó.", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        Assert.Contains("Mario Ortega", await page.TextContentAsync("#representantes"), StringComparison.Ordinal);

        using var http = new HttpClient { BaseAddress = rig.BaseUrl };
        // Asks as the app does, by number and without a staff session, and returns the raw answer.
        async Task<string> CheckAsync(string numero) =>
            await (await http.PostAsJsonAsync("/Halvoren_OdontologiaApp/action_checkRepre.php", new { repre = numero })).Content.ReadAsStringAsync();
        Assert.Contains("Mario Ortega", await CheckAsync("R902"), StringComparison.Ordinal);
        // R903 was imported with «no» in the active column, so it is in the list but the check
        // must not find it.
        Assert.Contains("No se encontró un representante", await CheckAsync("R903"), StringComparison.Ordinal);

        // Disabled in the list: the check no longer finds it.
        await page.Locator("#representantes tr", new PageLocatorOptions { HasText = "R902" }).Locator("button:has-text('Desactivar')").ClickAsync();
        // R902 was found a moment ago, so the changed answer is due to the button.
        Assert.Contains("No se encontró un representante", await CheckAsync("R902"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Expects the page to be on the representatives screen already. The file is built in memory as
    /// UTF-8 without a byte order mark, and the click stops at the preview, so callers must press
    /// the import button themselves to store anything.
    /// </summary>
    internal static async Task UploadAsync(IPage page, string csv, string name = "representantes.csv")
    {
        await page.SetInputFilesAsync("#archivo", new FilePayload { Name = name, MimeType = "text/csv", Buffer = Encoding.UTF8.GetBytes(csv) });
        await page.ClickAsync("text=Ver vista previa");
    }
}
