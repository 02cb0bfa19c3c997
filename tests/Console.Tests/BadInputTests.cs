/*
 * Signs in to the console as an administrator in a real browser and sends it input that it must
 * refuse or show harmlessly. The first test reads the message on the page and then compares store
 * totals with those taken at the start; the second plants markup and looks for it as text on each
 * page that repeats it. The rig, with its server and stores, is shared with the other classes of
 * the collection, which xUnit does not run in parallel with this one, so the totals hold still.
 */
using System.Text;
using Halvoren.AccountServer.Storage;
using Halvoren.Console.Tests.Support;
using Microsoft.Playwright;

namespace Halvoren.Console.Tests;

/// <summary>Input the console must refuse with a clear Spanish message, writing nothing; and markup shown as text.</summary>
[Collection(BrowserCollection.Name)]
public sealed class BadInputTests(ConsoleRig rig)
{
    [BrowserFact]
    public async Task Bad_files_and_texts_get_a_Spanish_message_and_nothing_is_written()
    {
        var password = rig.AddStaff("revisa@halvoren.mx", StaffRole.Admin);
        var page = await rig.NewPageAsync();
        await ConsoleRig.SignInAsync(page, "revisa@halvoren.mx", password);
        // Baselines, because other tests on the same rig may have left rows in these stores.
        var representatives = rig.Service<RepresentativeStore>().All().Count;
        var notifications = rig.Service<ConsoleNotificationStore>().Page(0, 1000).Total;

        var files = new (string Csv, string Message)[]
        {
            ("codigo,representante\r\nR1,Ana\r\n", "El archivo debe tener en la primera fila las columnas «numero» y «nombre»"),
            ("numero,nombre\r\n\"R1,Ana\r\n", "No se pudo leer el archivo CSV en la línea 2"),
            ("numero,nombre\r\n", "El archivo solo tiene la fila de encabezados."),
            ("numero,nombre\r\n" + string.Concat(Enumerable.Repeat("R1,Ana María de los Ángeles Rodríguez\r\n", 200_000)), "El archivo es demasiado grande: el máximo es de 512 KB"),
        };
        foreach (var (csv, message) in files)
        {
            // Loading the page afresh clears the previous file's message, which could otherwise
            // satisfy this round's check for «No se guardó nada».
            await page.GotoAsync("/consola/representantes");
            await DirectoryTests.UploadAsync(page, csv);
            var text = await page.InnerTextAsync("main");
            Assert.Contains(message, text, StringComparison.Ordinal);
            Assert.Contains("No se guardó nada", text, StringComparison.OrdinalIgnoreCase);
        }

        Assert.Equal(representatives, rig.Service<RepresentativeStore>().All().Count);

        await page.GotoAsync("/consola/notificaciones");
        await page.FillAsync("#titulo", "Texto demasiado largo");
        // One character over the limit of 2,000.
        await page.FillAsync("#texto", new string('a', 2001));
        await page.ClickAsync("button[value=enviar]");
        Assert.Contains("El texto tiene 2,001 caracteres; el máximo es 2,000.", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        // The refused form must return the text whole, or the writer would lose it.
        Assert.Equal(new string('a', 2001), await page.InputValueAsync("#texto"));

        // The text is made valid first, so the link is what gets refused.
        await page.FillAsync("#texto", "Bien.");
        await page.FillAsync("#enlace", "javascript:alert(1)");
        await page.ClickAsync("button[value=enviar]");
        Assert.Contains("El enlace debe ser una dirección completa", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        // One comparison covers both refused sends.
        Assert.Equal(notifications, rig.Service<ConsoleNotificationStore>().Page(0, 1000).Total);
    }

    [BrowserFact]
    public async Task Markup_in_a_title_or_a_name_is_shown_as_text_and_never_runs()
    {
        // Two routes to the same flag: a script element, and an image whose failed load fires
        // onerror. The second also works where markup is inserted through innerHTML, which does
        // not run script elements.
        const string script = "<script>window.ejecutado = true</script><img src=x onerror=\"window.ejecutado = true\">";
        var password = rig.AddStaff("marcas@halvoren.mx", StaffRole.Admin);
        var page = await rig.NewPageAsync();
        var dialogs = 0;
        // With a handler attached, Playwright leaves the dialog to it, and one left open would
        // block the page.
        page.Dialog += (_, d) => { dialogs++; _ = d.DismissAsync(); };
        await ConsoleRig.SignInAsync(page, "marcas@halvoren.mx", password);

        await page.GotoAsync("/consola/notificaciones");
        await page.FillAsync("#titulo", "Aviso " + script);
        await page.FillAsync("#texto", script);
        await page.ClickAsync("button[value=vista]");
        // Had the browser parsed the tags, they would be missing from the inner text.
        Assert.Contains("Aviso " + script, await page.InnerTextAsync("#vista-previa .globo"), StringComparison.Ordinal);

        await page.GotoAsync("/consola/representantes");
        await page.FillAsync("#numero", "X77");
        await page.FillAsync("#nombre", script);
        await page.ClickAsync("button:text-is('Agregar')");
        Assert.Contains(script, await page.TextContentAsync("#representantes"), StringComparison.Ordinal);
        await page.GotoAsync("/consola/auditoria");
        // The name also reaches the audit list, so it must be escaped there as well.
        Assert.Contains(script, await page.InnerTextAsync("#auditoria"), StringComparison.Ordinal);

        Assert.Equal(0, dialogs);
        Assert.False(await page.EvaluateAsync<bool>("() => window.ejecutado === true"));
    }
}
