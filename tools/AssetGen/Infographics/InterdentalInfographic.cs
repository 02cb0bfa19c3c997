/*
 * Lays out the picture on cleaning between teeth: a floss card and an interdental brush card, each
 * under its heading, then two advice tiles. The card heights follow their text, and each returned
 * bottom becomes the running top for the next block. The two tiles then split what remains above
 * the footer.
 */
using Halvoren.AssetGen.Art;
using SkiaSharp;

namespace Halvoren.AssetGen.Infographics;

internal sealed class InterdentalInfographic : Infographic
{
    public override string FileName => "Infografia2.jpg";

    public override string Purpose => "Infografía para pacientes: hilo dental y cepillos interdentales";

    protected override string Title => "Limpieza entre los dientes";

    protected override string Subtitle => "El cepillo no alcanza los espacios entre los dientes: ahí empiezan muchas caries y la enfermedad de las encías.";

    protected override int Number => 2;

    protected override void DrawBody(Painter p, float top)
    {
        SectionTitle(p, "Hilo dental", top);
        // The 72 clears the section heading, which reports no height of its own. Extra or longer
        // items lower everything below this card.
        top = IllustratedListCard(p, top + 72f, Icons.Floss,
        [
            "Corta unos **45 cm** de hilo y enróllalo en los dedos medios; deja de 3 a 5 cm libres.",
            "Guíalo entre los dientes con un suave vaivén, **sin golpear** la encía.",
            "Curva el hilo en forma de **C** alrededor de cada diente y deslízalo de arriba abajo, un poco bajo la encía.",
            "Usa un **tramo limpio** de hilo en cada espacio.",
        ], 27f);

        top += 40f;
        SectionTitle(p, "Cepillos interdentales", top);
        top = IllustratedListCard(p, top + 72f, Icons.InterdentalBrush,
        [
            "Elige el tamaño que entre **sin forzar** y roce ambos dientes; tu dentista te dirá cuál.",
            "Introdúcelo con suavidad y muévelo **adentro y afuera** dos o tres veces.",
            "Enjuágalo al terminar y cámbialo cuando sus cerdas se deformen.",
        ], 27f);

        top += 34f;
        var bottom = FooterTop - 34f;
        var gap = 20f;
        // Equal shares after the gap: with top at 1526 each tile gets (1766 - 1526 - 20) / 2 =
        // 110. Longer lists above make both tiles shorter, and IconTile reduces their discs to
        // match.
        var h = (bottom - top - gap) / 2f;
        IconTile(p, new SKRect(Margin, top, Margin + ContentWidth, top + h), Icons.Moon,
            "**Una vez al día**, de preferencia por la noche, antes de cepillarte.", 28f, Ink.TealWash);
        // Ends on bottom itself, so the pair closes 34 above the footer.
        IconTile(p, new SKRect(Margin, top + h + gap, Margin + ContentWidth, bottom), c => Icons.Drop(c, Ink.Blood),
            "Un **sangrado leve** los primeros días es común; si dura más de una semana, consulta a tu dentista.", 28f, Ink.AccentLight);
    }
}
