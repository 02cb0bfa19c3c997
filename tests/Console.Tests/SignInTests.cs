/*
 * Drives the console's sign-in and its guards through a real browser: password and one-time code,
 * role limits, anti-forgery tokens and password changes. Each test makes its own staff accounts,
 * signs in through the forms and then tries what must be refused as well as what must work. Some
 * requests are posted outside the page's forms but with its cookies, and the stores are read
 * directly to show that a refusal wrote nothing.
 */
using Halvoren.AccountServer.Storage;
using Halvoren.Console.Tests.Support;
using Microsoft.Playwright;

namespace Halvoren.Console.Tests;

/// <summary>
/// The collection shares one server and one browser among its tests and runs them one after
/// another. Data stays between tests, so each uses its own addresses and compares counts with an
/// earlier reading, not with fixed totals.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class SignInTests(ConsoleRig rig)
{
    [BrowserFact]
    public async Task First_sign_in_enrols_the_code_by_QR_then_later_ones_ask_only_for_a_fresh_code()
    {
        var password = rig.AddStaff("ines@halvoren.mx", StaffRole.Admin);
        var page = await rig.NewPageAsync();

        await page.GotoAsync("/consola/tablero");
        await page.WaitForURLAsync("**/consola/entrar");
        await page.FillAsync("#correo", "ines@halvoren.mx");
        // Only the password is typed again after this refusal, so the test also relies on the form
        // keeping the address.
        await page.FillAsync("#contrasena", "no-es-la-clave");
        await page.ClickAsync("button[type=submit]");
        Assert.Contains("El correo o la contraseña no son correctos.", await page.InnerTextAsync("main"), StringComparison.Ordinal);

        await page.FillAsync("#contrasena", password);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync("**/consola/verificar");
        Assert.True(await page.IsVisibleAsync("img[alt^='Código QR']"));
        // The key is shown in groups, and the spaces must go before decoding. It is kept because
        // the second sign-in does not offer it again.
        var secret = OtpNet.Base32Encoding.ToBytes((await page.InnerTextAsync("#clave")).Replace(" ", "", StringComparison.Ordinal));

        // Before the code, no console page opens.
        await page.GotoAsync("/consola/dentistas");
        await page.WaitForURLAsync("**/consola/verificar");

        await page.FillAsync("#codigo", "000000");
        await page.ClickAsync("form button[type=submit]");
        Assert.Contains("El código no es correcto o ya se usó.", await page.InnerTextAsync("main"), StringComparison.Ordinal);

        // The instant is kept so that the very same code can be computed again later, whatever the
        // clock says by then.
        var usedAt = DateTime.UtcNow;
        await page.FillAsync("#codigo", ConsoleRig.Code(secret, usedAt));
        await page.ClickAsync("form button[type=submit]");
        await page.WaitForURLAsync("**/consola/tablero");
        Assert.Equal("Tablero", await page.InnerTextAsync("h1"));

        // Single also fails if the cookie is missing or set twice. HttpOnly keeps it from page
        // scripts, and Strict keeps it out of requests coming from other sites.
        var session = (await page.Context.CookiesAsync()).Single(c => c.Name == "consola");
        Assert.True(session.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, session.SameSite);

        await page.ClickAsync("text=Salir");
        await page.WaitForURLAsync("**/consola/entrar?aviso=salida");
        await page.GotoAsync("/consola/tablero");
        await page.WaitForURLAsync("**/consola/entrar**");

        // Second time: no QR code; the code already used does not pass again, the next one does.
        await page.FillAsync("#correo", "ines@halvoren.mx");
        await page.FillAsync("#contrasena", password);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync("**/consola/verificar");
        Assert.Equal(0, await page.Locator("img").CountAsync());
        // This recomputes the code that was accepted at the first sign-in; it must be refused even
        // if its 30 seconds are not over.
        await page.FillAsync("#codigo", ConsoleRig.Code(secret, usedAt));
        await page.ClickAsync("form button[type=submit]");
        Assert.Contains("El código no es correcto o ya se usó.", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        // Adding 30 seconds always lands in the next step: 12:00:10 becomes 12:00:40, past the
        // change at 12:00:30. The clock may not be there yet, so the server has to accept a code
        // one step early.
        await page.FillAsync("#codigo", ConsoleRig.Code(secret, usedAt.AddSeconds(30)));
        await page.ClickAsync("form button[type=submit]");
        await page.WaitForURLAsync("**/consola/tablero");

        // The audit page is open to this account because it is an admin; it must list the refusals
        // above as well as the successes.
        await page.GotoAsync("/consola/auditoria");
        var audit = await page.InnerTextAsync("#auditoria");
        foreach (var action in new[] { "Inicio de sesión rechazado", "Código rechazado", "Inicio de sesión", "Cierre de sesión" })
        {
            Assert.Contains(action, audit, StringComparison.Ordinal);
        }
    }

    [BrowserFact]
    public async Task Marketing_sees_no_staff_or_representatives_and_is_refused_when_it_goes_there()
    {
        var password = rig.AddStaff("mercadotecnia@halvoren.mx", StaffRole.Marketing);
        var page = await rig.NewPageAsync();
        await ConsoleRig.SignInAsync(page, "mercadotecnia@halvoren.mx", password);

        var nav = await page.InnerTextAsync("nav.principal");
        Assert.Contains("Notificaciones", nav, StringComparison.Ordinal);
        foreach (var hidden in new[] { "Representantes", "Personal", "Auditoría", "Correo" })
        {
            Assert.DoesNotContain(hidden, nav, StringComparison.Ordinal);
        }

        // A missing menu entry does not close a page, so each address is also opened directly.
        foreach (var path in new[] { "/consola/personal", "/consola/representantes", "/consola/auditoria", "/consola/correo" })
        {
            var response = await page.GotoAsync(path);
            Assert.Equal(403, response!.Status);
            Assert.Contains("Esta sección es solo para el personal de administración.", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        }

        // A form aimed at an admin route, with a valid token, is refused as well and changes nothing.
        var token = await page.GetAttributeAsync("input[name=_csrf]", "value");
        // Requests made through the page share its cookies, so this one is signed in. With no
        // redirects followed, the status is the server's first answer.
        var post = await page.APIRequest.PostAsync("/consola/representantes", new APIRequestContextOptions
        {
            Form = FormOf(page, ("_csrf", token!), ("accion", "agregar"), ("numero", "M77"), ("nombre", "No debe existir")),
            MaxRedirects = 0,
        });
        Assert.Equal(403, post.Status);
        Assert.Null(rig.Service<RepresentativeStore>().Find("M77"));
    }

    [BrowserFact]
    public async Task A_form_posted_without_its_anti_forgery_token_is_refused_and_writes_nothing()
    {
        var password = rig.AddStaff("token@halvoren.mx", StaffRole.Admin);
        var page = await rig.NewPageAsync();
        await ConsoleRig.SignInAsync(page, "token@halvoren.mx", password);
        // Taken before either attempt, so the one comparison at the end covers both refused posts.
        var before = rig.Service<ConsoleNotificationStore>().Page(0, 1000).Total;

        await page.GotoAsync("/consola/notificaciones");
        await page.FillAsync("#titulo", "Sin token");
        await page.FillAsync("#texto", "No debe enviarse.");
        // The hidden field is removed from the live form, and the button is then clicked as usual,
        // so the token is the only thing missing.
        await page.EvalOnSelectorAsync("form[action='/consola/notificaciones'] input[name=_csrf]", "e => e.remove()");
        // Waiting starts before the click so that the answer cannot be missed, and the filter
        // picks the form's own POST among the page's requests.
        var response = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("button[value=enviar]"), r => r.Request.Method == "POST");
        Assert.Equal(400, response.Status);
        Assert.Contains("El formulario venció o no es válido.", await page.InnerTextAsync("main"), StringComparison.Ordinal);

        // A token from another session does not pass either.
        var other = await rig.NewPageAsync();
        // The second page has its own browser context, so this token is a genuine one that belongs
        // to another session.
        await ConsoleRig.SignInAsync(other, "token2@halvoren.mx", rig.AddStaff("token2@halvoren.mx", StaffRole.Admin));
        var foreignToken = await other.GetAttributeAsync("input[name=_csrf]", "value");
        var post = await page.APIRequest.PostAsync("/consola/notificaciones", new APIRequestContextOptions
        {
            Form = FormOf(page, ("_csrf", foreignToken!), ("titulo", "Ajeno"), ("texto", "No debe enviarse."), ("cuando", "ahora"), ("accion", "enviar")),
            MaxRedirects = 0,
        });
        Assert.Equal(400, post.Status);
        Assert.Equal(before, rig.Service<ConsoleNotificationStore>().Page(0, 1000).Total);
    }

    [BrowserFact]
    public async Task A_staff_member_changes_their_password_from_the_bar_and_their_other_browser_is_signed_out()
    {
        const string email = "cambia@halvoren.mx";
        var password = rig.AddStaff(email, StaffRole.Marketing);
        var page = await rig.NewPageAsync();
        // The secret is needed again below, as the second browser must give a code for the same
        // account.
        var secret = await ConsoleRig.SignInAsync(page, email, password);
        var other = await rig.NewPageAsync(800, 1200);
        // The account is enrolled by now, so the rig's helper would wait in vain for the key; this
        // one stops at the code page.
        await SignInWithPasswordAsync(other, email, password);
        await other.FillAsync("#codigo", ConsoleRig.Code(secret, DateTime.UtcNow.AddSeconds(30))); // the next step: each code passes once
        await other.ClickAsync("form button[type=submit]");
        await other.WaitForURLAsync("**/consola/tablero");

        await page.ClickAsync(".cuenta a");
        await page.WaitForURLAsync("**/consola/cuenta");
        const string fresh = "una-frase-nueva-y-larga";
        await page.FillAsync("#actual", "no-es-la-actual-larga");
        await page.FillAsync("#nueva", fresh);
        await page.FillAsync("#repetida", fresh);
        await page.ClickAsync("main button[type=submit]");
        Assert.Contains("La contraseña actual no es correcta.", await page.InnerTextAsync("main"), StringComparison.Ordinal);

        // All three fields are filled again, so this attempt does not depend on what the refused
        // form kept.
        await page.FillAsync("#actual", password);
        await page.FillAsync("#nueva", fresh);
        await page.FillAsync("#repetida", fresh);
        await page.ClickAsync("main button[type=submit]");
        await page.WaitForURLAsync("**/consola/cuenta?aviso=contrasena");
        Assert.Contains("Su contraseña cambió.", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        // The browser that made the change stays signed in; only the other one has to start again.
        await page.GotoAsync("/consola/tablero");
        Assert.Equal("Tablero", await page.InnerTextAsync("h1"));

        // The session of the other browser is refused at its next request, with a notice that
        // differs from the one after signing out.
        await other.GotoAsync("/consola/tablero");
        await other.WaitForURLAsync("**/consola/entrar?aviso=vencida");
        await other.FillAsync("#correo", email);
        await other.FillAsync("#contrasena", password);
        await other.ClickAsync("button[type=submit]");
        Assert.Contains("El correo o la contraseña no son correctos.", await other.InnerTextAsync("main"), StringComparison.Ordinal);
        // Reaching the code page is the proof that the new password works, because the helper
        // waits for that address.
        await SignInWithPasswordAsync(other, email, fresh);
    }

    /// <summary>
    /// Covers the password step only and leaves the page waiting for the code, which the caller
    /// supplies if it needs to go further.
    /// </summary>
    private static async Task SignInWithPasswordAsync(IPage page, string email, string password)
    {
        await page.GotoAsync("/consola/entrar");
        await page.FillAsync("#correo", email);
        await page.FillAsync("#contrasena", password);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync("**/consola/verificar");
    }

    /// <summary>
    /// Set replaces a field of the same name, so if a name is given twice the last value is the one
    /// posted.
    /// </summary>
    internal static IFormData FormOf(IPage page, params (string Name, string Value)[] fields)
    {
        var form = page.APIRequest.CreateFormData();
        foreach (var (name, value) in fields)
        {
            form.Set(name, value);
        }

        return form;
    }
}
