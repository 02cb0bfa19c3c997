/*
 * Checks over HTTP what the server gives out besides the account protocol: the mode switch page,
 * the root, store and download pages, and PDF documents from a configured folder. Each HTTP test
 * starts its own server with the one setting it needs, so no state is shared between tests. Path
 * escapes are tried twice: as URLs against a running server, and as bare names handed to
 * DocumentEndpoints.Resolve, because some never reach the server in their raw form.
 */
using System.Net;
using System.Text;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

public sealed class DocumentAndPageTests
{
    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("")]
    public async Task The_mode_switch_page_serves_the_setting_byte_for_byte(string setting)
    {
        await using var server = await TestServer.StartAsync(s => s.ModeSwitchPage = setting);
        using var response = await server.Http.GetAsync("/Halvoren_OdontologiaApp/check.html");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Comparing bytes rather than text also catches a byte order mark or a trailing newline
        // added on the way.
        Assert.Equal(Encoding.UTF8.GetBytes(setting), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        // NoStore is read through a nullable chain, so a response with no Cache-Control header
        // gives null and fails here.
        Assert.True(response.Headers.CacheControl?.NoStore);
    }

    [Fact]
    public async Task The_probe_page_and_the_store_and_download_pages_answer()
    {
        // The link holds & and <b> on purpose: they are the characters that must come out escaped
        // in the page.
        await using var server = await TestServer.StartAsync(s => s.DownloadUrl = "https://tienda.example.com/app?id=1&x=<b>");
        using (var root = await server.Http.GetAsync("/"))
        {
            Assert.Equal(HttpStatusCode.OK, root.StatusCode);
        }

        foreach (var (path, title) in new[] { ("/tienda", "Tienda Halvoren"), ("/descarga", "Descargue Halvoren Odontología") })
        {
            using var page = await server.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            var html = await page.Content.ReadAsStringAsync();
            Assert.Contains($"<h1>{title}</h1>", html, StringComparison.Ordinal);
            Assert.Contains("<html lang=\"es\">", html, StringComparison.Ordinal);
        }

        // The configured link is placed in the page escaped.
        var descarga = await server.Http.GetStringAsync("/descarga");
        Assert.Contains("href=\"https://tienda.example.com/app?id=1&amp;x=&lt;b&gt;\"", descarga, StringComparison.Ordinal);

        using var missing = await server.Http.GetAsync("/no-existe");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal("Página no encontrada.", await missing.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Documents_are_served_from_the_folder_and_nothing_outside_it()
    {
        // The served folder sits one level below this one, so a single ".." that got through would
        // land on secreto.txt, a file that really exists. A wrongly allowed path would therefore
        // show its text instead of failing by chance.
        var outside = Directory.CreateTempSubdirectory("cuentas-fuera-").FullName;
        try
        {
            var documents = Path.Combine(outside, "documentos");
            Directory.CreateDirectory(Path.Combine(documents, "guias"));
            var pdf = "%PDF-1.7\n% Política de privacidad\n"u8.ToArray();
            await File.WriteAllBytesAsync(Path.Combine(documents, "PoliticasPrivacidad.pdf"), pdf);
            await File.WriteAllTextAsync(Path.Combine(documents, "guias", "Guía rápida.pdf"), "%PDF-1.4 guía");
            await File.WriteAllTextAsync(Path.Combine(documents, ".oculto.pdf"), "oculto");
            await File.WriteAllTextAsync(Path.Combine(outside, "secreto.txt"), "SECRETO");
            // The link has an ordinary .pdf name inside the served folder, so its name alone gives
            // no reason to refuse it; only its target lies outside.
            File.CreateSymbolicLink(Path.Combine(documents, "enlace.pdf"), Path.Combine(outside, "secreto.txt"));
            // Here a folder in the middle of the path is the link, which a check of the last path
            // element alone would miss.
            Directory.CreateSymbolicLink(Path.Combine(documents, "carpeta"), outside);

            await using var server = await TestServer.StartAsync(s => s.DocumentsFolder = documents);

            using (var ok = await server.Http.GetAsync("/pdf/PoliticasPrivacidad.pdf"))
            {
                Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
                Assert.Equal("application/pdf", ok.Content.Headers.ContentType?.MediaType);
                Assert.Equal(pdf, await ok.Content.ReadAsByteArrayAsync());
            }

            // The escapes are UTF-8: %C3%AD is í, %20 a space and %C3%A1 á, giving "Guía
            // rápida.pdf" in the subfolder.
            using (var nested = await server.Http.GetAsync("/pdf/guias/Gu%C3%ADa%20r%C3%A1pida.pdf"))
            {
                Assert.Equal(HttpStatusCode.OK, nested.StatusCode);
            }

            string[] attempts =
            [
                "/pdf/../secreto.txt", "/pdf/%2e%2e/secreto.txt", "/pdf/..%2fsecreto.txt", "/pdf/..%5csecreto.txt",
                "/pdf/guias/../../secreto.txt", "/pdf/%2fetc%2fpasswd", "/pdf//etc/passwd", "/pdf/.oculto.pdf",
                "/pdf/enlace.pdf", "/pdf/carpeta/secreto.txt", "/pdf/C:%5cWindows%5cwin.ini", "/pdf/no-existe.pdf", "/pdf/",
                "/pdf/guias", "/pdf/PoliticasPrivacidad.pdf%00.txt",
            ];
            foreach (var attempt in attempts)
            {
                // TrimStart only removes the slash at the join with BaseUrl; the double slash
                // inside "/pdf//etc/passwd" stays. Uri collapses plain dot segments itself, so
                // "/pdf/../secreto.txt" is sent as "/secreto.txt".
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUrl + attempt.TrimStart('/'), UriKind.Absolute));
                using var response = await server.Http.SendAsync(request);
                var body = await response.Content.ReadAsStringAsync();
                // Kestrel itself turns some of these away (400); the rest find no such document (404).
                Assert.True(response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{attempt}: {response.StatusCode}");
                Assert.DoesNotContain("SECRETO", body, StringComparison.Ordinal);
            }
        }
        finally
        {
            // The folder link "carpeta" points back to this same folder; the recursive delete
            // removes the link without following it. The server has already been disposed when the
            // try block was left.
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// The rows cover parent steps, rooted names, Windows separators and drives, an empty segment
    /// and a NUL. A rooted name matters because Path.Combine drops the folder when its second
    /// argument is rooted: joined with "/etc/passwd" it returns just "/etc/passwd".
    /// </summary>
    [Theory]
    [InlineData("../secreto.txt")]
    [InlineData("guias/../../secreto.txt")]
    [InlineData("guias/..")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\secreto.txt")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("guias//x.pdf")]
    [InlineData("a.pdf\0")]
    public void Names_that_could_leave_the_folder_never_resolve(string name)
    {
        // Straight to the guard: HTTP clients and Kestrel normalise some of these before they arrive.
        var root = Directory.CreateTempSubdirectory("cuentas-ruta-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "guias"));
            File.WriteAllText(Path.Combine(root, "guias", "x.pdf"), "x");
            // The folder passed is root/guias, so "../secreto.txt" would point into root, outside
            // it. Null is the refusal.
            Assert.Null(Endpoints.DocumentEndpoints.Resolve(Path.Combine(root, "guias"), name));
            // The control case: without it, a Resolve that refused everything would pass.
            Assert.NotNull(Endpoints.DocumentEndpoints.Resolve(Path.Combine(root, "guias"), "x.pdf"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task Without_a_documents_folder_nothing_is_served_under_pdf()
    {
        await using var server = await TestServer.StartAsync();
        // The same address answers 200 in the test that sets DocumentsFolder, so only the missing
        // setting can account for the 404.
        using var response = await server.Http.GetAsync("/pdf/PoliticasPrivacidad.pdf");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
