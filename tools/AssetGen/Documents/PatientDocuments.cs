/*
 * Holds three patient handouts in Spanish, on brushing, gingivitis and care after oral surgery, as
 * ready-built DocumentContent values. Nothing is rendered here: a caller reads a static property
 * and gets a file name, a few header texts and an ordered list of content blocks. The handouts
 * share one skeleton, opening with Notice and closing with Reminder, and the blocks between them
 * carry the topic. The three values are created together, in textual order, when the class is
 * initialised, and later reads return the same objects. An exception while one is being built
 * therefore makes the whole class unusable, not just that handout.
 */
using Halvoren.AssetGen.Pdf;

namespace Halvoren.AssetGen.Documents;

/// <summary>Plain-language handouts that dentists share with their patients from the app.</summary>
internal static class PatientDocuments
{
    /// <summary>
    /// Evaluated afresh on each read, because it is an expression-bodied property and stores
    /// nothing. The three handouts read it once each while the class initialises, so
    /// Catalog.SampleNotice is called three times. That form also makes its position in the class
    /// irrelevant. Were it turned into an initialised property and placed below the handouts,
    /// static initialisers would run top to bottom and the handouts would pick up null as their
    /// first block. The sentence passed in speaks of material for patients, so it suits handouts
    /// and not the scripts or the viewer guide, which pass their own wording.
    /// </summary>
    private static Callout Notice => Catalog.SampleNotice("Este material para pacientes es un texto de muestra preparado para la aplicación.");

    /// <summary>
    /// Closing block shared by the three handouts, so a change to this wording reaches all of them
    /// at once. Each read constructs another Callout, which means the handouts do not share one
    /// instance. Like Notice, it must stay computed on demand or stay above the handouts, since an
    /// initialised property placed below them would still be null when they are built. The text
    /// addresses the reader as «tú», matching the handouts around it. It is general on purpose of
    /// use: it names no condition or treatment, so it fits after brushing advice as well as after
    /// surgical care.
    /// </summary>
    private static Callout Reminder => new(
        "Importante",
        "Esta información es general y no sustituye la consulta. Sigue siempre las indicaciones de tu dentista, que conoce tu caso.",
        CalloutTone.Info);

    /// <summary>
    /// The arguments are positional and the first five are strings: file name, category line,
    /// title, summary sentence and a short title. Swapping two of them still compiles and only
    /// shows in the result, so check the order when copying this block. The last argument is the
    /// ordered body, and its blocks appear in reading order. Figures here recur in the brushing
    /// video's script: 45° bristles, two minutes twice a day, a new brush after three months.
    /// Change them in both places, or the handout and the video will disagree. The ** pairs around
    /// key terms belong to the text and must stay balanced.
    /// </summary>
    public static DocumentContent Brushing { get; } = new(
        "Paciente_Cepillado.pdf",
        "Información para pacientes",
        "Cómo cepillarte los dientes y limpiar entre ellos",
        "Una rutina de pocos minutos al día que protege tus dientes de la caries y tus encías de la inflamación.",
        "Cepillado y limpieza interdental",
        [
            Notice,
            new Heading("¿Por qué es tan importante?"),
            new Para("Todos los días se forma sobre los dientes una capa pegajosa de bacterias llamada **placa bacteriana**. Si no se retira, las bacterias usan los azúcares de lo que comes para producir ácidos que dañan el esmalte y causan caries. La placa que se queda en el borde de la encía la inflama y la hace sangrar. Con el tiempo, la placa se endurece y forma el sarro, que ya solo puede retirar tu dentista. La buena noticia: la placa se retira con facilidad si te cepillas bien y limpias entre tus dientes todos los días."),

            new Heading("Lo que necesitas"),
            new Bullets([
                "Un cepillo de **cerdas suaves** y cabeza pequeña, que llegue a los dientes de atrás. El cepillo eléctrico también es una buena opción.",
                "Pasta dental **con flúor** (de 1 000 a 1 500 ppm para adultos). Revisa la concentración en el empaque.",
                "Hilo dental o cepillos interdentales del tamaño que te indique tu dentista.",
            ]),

            new Heading("Técnica de cepillado paso a paso"),
            new Steps([
                "Coloca una cantidad de pasta del tamaño de un chícharo.",
                "Apoya el cepillo donde el diente se une con la encía, con las cerdas **inclinadas a 45°** hacia ella.",
                "Haz movimientos cortos y suaves, de adelante hacia atrás o en pequeños círculos, abarcando uno o dos dientes a la vez. No necesitas fuerza: presionar de más desgasta los dientes y retrae la encía.",
                "Sigue un orden para no olvidar ninguna zona: primero las caras externas, luego las internas y al final las superficies con las que masticas, arriba y abajo.",
                "Para la cara interna de los dientes de enfrente, coloca el cepillo en posición vertical y usa la punta con movimientos de arriba abajo.",
                "Cepilla suavemente tu lengua de atrás hacia adelante.",
                "Escupe el exceso de pasta, pero **no te enjuagues** con agua: así el flúor sigue protegiendo tus dientes por más tiempo.",
            ]),
            new Callout("¿Cuánto y cuándo?", "Cepíllate al menos dos veces al día, durante dos minutos cada vez. El cepillado de la noche, antes de dormir, es el más importante, porque durante el sueño disminuye la saliva que protege los dientes.", CalloutTone.Info),

            new Heading("Limpieza entre los dientes"),
            new Para("El cepillo no alcanza los espacios entre los dientes, donde empiezan muchas caries y la enfermedad de las encías. Límpialos una vez al día, de preferencia por la noche."),
            new SubHeading("Con hilo dental"),
            new Steps([
                "Corta unos 45 cm de hilo y enróllalo en los dedos medios, dejando de 3 a 5 cm libres entre ellos.",
                "Guíalo entre los dientes con un suave movimiento de vaivén, sin golpear la encía.",
                "Curva el hilo en forma de «C» alrededor de cada diente y deslízalo de arriba abajo, un poco por debajo de la encía.",
                "Usa un tramo limpio de hilo para cada espacio.",
            ]),
            new SubHeading("Con cepillos interdentales"),
            new Para("Si tus espacios son más amplios, tienes puentes, implantes o brackets, los cepillos interdentales limpian mejor. Elige el tamaño que entre sin forzar y roce los dos dientes, introdúcelo con suavidad y muévelo adentro y afuera dos o tres veces. Enjuágalo al terminar y cámbialo cuando sus cerdas se deformen."),
            new Para("Es común que las encías sangren un poco los primeros días. Si el sangrado continúa después de una semana de limpieza diaria, consulta a tu dentista."),

            new Heading("Otros consejos"),
            new Bullets([
                "Cambia tu cepillo cada tres meses, o antes si las cerdas se abren.",
                "Reduce el consumo de bebidas y alimentos azucarados, sobre todo entre comidas.",
                "Visita a tu dentista para una revisión y limpieza al menos cada seis meses, o con la frecuencia que te indique.",
            ]),
            Reminder,
        ]);

