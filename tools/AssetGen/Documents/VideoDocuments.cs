/*
 * Holds the written companions to two patient videos, one on brushing and one on periodontal
 * disease, as static DocumentContent values. Both follow one layout: the shared notice, a summary,
 * a two-column fact table, key messages and then the narration script as a run of Scene blocks.
 * The facts in the table and the time ranges in the scenes are separate literals that nothing here
 * reconciles, so they have to be kept in step by hand. Both values are created when the class
 * initialises and are then returned unchanged on each read. Unlike the patient handouts, these
 * bodies end with the last scene, without a closing reminder.
 */
using Halvoren.AssetGen.Pdf;

namespace Halvoren.AssetGen.Documents;

/// <summary>The narration script and summary of each patient video, shared from the video section.</summary>
internal static class VideoDocuments
{
    /// <summary>
    /// Runs Catalog.SampleNotice on each read, so the two documents make one call each while the
    /// class initialises. Its sentence calls the text a «guion», which is why this class has its
    /// own version and does not reuse the handouts' notice. Since the property is computed and not
    /// stored, it returns a usable block wherever it stands in the class. An initialised property
    /// would have to stay above Brushing and Periodontal, because static initialisers run in
    /// textual order and a later one would still be null when the bodies are assembled.
    /// </summary>
    private static Callout Notice => Catalog.SampleNotice("Este guion es un texto de muestra preparado para la aplicación.");

    /// <summary>
    /// Scene takes four strings: time range, scene title, what is on screen and what the narrator
    /// says. Mixing up the last two compiles without complaint. Each range starts where the
    /// previous one ends, and the lengths are 15, 20, 20, 25, 25, 20 and 25 seconds, 150 in total.
    /// That matches both the final 02:30 and the duration given in the table. Lengthening a scene
    /// therefore means shifting the later ranges and editing the table. The brushing angle is
    /// written as 45° in the summary, key messages and visuals but spelled out in words in the
    /// narration, so a search for the digits misses it.
    /// </summary>
    public static DocumentContent Brushing { get; } = new(
        "Video_Cepillado.pdf",
        "Video para pacientes",
        "Video: técnica de cepillado",
        "Resumen y guion de narración del video para pacientes sobre el cepillado y la limpieza entre los dientes.",
        "Video: técnica de cepillado",
        [
            Notice,
            new Heading("Resumen"),
            new Para("El video muestra, con animaciones de una boca en 3D, cómo retirar la placa bacteriana con el cepillo y con el hilo dental. Explica por qué la placa causa caries e inflamación de las encías, enseña la técnica de cepillado con el cepillo inclinado a 45° hacia la encía y termina con una rutina diaria fácil de recordar. Está pensado para verse con el paciente en la consulta o para enviárselo después."),
            new Table(
                ["Ficha", "Detalle"],
                [
                    ["Duración aproximada", "2 minutos 30 segundos."],
                    ["Público", "Pacientes adolescentes y adultos."],
                    ["Formato", "Horizontal, con narración en español y subtítulos."],
                ],
                [0.3f, 0.7f]),

            new Heading("Mensajes clave"),
            new Bullets([
                "Cepíllate dos veces al día durante dos minutos, con pasta con flúor.",
                "Inclina el cepillo a 45° hacia la encía y usa movimientos cortos y suaves.",
                "Limpia todas las caras de cada diente y también la lengua.",
                "Limpia entre tus dientes una vez al día.",
                "Escupe la pasta sin enjuagarte y cambia tu cepillo cada tres meses.",
            ]),

            new Heading("Guion"),
            new Scene("00:00–00:15", "Apertura", "Una sonrisa en primer plano; aparece el logotipo de Halvoren Odontología.", "Una sonrisa sana empieza con un hábito sencillo: cepillarte bien. En dos minutos te mostramos cómo."),
            new Scene("00:15–00:35", "¿Qué es la placa?", "Acercamiento a la superficie de un diente; una capa amarillenta cubre el borde de la encía.", "Todos los días se forma sobre tus dientes una capa de bacterias llamada placa. Si no la retiras, produce ácidos que causan caries e inflama tus encías."),
            new Scene("00:35–00:55", "Lo que necesitas", "Cepillo de cerdas suaves, pasta con flúor y una porción del tamaño de un chícharo.", "Usa un cepillo de cerdas suaves y una pasta con flúor. Basta con una cantidad del tamaño de un chícharo."),
            new Scene("00:55–01:20", "El ángulo correcto", "Corte lateral de un diente; el cepillo se inclina a 45° hacia la encía y aparece el ángulo marcado.", "Apoya el cepillo donde el diente se une con la encía, con las cerdas inclinadas a cuarenta y cinco grados. Ahí es donde más placa se acumula."),
            new Scene("01:20–01:45", "Movimientos y orden", "Vista de la arcada; el cepillo recorre las caras externas, las internas y las de masticación con flechas de movimiento.", "Haz movimientos cortos y suaves, de uno o dos dientes a la vez. Sigue un orden: caras externas, internas y, al final, las que usas para masticar. En la cara interna de los dientes de enfrente, coloca el cepillo en vertical."),
            new Scene("01:45–02:05", "Entre los dientes", "El hilo dental forma una «C» alrededor de un diente; después, un cepillo interdental entra en un espacio más amplio.", "El cepillo no llega entre los dientes. Una vez al día, usa hilo dental o cepillos interdentales, curvando el hilo alrededor de cada diente."),
            new Scene("02:05–02:30", "Tu rutina", "Reloj con dos minutos, calendario con el cambio de cepillo y el mensaje final en pantalla.", "Dos veces al día, dos minutos. Escupe la pasta sin enjuagarte, cambia tu cepillo cada tres meses y visita a tu dentista con regularidad. Tu sonrisa te lo agradecerá."),
        ]);

