/*
 * Holds the console's whole style sheet as a constant string, together with the address it is
 * served under. ConsolePage.Render links to that address from every page, and its markup carries
 * the class names the rules select. The colours are variables in :root, so a change of palette
 * starts there, though some tints and borders are written out in the rules that use them. The
 * general rules come first, and the blocks for wide screens, narrow screens and print come last
 * and override them.
 */
namespace Halvoren.AccountServer.Consola;

/// <summary>
/// The console's style sheet, served as a file of its own (the content security policy allows no
/// inline styles). Laptop and tablet widths, and a print layout without navigation or forms.
/// </summary>
internal static class ConsoleStyle
{
    /// <summary>
    /// Render links here even when there is no signed-in user, so the address has to answer without
    /// a session or those pages appear unstyled. It must stay on the console's own origin, because
    /// the content security policy accepts styles only from 'self'. The prefix repeats
    /// ConsolePage.Root, and the two must change together.
    /// </summary>
    public const string Path = "/consola/consola.css";

    /// <summary>
    /// Class names are shared with markup built in C#: Notice joins "aviso" with its kind, so a new
    /// kind needs a rule such as .aviso.info. The media blocks must stay last, since at equal
    /// specificity the later rule wins. Print needs !important because form.filtros sets display:
    /// flex with a more specific selector than plain form; .fila-error td needs it to beat the
    /// striping of even rows. Print also lifts the 360px height of .tabla.larga, so long tables
    /// come out whole. The string is not interpolated, so braces are written singly.
    /// </summary>
    public const string Css =
        """
        :root { --marca: #0b6e8a; --marca-oscura: #084f63; --marca-clara: #e3f1f6; --fondo: #f3f7f9; --texto: #1d2b33; --suave: #5b6b74;
                --borde: #d5e1e7; --error: #b3261e; --ok: #1e7d3c; --aviso: #8a5a00; }
        * { box-sizing: border-box; }
        html { font-size: 15px; }
        body { margin: 0; font-family: "Segoe UI", Roboto, "Helvetica Neue", Arial, sans-serif; background: var(--fondo); color: var(--texto); line-height: 1.45; }
        a { color: var(--marca); }
        .barra { background: linear-gradient(135deg, var(--marca), var(--marca-oscura)); color: #fff; }
        .barra-interior { max-width: 1240px; margin: 0 auto; padding: 10px 20px; display: flex; flex-wrap: wrap; align-items: center; gap: 8px 18px; }
        .marca { font-weight: 700; letter-spacing: .08em; text-transform: uppercase; font-size: 14px; white-space: nowrap; }
        .marca span { font-weight: 400; opacity: .8; letter-spacing: .02em; text-transform: none; margin-left: 6px; }
        nav.principal { display: flex; flex-wrap: wrap; gap: 2px; flex: 0 1 auto; }
        nav.principal a { color: #fff; text-decoration: none; padding: 7px 9px; border-radius: 8px; font-size: 14px; opacity: .9; }
        nav.principal a:hover { background: rgba(255,255,255,.14); opacity: 1; }
        nav.principal a.actual { background: rgba(255,255,255,.22); opacity: 1; font-weight: 600; }
        .cuenta { display: flex; align-items: center; gap: 10px; font-size: 13px; margin-left: auto; }
        .cuenta form { margin: 0; }
        .cuenta a { color: #fff; }
        .cuenta button { background: rgba(255,255,255,.16); color: #fff; border: 1px solid rgba(255,255,255,.4); padding: 5px 12px; border-radius: 8px; cursor: pointer; font-size: 13px; }
        .rol { background: rgba(255,255,255,.2); border-radius: 999px; padding: 2px 9px; font-size: 12px; }
        main { max-width: 1240px; margin: 0 auto; padding: 22px 20px 40px; }
        h1 { font-size: 24px; margin: 0 0 6px; color: var(--marca-oscura); }
        h2 { font-size: 18px; margin: 0 0 12px; color: var(--marca-oscura); }
        h3 { font-size: 15px; margin: 16px 0 8px; }
        .subtitulo { color: var(--suave); margin: 0 0 18px; }
        .tarjeta { background: #fff; border: 1px solid var(--borde); border-radius: 12px; padding: 18px 20px; margin-bottom: 18px; }
        .rejilla { display: grid; grid-template-columns: repeat(auto-fit, minmax(320px, 1fr)); gap: 18px; }
        .rejilla > .tarjeta { margin-bottom: 0; }
        .cifras { display: grid; grid-template-columns: repeat(auto-fit, minmax(170px, 1fr)); gap: 14px; margin-bottom: 18px; }
        .cifra { background: #fff; border: 1px solid var(--borde); border-radius: 12px; padding: 14px 16px; }
        .cifra .valor { font-size: 26px; font-weight: 700; color: var(--marca-oscura); }
        .cifra .etiqueta { color: var(--suave); font-size: 13px; }
        .encabezado-tarjeta { display: flex; flex-wrap: wrap; justify-content: space-between; align-items: baseline; gap: 8px; }
        .encabezado-tarjeta a { font-size: 13px; }
        .tabla { overflow-x: auto; }
        .tabla.larga { max-height: 360px; overflow-y: auto; border: 1px solid var(--borde); border-radius: 8px; }
        .tabla.larga th { position: sticky; top: 0; z-index: 1; }
        table { border-collapse: collapse; width: 100%; font-size: 14px; }
        th, td { text-align: left; padding: 7px 10px; border-bottom: 1px solid var(--borde); vertical-align: top; }
        th { background: var(--marca-clara); color: var(--marca-oscura); font-weight: 600; white-space: nowrap; }
        td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
        tbody tr:nth-child(even) td { background: #f9fbfc; }
        caption { text-align: left; font-weight: 600; padding-bottom: 6px; }
        form.filtros { display: flex; flex-wrap: wrap; gap: 12px; align-items: flex-end; }
        form.filtros .campo { margin: 0; }
        form.filtros input[type=search] { min-width: 300px; }
        .campo { margin-bottom: 14px; }
        .campo label { display: block; font-weight: 600; font-size: 14px; margin-bottom: 4px; }
        .campo .ayuda { color: var(--suave); font-size: 13px; margin-top: 3px; }
        input[type=text], input[type=email], input[type=password], input[type=date], input[type=datetime-local], input[type=url], input[type=search], select, textarea {
            font: inherit; padding: 8px 10px; border: 1px solid #b9cad3; border-radius: 8px; background: #fff; color: var(--texto); max-width: 100%; }
        input[type=text], input[type=email], input[type=password], input[type=url], textarea { width: 100%; }
        textarea { min-height: 110px; resize: vertical; }
        input:focus, select:focus, textarea:focus { outline: 2px solid var(--marca); outline-offset: 1px; }
        button, .boton { display: inline-block; font: inherit; font-weight: 600; padding: 8px 16px; border-radius: 8px; border: 1px solid var(--marca);
                         background: var(--marca); color: #fff; cursor: pointer; text-decoration: none; }
        button:hover, .boton:hover { background: var(--marca-oscura); }
        button.secundario, .boton.secundario { background: #fff; color: var(--marca); }
        button.peligro { background: var(--error); border-color: var(--error); }
        .acciones { display: flex; flex-wrap: wrap; gap: 10px; align-items: center; margin-top: 6px; }
        .acciones form { margin: 0; }
        td button, td .boton { padding: 4px 10px; font-size: 13px; }
        td .acciones { margin-top: 0; gap: 6px; }
        .aviso { padding: 10px 14px; border-radius: 8px; margin-bottom: 16px; border: 1px solid transparent; }
        .aviso.error { background: #fdecea; color: var(--error); border-color: #f4c7c3; }
        .aviso.ok { background: #e7f5ec; color: var(--ok); border-color: #bfe3cb; }
        .aviso.info { background: var(--marca-clara); color: var(--marca-oscura); }
        .aviso ul { margin: 6px 0 0; padding-left: 20px; }
        .estado { display: inline-block; padding: 1px 8px; border-radius: 999px; font-size: 12px; font-weight: 600; background: #e8eef1; color: var(--suave); white-space: nowrap; }
        .estado.activo, .estado.enviada, .estado.enviado { background: #e7f5ec; color: var(--ok); }
        .estado.inactivo, .estado.cancelada, .estado.fallido, .estado.deshabilitada { background: #fdecea; color: var(--error); }
        .estado.programada { background: #fff4dc; color: var(--aviso); }
        .fila-error td { background: #fff3f2 !important; }
        .nota { color: var(--suave); font-size: 13px; }
        .paginas { display: flex; gap: 10px; align-items: center; margin-top: 12px; font-size: 14px; }
        dl.ficha { display: grid; grid-template-columns: max-content 1fr; gap: 6px 18px; margin: 0; }
        dl.ficha dt { color: var(--suave); }
        dl.ficha dd { margin: 0; font-weight: 600; overflow-wrap: anywhere; }
        .grafica svg { width: 100%; height: auto; display: block; }
        .grafica.ranking svg { max-width: 560px; }
        .grafica .eje { stroke: #8aa0ab; stroke-width: 1; }
        .grafica .guia { stroke: #e3eaee; stroke-width: 1; }
        .grafica text { font-size: 11px; fill: #44555e; font-family: inherit; }
        .grafica .titulo-eje { font-size: 11px; fill: #5b6b74; }
        .leyenda { display: flex; flex-wrap: wrap; gap: 6px 14px; font-size: 12px; color: var(--suave); margin-top: 6px; }
        .leyenda svg { vertical-align: -1px; margin-right: 4px; }
        .qr { display: flex; flex-wrap: wrap; gap: 20px; align-items: center; }
        .qr img { width: 220px; height: 220px; image-rendering: pixelated; border: 1px solid var(--borde); border-radius: 8px; }
        .secreto { font-family: ui-monospace, "DejaVu Sans Mono", monospace; font-size: 16px; letter-spacing: .05em; background: var(--marca-clara); padding: 6px 10px; border-radius: 6px; display: inline-block; }
        .entrada { max-width: 520px; margin: 40px auto; }
        .entrada .tarjeta { padding: 26px 28px; }
        .vistas { display: grid; grid-template-columns: repeat(auto-fit, minmax(300px, 1fr)); gap: 18px; }
        .escritorio { background: #2b2f33; border-radius: 10px; padding: 16px; }
        .globo { background: #f6f6f6; border-radius: 10px; padding: 12px 14px; box-shadow: 0 4px 14px rgba(0,0,0,.35); max-width: 360px; margin-left: auto; }
        .globo .app { font-size: 12px; color: #666; margin-bottom: 4px; }
        .globo .t { font-weight: 700; }
        .globo .x { font-size: 13px; color: #333; white-space: pre-line; overflow-wrap: anywhere; }
        .ventana { background: #dfe8ec; border-radius: 18px; padding: 14px; max-width: 300px; margin: 0 auto; min-height: 220px; border: 6px solid #1d2b33; }
        .banner { background: #fff; border-radius: 12px; padding: 10px 12px; box-shadow: 0 4px 12px rgba(11,110,138,.25); border-left: 5px solid var(--marca); }
        .banner .t { font-weight: 700; font-size: 14px; overflow-wrap: anywhere; }
        .banner .x { font-size: 13px; overflow-wrap: anywhere; white-space: pre-line; }
        .enlace { font-size: 12px; color: var(--suave); margin-top: 6px; overflow-wrap: anywhere; }
        .solo-imprimir { display: none; }
        .pie { color: var(--suave); font-size: 12px; text-align: center; padding: 10px 0 24px; }
        @media (min-width: 1100px) {
            .barra-interior { flex-wrap: nowrap; }
            nav.principal { flex-shrink: 0; flex-wrap: nowrap; }
            .cuenta { min-width: 0; }
            .cuenta > span:first-child { overflow: hidden; text-overflow: ellipsis; white-space: nowrap; }
        }
        @media (max-width: 820px) {
            .barra-interior { padding: 10px 14px; }
            main { padding: 16px 14px 32px; }
            .rejilla { grid-template-columns: 1fr; }
        }
        @media print {
            .barra, form, button, .paginas, .no-imprimir { display: none !important; }
            .solo-imprimir { display: inline; }
            .tabla.larga { max-height: none; overflow: visible; border: 0; }
            table { font-size: 10px; }
            th, td { padding: 3px 5px; }
            th { white-space: normal; }
            body { background: #fff; }
            main { max-width: none; padding: 0; }
            .tarjeta, .cifra { border: 1px solid #999; break-inside: avoid; }
            a { color: inherit; text-decoration: none; }
        }
        """;
}