    /// <summary>
    /// Built after Brushing and before PostOperative, with the same argument order. The body moves
    /// from definition to signs, causes, consequences, reversal and when to call the dentist, and
    /// one distinction runs through it: gingivitis is reversible, while periodontitis damage is
    /// only controlled. The summary, the first paragraph, the consequences section and the callout
    /// all lean on that split, so an edit to one needs a look at the others. The periodontal video
    /// makes the same statement in its key messages and scenes. The reversal steps repeat the
    /// brushing handout's routine as literal text, so a new figure there does not carry over.
    /// </summary>
    public static DocumentContent Gingivitis { get; } = new(
        "Paciente_Gingivitis.pdf",
        "Información para pacientes",
        "Gingivitis: qué es y cómo revertirla",
        "Las encías que sangran no son normales. La buena noticia: a tiempo, la gingivitis tiene solución.",
        "Gingivitis",
        [
            Notice,
            new Heading("¿Qué es la gingivitis?"),
            new Para("La gingivitis es la inflamación de las encías causada por la **placa bacteriana** que se acumula en el borde de los dientes. Es la primera etapa de la enfermedad de las encías y es muy frecuente: la mayoría de los adultos la presentan en algún momento. En esta etapa todavía no hay daño en el hueso que sostiene los dientes, por lo que es **reversible**."),

            new Heading("¿Cómo la reconozco?"),
            new Bullets([
                "Encías rojas o moradas, en lugar de rosa pálido.",
                "Encías hinchadas, blandas o que se ven brillantes.",
                "Sangrado al cepillarte o al usar hilo dental.",
                "Mal aliento que no desaparece con el cepillado.",
            ]),
            new Para("La gingivitis casi nunca duele. Por eso muchas personas no le dan importancia hasta que la enfermedad ha avanzado."),

            new Heading("¿Qué la favorece?"),
            new Bullets([
                "Un cepillado insuficiente y no limpiar entre los dientes.",
                "El tabaquismo, que además oculta el sangrado y retrasa el diagnóstico.",
                "La diabetes, sobre todo cuando no está bien controlada.",
                "Los cambios hormonales del embarazo y la pubertad.",
                "Algunos medicamentos que producen boca seca o crecimiento de la encía.",
                "Restauraciones desajustadas, brackets o dientes apiñados, que retienen placa.",
            ]),

            new Heading("¿Qué pasa si no se trata?"),
            new Para("Si la placa sigue ahí, la inflamación puede avanzar hacia los tejidos profundos y convertirse en **periodontitis**: la encía se separa del diente y se forman bolsas, el hueso que sostiene los dientes se destruye, la encía se retrae y los dientes pueden aflojarse y perderse. El daño de la periodontitis no se revierte, aunque con tratamiento se puede controlar. La periodontitis también se ha relacionado con otras enfermedades, como la diabetes."),

            new Heading("¿Cómo se revierte?"),
            new Steps([
                "**Limpieza profesional:** tu dentista retira la placa y el sarro que ya no puedes quitar con el cepillo.",
                "**Cepillado correcto:** dos veces al día, dos minutos, con cepillo suave y pasta con flúor, dirigiendo las cerdas al borde de la encía.",
                "**Limpieza entre los dientes:** una vez al día, con hilo dental o cepillos interdentales.",
                "**Seguimiento:** acude a las citas de revisión que te indique tu dentista.",
            ]),
            new Callout("¿En cuánto tiempo mejora?", "Con una limpieza profesional y una buena higiene diaria, las encías suelen dejar de sangrar y recuperar su aspecto sano en una o dos semanas. No dejes de cepillarte si sangran: el sangrado disminuye precisamente cuando se retira la placa.", CalloutTone.Info),

            new Heading("Consulta a tu dentista si…"),
            new Bullets([
                "Tus encías sangran con frecuencia o sin motivo aparente.",
                "Notas que tus dientes se ven más largos o que la encía se ha retraído.",
                "Tienes dientes flojos, que se separan o que cambiaron de posición.",
                "Tienes pus entre los dientes y la encía, o mal aliento persistente.",
            ]),
            Reminder,
        ]);

