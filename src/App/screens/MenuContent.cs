/*
 * Holds the Spanish texts of the main menu's content panels as constants and lists of records,
 * with no behaviour of its own. The Fill methods of MenuPanels walk each list in order and build
 * one card, or one licence entry, per record, so the order here is the order on screen. Where a
 * record has an Id, it becomes the name of its card's node, and some cards are looked up again by
 * it, so an Id must be unique within its list. Document fields hold bare file names; for articles
 * and patient documents DocumentLinks.Pdf turns them into an address when a button is pressed.
 */
namespace Halvoren.App.Screens;

/// <summary>A review article of the scientific content panel, kept as a PDF on the document host.</summary>
public sealed record Articulo(string Id, string Area, string Lectura, string Titulo, string Resumen, string Pdf, int? DiaDeSalida = null, int? MesDeSalida = null);

/// <summary>A product monograph of the vademecum.</summary>
public sealed record Monografia(string Id, string Nombre, string PrincipioActivo, string Presentacion, string Indicaciones, string Dosis, string Contraindicaciones);

/// <summary>A clip of the video panel; <see cref="Numero"/> is its index in the player's list of clips.</summary>
public sealed record VideoClip(string Id, int Numero, string Titulo, string Duracion, string Descripcion, string Documento);

/// <summary>A third-party component shipped with the application, and its licence.</summary>
public sealed record Licencia(string Componente, string Tipo, string Uso);

/// <summary>A patient-information document of the patient care panel.</summary>
public sealed record DocumentoPaciente(string Id, string Titulo, string Descripcion, string Pdf);

/// <summary>A product of the purchases panel.</summary>
public sealed record Producto(string Id, string Nombre, string Presentacion, string Descripcion);

/// <summary>The texts of the main menu's content panels, written for dentists.</summary>
public static class MenuContent
{
    /// <summary>
    /// FillScientific takes the second entry, Articulos[1], as the target of the scroll arrow, so
    /// with fewer than two entries building the panel throws. The first six arguments are all
    /// strings, so swapping two of them still compiles. A card is held back only when both
    /// DiaDeSalida and MesDeSalida are given: the last article has 15 and 3, so its card waits for
    /// 15 March, while the others leave both null and get no date check. No year is stored.
    /// </summary>
    public static readonly IReadOnlyList<Articulo> Articulos =
    [
        new("Articulo_Periodontitis", "Periodoncia", "12 min de lectura",
            "Periodontitis: clasificación por estadios y grados, y tratamiento por pasos",
            "La clasificación de 2017 ordena la periodontitis por su gravedad y complejidad (estadios I a IV) y por su ritmo de progresión (grados A a C). Se resume la guía clínica S3 de la Federación Europea de Periodoncia: control de placa y de factores de riesgo, instrumentación subgingival, cirugía cuando persisten bolsas profundas y terapia de mantenimiento.",
            "Articulo_Periodontitis.pdf"),
        new("Articulo_Caries", "Cariología", "10 min de lectura",
            "Caries dental: detección, riesgo y manejo de mínima intervención",
            "De la lesión inicial a la cavitada: detección y registro con ICDAS, valoración de la actividad y del riesgo del paciente, medidas no operatorias (flúor, selladores, control de la dieta) y remoción selectiva del tejido cariado para conservar estructura y vitalidad pulpar.",
            "Articulo_Caries.pdf"),
        new("Articulo_Hipersensibilidad", "Operatoria", "8 min de lectura",
            "Hipersensibilidad dentinaria: diagnóstico diferencial y tratamiento",
            "La teoría hidrodinámica explica el dolor breve y agudo ante estímulos térmicos, táctiles u osmóticos sobre dentina expuesta. Se revisan los factores predisponentes, cómo descartar otras causas de dolor y las opciones en casa y en el consultorio: nitrato de potasio, fluoruros, agentes oclusivos y adhesivos.",
            "Articulo_Hipersensibilidad.pdf", DiaDeSalida: 15, MesDeSalida: 3),
    ];

    /// <summary>
    /// Shown by FillVademecum in a notice card above the first monograph. The text calls the
    /// entries of Monografias sample content, and so does the notice's title, which is written in
    /// FillVademecum, so the three have to change together once official texts go in.
    /// </summary>
    public const string AvisoVademecum =
        "Las monografías de esta sección son contenido de muestra, preparado para la aplicación mientras Halvoren entrega sus fichas oficiales. Antes de prescribir, consulte la información para prescribir autorizada de cada producto.";

