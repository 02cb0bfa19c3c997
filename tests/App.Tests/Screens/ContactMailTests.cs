/*
 * Checks how mail text is escaped, first through the escaping function alone and then through the
 * contact form, whose finished mailto link is read from the URLs the rig's device recorded.
 */
using Halvoren.App.Screens;

namespace Halvoren.App.Tests.Screens;

[Collection(ScreenRig.Collection)]
public sealed class ContactMailTests
{
    /// <summary>
    /// Text is escaped per UTF-8 byte in lower-case hex: ñ becomes %c3%b1 and the tooth four
    /// escapes. Letters, digits and -_.~*() pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Consulta sobre producto", "Consulta%20sobre%20producto")]
    [InlineData("Dosis 1+1", "Dosis%201%2b1")]
    [InlineData("Línea 1\nLínea 2\r\n", "L%c3%adnea%201%0aL%c3%adnea%202%0d%0a")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("abcXYZ019-_.~*()", "abcXYZ019-_.~*()")]
    [InlineData("a\tb\u007f", "a%09b%7f")]
    [InlineData("🦷 ñ", "%f0%9f%a6%b7%20%c3%b1")]
    public void Subject_and_body_are_escaped_byte_by_byte(string text, string escaped) =>
        Assert.Equal(escaped, MailHandler.EscapeURLFunction(text));

    [Fact]
    public void The_contact_form_opens_a_mailto_link_to_the_contact_mailbox_once_subject_and_body_are_typed()
    {
        using var rig = ScreenRig.Start("MenuPrincipal");
        const string card = "Canvas/PanelCuenta/Cuerpo/Scroll/Contenido/Contacto/";
        // Both fields are needed, and emptying the subject disables the button again. In this raw
        // string \n is two characters; the expected %0a shows that the script runner turns them
        // into a line break.
        var (exit, errors) = rig.Run($"""
            tap Canvas/Paneles/MenuGral/MiCuenta
            wait 0.4
            expect-interactable {card}EnviarCorreo false
            type {card}Asunto "Muestras de barniz"
            expect-interactable {card}EnviarCorreo false
            type {card}Mensaje "Hola:\nSolicito 2+ muestras."
            expect-interactable {card}EnviarCorreo true
            tap {card}EnviarCorreo
            type {card}Asunto ""
            expect-interactable {card}EnviarCorreo false
            """);
        Assert.True(exit == 0, errors);
        Assert.Equal(["mailto:" + ScreenRig.Mailbox + "?subject=Muestras%20de%20barniz&body=Hola%3a%0aSolicito%202%2b%20muestras."], rig.App.Device.OpenedUrls);
    }
}