    /// <summary>
    /// Times in this handout depend on each other. Gauze is bitten for 30 to 45 minutes, then for
    /// another 30 if bleeding goes on, and the warning list uses that same 30 minutes as its limit.
    /// Swelling is described as peaking between the second and third day, so the warning starts
    /// only after the third. Forceful rinsing is ruled out for the first 24 hours, and gentle salt
    /// rinses begin on the second day. Move one figure and its partner must follow, or a patient
    /// could read one sign as both normal and alarming. The chronic illness callout uses
    /// CalloutTone.Notice, unlike the Info callouts.
    /// </summary>
    public static DocumentContent PostOperative { get; } = new(
        "Paciente_PostOperatorio.pdf",
        "Información para pacientes",
        "Cuidados después de una extracción o cirugía dental",
        "Qué hacer en las primeras horas y en los días siguientes para una recuperación sin complicaciones.",
        "Cuidados postoperatorios",
        [
            Notice,
            new Para("Después de una extracción o de una cirugía en la boca se forma un **coágulo** en la herida. Ese coágulo detiene el sangrado y es la base de la cicatrización, por lo que la mayoría de estos cuidados sirven para protegerlo. Sigue estas indicaciones junto con las que te dé tu dentista."),

            new Heading("Las primeras 24 horas"),
            new Steps([
                "**Muerde la gasa** con presión firme y constante de 30 a 45 minutos. Si la herida sigue sangrando, coloca una gasa limpia y doblada y vuelve a morder otros 30 minutos.",
                "**Aplica frío** por fuera, sobre la mejilla: 15 minutos sí y 15 minutos no, durante las primeras horas. Disminuye la hinchazón y el dolor.",
                "**No escupas, no te enjuagues con fuerza y no uses popote:** la succión y la presión pueden desprender el coágulo.",
                "**No fumes ni tomes bebidas alcohólicas.** El tabaco retrasa la cicatrización y aumenta el riesgo de infección y de alveolitis (inflamación dolorosa del hueco del diente).",
                "**Come alimentos blandos**, tibios o fríos, como purés, yogur, caldos tibios o gelatina. Evita lo muy caliente, picante, duro o crujiente, y mastica del lado contrario.",
                "**Descansa** y evita el ejercicio intenso. Al acostarte, usa una almohada extra para mantener la cabeza un poco elevada.",
            ]),
            new Callout("Es normal…", "Un ligero sangrado o saliva teñida de rojo durante el primer día, algo de hinchazón que alcanza su máximo entre el segundo y el tercer día, y molestias que disminuyen poco a poco.", CalloutTone.Info),

            new Heading("Los días siguientes"),
            new Bullets([
                "**Enjuagues suaves:** a partir del segundo día, prepara agua tibia con media cucharadita de sal en un vaso y enjuaga con suavidad, sin escupir con fuerza, después de cada comida.",
                "**Higiene:** cepilla tus dientes como siempre desde el día siguiente, con cuidado en la zona tratada.",
                "**Medicamentos:** toma los analgésicos o antibióticos solo como te los indicó tu dentista, respetando las dosis y los horarios. No te automediques.",
                "**Puntos de sutura:** si te colocaron puntos, tu dentista te dirá si se caen solos o cuándo debes regresar a retirarlos.",
                "**Dieta:** vuelve poco a poco a tu alimentación habitual conforme disminuyan las molestias.",
            ]),

            new Heading("Llama a tu dentista si…"),
            new Bullets([
                "El sangrado no se detiene después de 30 minutos de presión con gasa.",
                "Tienes fiebre, escalofríos o sale pus de la herida.",
                "El dolor aumenta en lugar de disminuir, sobre todo a partir del segundo o tercer día.",
                "La hinchazón sigue aumentando después del tercer día o dificulta abrir la boca o tragar.",
                "Tienes mal sabor de boca o mal aliento persistentes.",
                "El labio, la lengua o el mentón siguen dormidos al día siguiente del procedimiento.",
            ]),
            new Callout("Si tienes otra enfermedad", "Informa a tu dentista si tomas anticoagulantes, tienes diabetes u otra enfermedad crónica: puede ajustar estas indicaciones a tu caso.", CalloutTone.Notice),
            Reminder,
        ]);
}
