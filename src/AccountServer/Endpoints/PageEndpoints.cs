/*
 * Serves two public HTML pages, one on how to order products and one on how to install the
 * application. Both are rendered while the routes are mapped, from the store and download
 * addresses in the settings, and the request handlers only send the finished text. Each page has a
 * variant without an address, which points the reader to a sales representative.
 */
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Pages;

namespace Halvoren.AccountServer.Endpoints;

/// <summary>The store page "/tienda" and the download page "/descarga" that the application links to.</summary>
internal static class PageEndpoints
{
    public static IEndpointRouteBuilder MapPageEndpoints(this IEndpointRouteBuilder routes)
    {
        // Read once here, so a later change to either address does not show until the routes are
        // mapped again, in practice at a restart.
        var settings = routes.ServiceProvider.GetRequiredService<AccountServerSettings>();
        var tienda = StorePage(settings.StoreUrl);
        var descarga = DownloadPage(settings.DownloadUrl);

        routes.MapGet("/tienda", context => HtmlPage.WriteAsync(context, StatusCodes.Status200OK, tienda));
        routes.MapGet("/descarga", context => HtmlPage.WriteAsync(context, StatusCodes.Status200OK, descarga));
        return routes;
    }

    /// <summary>
    /// The address affects two places, the ordering step and the element below the list, and both
    /// test it for null so that the text never mentions an online store without linking to it.
    /// </summary>
    private static string StorePage(string? storeUrl)
    {
        var pedido = storeUrl is null
            ? "Haga su pedido con su representante de ventas de Halvoren."
            : "Haga su pedido en la tienda en línea o con su representante de ventas de Halvoren.";
        // The address is encoded because it lands inside a quoted href, where a raw quotation mark
        // would end the attribute early.
        var boton = storeUrl is null
            ? "<p class=\"nota\">Su representante de ventas le indicará la forma de pago y el tiempo de entrega.</p>"
            : $"<a class=\"boton\" href=\"{HtmlPage.Encode(storeUrl)}\" rel=\"noopener\">Ir a la tienda en línea</a>";
        // The interpolated values go into the markup as they are, so anything taken from settings
        // must be encoded before this point; boton has to stay unencoded because it is an element
        // itself.
        return HtmlPage.Render("Tienda Halvoren",
            $"""
            <div class="tarjeta">
            <h2>Productos Halvoren para su consultorio</h2>
            <p>Los productos odontológicos de Halvoren que conoce en la aplicación están a la venta para profesionales
            de la salud bucal con cédula profesional vigente.</p>
            <ol>
            <li>Elija los productos que le interesan en la sección de vademécum de la aplicación.</li>
            <li>{pedido}</li>
            <li>Reciba su pedido en su consultorio.</li>
            </ol>
            {boton}
            </div>
            <div class="tarjeta">
            <h2>¿Tiene dudas?</h2>
            <p>Escríbanos desde la sección de contacto de la aplicación y le responderemos a la brevedad.</p>
            </div>
            """);
    }

    private static string DownloadPage(string? downloadUrl)
    {
        // Only this element depends on the address; the installation steps read the same with or
        // without it.
        var boton = downloadUrl is null
            ? "<p class=\"nota\">Pida el enlace de descarga a su representante de ventas de Halvoren.</p>"
            : $"<a class=\"boton\" href=\"{HtmlPage.Encode(downloadUrl)}\" rel=\"noopener\">Descargar la aplicación</a>";
        return HtmlPage.Render("Descargue Halvoren Odontología",
            $"""
            <div class="tarjeta">
            <h2>La aplicación para odontólogos</h2>
            <p>Contenido científico, vademécum, videos y modelos dentales en 3D que cobran vida con realidad aumentada
            sobre los materiales impresos de Halvoren.</p>
            <ol>
            <li>Descargue e instale la aplicación en su teléfono Android.</li>
            <li>Regístrese con su nombre, correo electrónico y cédula profesional.</li>
            <li>Apunte la cámara a los materiales impresos de Halvoren y explore los modelos.</li>
            </ol>
            {boton}
            </div>
            <div class="tarjeta">
            <h2>¿Ya tiene la aplicación?</h2>
            <p>Inicie sesión con su correo electrónico y contraseña para acceder a todo el contenido.</p>
            </div>
            """);
    }
}