    /// <summary>
    /// Same layout as Brushing, with the scene order following the disease: healthy gum,
    /// gingivitis, periodontitis, then warning signs, treatment and maintenance. The ranges are
    /// contiguous again, with lengths of 20, 25, 30, 35, 25, 30 and 15 seconds. They add up to 180,
    /// which agrees with the closing 03:00 and the three minutes in the table. The claim that
    /// gingivitis can be reversed and periodontitis only controlled is also made in the gingivitis
    /// handout, so medical edits should cover both. In the table, each row has two cells to match
    /// the two headers, and the two width fractions, 0.3 and 0.7, add up to 1.
    /// </summary>
    public static DocumentContent Periodontal { get; } = new(
        "Video_Periodontal.pdf",
        "Video para pacientes",
        "Video: la enfermedad periodontal",
        "Resumen y guion de narración del video para pacientes sobre la gingivitis, la periodontitis y su prevención.",
        "Video: la enfermedad periodontal",
        [
            Notice,
            new Heading("Resumen"),
            new Para("El video explica, con modelos 3D de un diente y de los tejidos que lo sostienen, cómo avanza la enfermedad de las encías: de una encía sana a la gingivitis y, si no se trata, a la periodontitis. Muestra las señales de alerta, aclara qué daño es reversible y cuál no, y presenta el tratamiento y el mantenimiento como la manera de conservar los dientes. Acompaña la explicación del dentista y los modelos del visor de realidad aumentada."),
            new Table(
                ["Ficha", "Detalle"],
                [
                    ["Duración aproximada", "3 minutos."],
                    ["Público", "Pacientes adultos, en especial con gingivitis, periodontitis o factores de riesgo como tabaquismo o diabetes."],
                    ["Formato", "Horizontal, con narración en español y subtítulos."],
                ],
                [0.3f, 0.7f]),

            new Heading("Mensajes clave"),
            new Bullets([
                "Las encías que sangran no son normales: es la señal más temprana de la enfermedad.",
                "La gingivitis es reversible con limpieza profesional y buena higiene diaria.",
                "La periodontitis destruye el hueso que sostiene los dientes; el daño no se revierte, pero se controla.",
                "Fumar y la diabetes no controlada empeoran la enfermedad.",
                "Las citas de mantenimiento son parte del tratamiento.",
            ]),

            new Heading("Guion"),
            new Scene("00:00–00:20", "Apertura", "Modelo 3D de un diente que gira; aparece el título del video.", "Tus dientes están sostenidos por la encía y por el hueso. Cuando esos tejidos enferman, los dientes pueden perderse, aunque no tengan caries."),
            new Scene("00:20–00:45", "Una encía sana", "Corte del periodonto: encía rosa y firme, ligamento y hueso a su nivel normal.", "Una encía sana es de color rosa pálido, firme y no sangra. Debajo, el hueso y el ligamento sujetan cada diente con firmeza."),
            new Scene("00:45–01:15", "Gingivitis", "La placa se acumula en el borde; la encía se enrojece, se hincha y aparecen gotas de sangre.", "Cuando la placa se acumula, la encía se inflama: se pone roja, se hincha y sangra al cepillarte. Es la gingivitis. La buena noticia es que, en esta etapa, el daño es reversible."),
            new Scene("01:15–01:50", "Periodontitis", "La inflamación avanza: se forma una bolsa, aparece sarro bajo la encía y el nivel del hueso baja.", "Si no se trata, la inflamación avanza hacia el hueso. Se forman bolsas entre la encía y el diente, el hueso se destruye y la encía se retrae. Es la periodontitis, y puede aflojar los dientes."),
            new Scene("01:50–02:15", "Señales de alerta y riesgos", "Lista animada de señales: sangrado, mal aliento, encías retraídas, dientes flojos; iconos de cigarro y de glucómetro.", "Pon atención a estas señales: sangrado, mal aliento persistente, encías retraídas o dientes flojos. Fumar y tener la diabetes mal controlada aumentan el riesgo."),
            new Scene("02:15–02:45", "El tratamiento", "El dentista retira el sarro por encima y por debajo de la encía; la encía se desinflama.", "Tu dentista puede detener la enfermedad: retira la placa y el sarro, incluso por debajo de la encía, y te enseña a mantener tus dientes limpios. En algunos casos se necesita un tratamiento adicional."),
            new Scene("02:45–03:00", "Mantenimiento", "Calendario con citas de control y una sonrisa sana al final.", "Después del tratamiento, acude a tus citas de mantenimiento, cepíllate dos veces al día y limpia entre tus dientes. Así conservarás tu sonrisa por muchos años."),
        ]);
}