    /// <summary>
    /// Each text after Nombre is printed under a label fixed in FillVademecum, so argument order
    /// decides the label: swapping the indications and the dose would compile and show the dose
    /// under "Indicaciones". The ppm figures follow from the salt: sodium fluoride is about 45 %
    /// fluoride by weight, so 5 % gives about 22 600 ppm and 0.24 % about 1 100 ppm. Change a
    /// percentage and its ppm together.
    /// </summary>
    public static readonly IReadOnlyList<Monografia> Monografias =
    [
        new("Clorhexidina", "Halvoren Clorhexidina 0.12 %",
            "Gluconato de clorhexidina 0.12 %.",
            "Enjuague bucal, frasco de 250 mL.",
            "Coadyuvante en el control de placa y en el tratamiento de la gingivitis; antisepsia antes y después de procedimientos periodontales y de cirugía bucal.",
            "15 mL sin diluir, enjuagar 30 segundos dos veces al día después del cepillado, sin ingerir. Uso continuo de hasta 2 semanas salvo indicación del odontólogo.",
            "Hipersensibilidad a la clorhexidina. Puede pigmentar dientes y restauraciones y alterar el gusto de forma transitoria."),
        new("Sensibilidad", "Halvoren Sensibilidad",
            "Nitrato de potasio 5 % y fluoruro de sodio 0.24 % (1 100 ppm de flúor).",
            "Pasta dental, tubo de 100 g.",
            "Alivio de la hipersensibilidad dentinaria y prevención de caries.",
            "Cepillar dos veces al día durante 2 minutos. El alivio se nota a partir de 2 semanas de uso continuo.",
            "Hipersensibilidad a los componentes. En menores de 12 años, solo por indicación profesional."),
        new("FluorBarniz", "Halvoren Flúor Barniz 5 %",
            "Fluoruro de sodio 5 % (22 600 ppm de flúor).",
            "Barniz en dosis unitarias de 0.4 mL.",
            "Prevención de caries en pacientes de riesgo moderado o alto; tratamiento de la hipersensibilidad dentinaria.",
            "Aplicación profesional en capa fina sobre superficies limpias y secas, cada 3 a 6 meses según el riesgo del paciente.",
            "Gingivitis ulcerativa o estomatitis. Alergia a la colofonia."),
        new("Ibuprofeno", "Halvoren Ibuprofeno 400 mg",
            "Ibuprofeno 400 mg.",
            "Caja con 10 tabletas.",
            "Dolor dental leve a moderado y dolor posoperatorio.",
            "Adultos: 400 mg cada 6 a 8 horas, con alimentos. Sin supervisión médica, no más de 1 200 mg al día.",
            "Hipersensibilidad a los AINE, úlcera péptica activa, insuficiencia renal, hepática o cardiaca grave y tercer trimestre del embarazo."),
        new("Amoxicilina", "Halvoren Amoxicilina 500 mg",
            "Amoxicilina 500 mg.",
            "Caja con 12 cápsulas.",
            "Infecciones odontogénicas por gérmenes sensibles, como complemento del tratamiento local.",
            "Adultos: 500 mg cada 8 horas durante 5 a 7 días.",
            "Alergia a las penicilinas o a las cefalosporinas. Precaución en la mononucleosis infecciosa."),
    ];

    /// <summary>
    /// FillVideos returns its buttons in this list's order and does not read Numero, so position
    /// and number agree only because the entries are written 0, 1; a third clip at the end would
    /// take 2. The Id also picks the thumbnail: "Video_Cepillado" gets the brush and any other Id
    /// gets the second picture, so renaming it changes the drawing. Duracion is plain text, not
    /// measured from the clip.
    /// </summary>
    public static readonly IReadOnlyList<VideoClip> Videos =
    [
        new("Video_Cepillado", 0, "Técnica de cepillado", "0:34",
            "Para pacientes: la placa, el ángulo de 45° hacia la encía, el orden del cepillado y la limpieza entre los dientes.",
            "Video_Cepillado.pdf"),
        new("Video_Periodontal", 1, "La enfermedad periodontal", "0:36",
            "Para pacientes: de la encía sana a la gingivitis y la periodontitis, señales de alerta, tratamiento y mantenimiento.",
            "Video_Periodontal.pdf"),
    ];

    /// <summary>
    /// Body of the first card in the about panel. FillAbout writes the product name again as that
    /// card's heading, so a new name has to be entered in both places.
    /// </summary>
    public const string AcercaDe =
        "Halvoren Odontología reúne para el cirujano dentista contenido científico, el vademécum de productos Halvoren, videos y material para sus pacientes, y modelos dentales en 3D que puede ver sobre el material impreso con realidad aumentada o directamente en pantalla.";

    /// <summary>
    /// FillAbout names the entries by position, from Licencia1 for Raylib to Licencia10 for
    /// MailKit, so inserting one in the middle renames the nodes after it. The FFmpeg version is
    /// plain text, so it has to be edited by hand when the bundled library changes.
    /// </summary>
    public static readonly IReadOnlyList<Licencia> Licencias =
    [
        new("Raylib", "Licencia zlib", "Ventana, gráficos y entrada."),
        new("Raylib-cs", "Licencia zlib", "Enlace de Raylib para .NET."),
        new("SharpGLTF", "Licencia MIT", "Lectura de los modelos 3D glTF."),
        new("Tipografías Noto Sans y Bitstream Vera", "SIL Open Font License 1.1 y licencia Bitstream Vera", "Textos de la interfaz y de los modelos."),
        new(".NET", "Licencia MIT", "Plataforma de ejecución."),
        new("FFmpeg 7.1", "GNU LGPL 2.1 o posterior", "Decodificación de los videos. Se usa sin modificar, dentro de la biblioteca libOpenCvSharpExtern.so, que la aplicación carga al iniciar y que puede sustituirse por una compilación propia."),
        new("OpenCV y OpenCvSharp", "Licencia Apache 2.0", "Biblioteca nativa que lleva FFmpeg."),
        new("FFmpeg.AutoGen", "GNU LGPL 3.0", "Enlace de FFmpeg para .NET."),
        new("SQLite y Microsoft.Data.Sqlite", "Dominio público y licencia MIT", "Base de datos del servidor de cuentas local."),
        new("MailKit y MimeKit", "Licencia MIT", "Envío de correo del servidor de cuentas local."),
    ];

    /// <summary>
    /// The last entry is the scroll arrow's target in FillPatientCare, so an empty list throws
    /// while the panel is built, and a document added at the end takes over as the target by
    /// itself.
    /// </summary>
    public static readonly IReadOnlyList<DocumentoPaciente> DocumentosPaciente =
    [
        new("Paciente_Cepillado", "Cepillado y limpieza interdental",
            "Una rutina de pocos minutos al día: técnica de cepillado, hilo dental y cepillos interdentales.",
            "Paciente_Cepillado.pdf"),
        new("Paciente_Gingivitis", "Gingivitis: qué es y cómo revertirla",
            "Por qué sangran las encías, qué señales vigilar y los hábitos que devuelven la salud a la encía.",
            "Paciente_Gingivitis.pdf"),
        new("Paciente_PostOperatorio", "Cuidados después de una extracción o cirugía",
            "Qué hacer en las primeras horas y en los días siguientes, y cuándo llamar a su dentista.",
            "Paciente_PostOperatorio.pdf"),
    ];

    /// <summary>
    /// First text of the purchases panel, above the store button. It says the purchase is completed
    /// in the online store, which holds because the panel's buttons only open the store address and
    /// keep no cart.
    /// </summary>
    public const string IntroCompras =
        "Surta su consultorio con los productos Halvoren y recomiéndelos a sus pacientes. La compra se completa en la tienda en línea de Halvoren.";

    /// <summary>
    /// Three Ids also occur in Monografias without clashing, because each panel finds cards inside
    /// its own Content. The two records are independent, though, so a changed product name must be
    /// edited in both lists. The Id is not passed to the store.
    /// </summary>
    public static readonly IReadOnlyList<Producto> Productos =
    [
        new("Clorhexidina", "Halvoren Clorhexidina 0.12 %", "Enjuague bucal, 250 mL", "Antiséptico para el control de placa y el cuidado periodontal."),
        new("Sensibilidad", "Halvoren Sensibilidad", "Pasta dental, 100 g", "Nitrato de potasio y flúor para la dentina sensible."),
        new("FluorBarniz", "Halvoren Flúor Barniz 5 %", "Caja con 50 dosis unitarias", "Barniz de fluoruro de sodio para aplicación en el consultorio."),
        new("CepilloSuave", "Halvoren Cepillo Suave Pro", "Paquete con 2 piezas", "Cerdas suaves de puntas redondeadas y cabezal compacto."),
    ];
}
