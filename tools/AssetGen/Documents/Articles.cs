/*
 * Builds three Spanish review articles for dentists as ready-made document values; nothing is laid
 * out or written to disk here. Each article is a get-only static property whose initializer runs
 * once, in the order written, when the type is initialized. Each passes five strings, the first a
 * PDF file name, and then an ordered list of blocks that opens with the shared notice and closes
 * with key points and references. Control also crosses to Catalog in both directions: the notice
 * is made by Catalog.SampleNotice, while Catalog.All reads the three finished articles to list
 * them.
 */
using Halvoren.AssetGen.Pdf;

namespace Halvoren.AssetGen.Documents;

/// <summary>Review summaries for dentists, written for the app as sample scientific content.</summary>
internal static class Articles
{
    /// <summary>
    /// Computed on each read, so every article gets its own callout and the property doesn't depend
    /// on initializer order. As a stored property placed below the articles it would still be null
    /// when they read it. SampleNotice puts this text first, then a space and a sentence beginning
    /// "Halvoren lo sustituirá", so the argument has to be a complete sentence with its full stop.
    /// It also needs a masculine singular subject, here "resumen", for "lo" to refer to.
    /// </summary>
    private static Callout Notice => Catalog.SampleNotice("Esta revisión es un resumen de muestra preparado para la aplicación a partir de la literatura citada; no es una publicación de Halvoren.");

    /// <summary>
    /// The tables, the sample diagnosis and the key points share the same thresholds, so change
    /// them together. The sample patient traces them: attachment loss of 6 mm meets the 5 mm limit
    /// and 7 mm pockets meet the 6 mm limit, giving stage III, and no lost teeth keeps him below
    /// the five that mark stage IV. Bone loss over age is 40/45, about 0.89, which falls in grade B
    /// (0.25 to 1.0); 15 cigarettes a day passes the limit of 10 and raises it to C. The entries in
    /// Steps name their own ordinal, "Primer paso" to "Cuarto paso", so reordering them means
    /// rewording them.
    /// </summary>
    public static DocumentContent Periodontitis { get; } = new(
        "Articulo_Periodontitis.pdf",
        "Contenido científico",
        "Periodontitis: clasificación por estadios y grados, y tratamiento por pasos",
        "Revisión para el cirujano dentista: la clasificación de 2017 y la guía clínica S3 de la Federación Europea de Periodoncia.",
        "Periodontitis: clasificación y tratamiento",
        [
            Notice,
            new Heading("Introducción"),
            new Para("La periodontitis es una enfermedad inflamatoria crónica y multifactorial, asociada a una biopelícula disbiótica, que se caracteriza por la destrucción progresiva del aparato de inserción del diente: ligamento periodontal, cemento y hueso alveolar. Sin tratamiento conduce a la pérdida dentaria y afecta la función masticatoria, la estética y la calidad de vida. Su forma grave afecta a alrededor de uno de cada diez adultos en el mundo, y la prevalencia aumenta con la edad."),
            new Para("La gingivitis inducida por biopelícula es su antecesora necesaria, pero no toda gingivitis progresa: la transición depende de la respuesta inmune del huésped y de factores de riesgo como el tabaquismo y la diabetes mal controlada. Por eso el diagnóstico temprano y el control de esos factores forman parte del tratamiento desde la primera cita."),

            new Heading("Definición de caso"),
            new Para("Según el consenso del Taller Mundial de 2017 (AAP/EFP), un paciente es un caso de periodontitis si presenta pérdida de inserción clínica (CAL) interdental detectable en dos o más dientes no adyacentes, o CAL vestibular u oral de 3 mm o más con bolsas de más de 3 mm en dos o más dientes, siempre que la pérdida no se explique por causas no periodontales (recesión traumática, caries cervical, fractura radicular, lesión endoperiodontal o la posición de un tercer molar)."),

            new Heading("Estadios: gravedad y complejidad"),
            new Para("El estadio se asigna con la CAL interdental en el sitio de mayor pérdida, la pérdida ósea radiográfica (PO) y los dientes perdidos por periodontitis; los factores de complejidad pueden elevarlo."),
            new Table(
                ["Estadio", "Gravedad", "Complejidad"],
                [
                    ["I (inicial)", "CAL de 1 a 2 mm; PO en el tercio coronal (menos del 15 %); sin pérdida dentaria por periodontitis.", "Profundidad de sondaje máxima de 4 mm; pérdida ósea principalmente horizontal."],
                    ["II (moderada)", "CAL de 3 a 4 mm; PO en el tercio coronal (15 a 33 %); sin pérdida dentaria por periodontitis.", "Sondaje máximo de 5 mm; pérdida ósea principalmente horizontal."],
                    ["III (grave)", "CAL de 5 mm o más; PO hasta el tercio medio o apical; hasta 4 dientes perdidos por periodontitis.", "Sondaje de 6 mm o más; defectos verticales de 3 mm o más; furcaciones de clase II o III; defecto moderado de reborde."],
                    ["IV (avanzada)", "Como el estadio III, con 5 o más dientes perdidos por periodontitis.", "Además: necesidad de rehabilitación compleja por disfunción masticatoria, trauma oclusal secundario, colapso de mordida, migraciones o menos de 20 dientes remanentes."],
                ],
                [0.18f, 0.44f, 0.38f]),
            new Para("La **extensión** se describe como localizada (menos del 30 % de los dientes afectados), generalizada, o con patrón molar-incisivo."),

            new Heading("Grados: velocidad de progresión y riesgo"),
            new Para("El grado estima la velocidad de progresión y el riesgo de respuesta desfavorable al tratamiento. Se parte del grado B y se ajusta con la evidencia directa (pérdida documentada en cinco años) o indirecta (cociente entre el porcentaje de pérdida ósea y la edad), y con los modificadores."),
            new Table(
                ["Grado", "Evidencia de progresión", "Modificadores"],
                [
                    ["A (lenta)", "Sin pérdida en 5 años; cociente pérdida ósea/edad menor de 0.25; mucha biopelícula con poca destrucción.", "No fumador; normoglucémico."],
                    ["B (moderada)", "Pérdida menor de 2 mm en 5 años; cociente de 0.25 a 1.0; destrucción acorde con la biopelícula.", "Menos de 10 cigarrillos al día; HbA1c menor de 7.0 % en pacientes con diabetes."],
                    ["C (rápida)", "Pérdida de 2 mm o más en 5 años; cociente mayor de 1.0; destrucción mayor de la esperada para la biopelícula; inicio temprano.", "10 o más cigarrillos al día; HbA1c de 7.0 % o más en pacientes con diabetes."],
                ],
                [0.18f, 0.5f, 0.32f]),
            new Callout("Ejemplo de diagnóstico", "Paciente de 45 años, fumador de 15 cigarrillos al día, con CAL interdental máxima de 6 mm, pérdida ósea del 40 % en el peor sitio, bolsas de 7 mm y sin dientes perdidos: periodontitis generalizada, estadio III, grado C (cociente 40/45 = 0.9, elevado a C por el tabaquismo).", CalloutTone.Info),

            new Heading("Tratamiento por pasos (guía S3 de la EFP, 2020)"),
            new Steps([
                "**Primer paso: control de la biopelícula y de los factores de riesgo.** Explicar la enfermedad, motivar e instruir en higiene oral (cepillado y limpieza interdental, de preferencia con cepillos interdentales), eliminar la placa y el cálculo supragingivales y los factores retentivos, y apoyar la cesación tabáquica y el control glucémico junto con el médico tratante.",
                "**Segundo paso: instrumentación subgingival.** Raspado y alisado con instrumentos manuales o sónicos/ultrasónicos, por cuadrantes o en boca completa. Los antimicrobianos sistémicos no se recomiendan de rutina; pueden considerarse en grupos específicos, como adultos jóvenes con periodontitis generalizada en estadio III. Reevaluar la respuesta al cabo de unas semanas.",
                "**Tercer paso: tratamiento de las bolsas residuales.** En sitios con sondaje de 6 mm o más, o de 4 a 5 mm con sangrado, repetir la instrumentación o recurrir a la cirugía de acceso, resectiva o regenerativa (defectos intraóseos de 3 mm o más de profundidad). En el estadio IV se planifica además la rehabilitación interdisciplinaria.",
                "**Cuarto paso: terapia periodontal de soporte.** Citas de mantenimiento a intervalos de 3 a 12 meses según el riesgo del paciente, con refuerzo de la higiene, control de los factores de riesgo e instrumentación de los sitios que lo requieran.",
            ]),
            new Para("El objetivo clínico del tratamiento es lograr que no queden bolsas de más de 4 mm con sangrado al sondaje ni bolsas de 6 mm o más. Alcanzar ese estado reduce el riesgo de progresión y de pérdida dentaria durante el mantenimiento."),

            new Heading("Relación con la salud general"),
            new Para("La evidencia epidemiológica muestra asociaciones consistentes entre la periodontitis y la diabetes mellitus, con una relación bidireccional: la hiperglucemia agrava la destrucción periodontal y la periodontitis dificulta el control glucémico; el tratamiento periodontal se asocia con reducciones modestas de la HbA1c. También se han descrito asociaciones con enfermedad cardiovascular aterosclerótica y con resultados adversos del embarazo. Estas asociaciones justifican la comunicación con el médico tratante, sin prometer efectos sistémicos del tratamiento periodontal."),

            new Heading("Puntos clave"),
            new Bullets([
                "Sondee los seis sitios de cada diente y registre la CAL y el sangrado: son la base del estadio y del grado.",
                "El estadio expresa la gravedad y la complejidad del caso; el grado, la velocidad de progresión y el riesgo.",
                "El tabaquismo y la diabetes no controlada son los modificadores de grado más relevantes y deben tratarse desde el primer paso.",
                "El éxito a largo plazo depende de la terapia de soporte y de la higiene diaria del paciente.",
            ]),

            new Heading("Referencias"),
            new Bullets([
                "Papapanou PN, Sanz M, Buduneli N, et al. Periodontitis: Consensus report of workgroup 2 of the 2017 World Workshop on the Classification of Periodontal and Peri-Implant Diseases and Conditions. J Periodontol. 2018;89(Suppl 1):S173–S182.",
                "Tonetti MS, Greenwell H, Kornman KS. Staging and grading of periodontitis: Framework and proposal of a new classification and case definition. J Periodontol. 2018;89(Suppl 1):S159–S172.",
                "Sanz M, Herrera D, Kebschull M, et al. Treatment of stage I–III periodontitis: The EFP S3 level clinical practice guideline. J Clin Periodontol. 2020;47(Suppl 22):4–60.",
            ]),
        ]);

    /// <summary>
    /// Block order carries meaning: the paragraphs ending in a colon introduce the table or bullets
    /// right after them, so a block inserted between would break the sentence. Each table row has
    /// one cell per header, and the closing numbers give one share per column, adding up to 1 (0.16
    /// + 0.84 here). The varnish figures are one quantity in two units: 5 % sodium fluoride is 50
    /// 000 ppm of the salt, and fluoride is about 45 % of its mass, hence some 22 600 ppm. Change
    /// both together. The key points restate the advice on activity, risk and selective removal, so
    /// they must follow any change above.
    /// </summary>
    public static DocumentContent Caries { get; } = new(
        "Articulo_Caries.pdf",
        "Contenido científico",
        "Caries dental: detección, riesgo y manejo de mínima intervención",
        "Revisión para el cirujano dentista: de la lesión inicial a la remoción selectiva del tejido cariado.",
        "Caries dental: manejo de mínima intervención",
        [
            Notice,
            new Heading("Introducción"),
            new Para("La caries es una enfermedad mediada por la biopelícula, modulada por la dieta, multifactorial, no transmisible y dinámica, que produce una pérdida neta de mineral de los tejidos duros del diente. Se origina por el desequilibrio entre la desmineralización, provocada por los ácidos que producen las bacterias al metabolizar los azúcares, y la remineralización que favorecen la saliva y el fluoruro. La caries no tratada en dientes permanentes es la enfermedad más frecuente en el mundo: la Organización Mundial de la Salud estima que afecta a unos 2 000 millones de personas."),
            new Para("Entender la caries como un proceso que puede detenerse cambia el objetivo clínico: más que restaurar cavidades, se trata de controlar la enfermedad, detener las lesiones activas y conservar la mayor cantidad posible de tejido dental."),

            new Heading("Detección y valoración de la actividad"),
            new Para("La exploración visual y táctil se realiza con el diente limpio y seco, con buena iluminación y con una sonda de punta roma, sin presión, para no dañar el esmalte desmineralizado. Para las superficies proximales, las radiografías de aleta de mordida complementan el examen. El sistema ICDAS ordena las lesiones por su aspecto:"),
            new Table(
                ["Código", "Aspecto clínico"],
                [
                    ["0", "Superficie sana."],
                    ["1", "Primer cambio visible en el esmalte, solo tras secar con aire durante unos 5 segundos."],
                    ["2", "Cambio visible en el esmalte húmedo."],
                    ["3", "Ruptura localizada del esmalte, sin dentina visible."],
                    ["4", "Sombra oscura subyacente desde la dentina, con o sin ruptura del esmalte."],
                    ["5", "Cavidad evidente con dentina visible."],
                    ["6", "Cavidad extensa con dentina visible en más de la mitad de la superficie."],
                ],
                [0.16f, 0.84f]),
            new Para("Además de la extensión, importa la **actividad**: una lesión activa en esmalte se ve blanquecina u opaca, rugosa al deslizar la sonda y suele estar cubierta de placa; una lesión inactiva es brillante, lisa y dura. En la dentina, la lesión activa es blanda o correosa, y la inactiva, dura y de color oscuro."),

            new Heading("Valoración del riesgo"),
            new Para("La experiencia previa de caries es el mejor predictor de lesiones nuevas. Otros indicadores son la frecuencia de consumo de azúcares libres, la exposición insuficiente al fluoruro, la placa visible, la hiposalivación (por fármacos, radioterapia o enfermedades sistémicas), los aparatos de ortodoncia y las condiciones que dificultan la higiene. Herramientas como CAMBRA ayudan a clasificar al paciente en riesgo bajo, moderado o alto, y a definir la frecuencia de las citas y las medidas preventivas."),

            new Heading("Manejo no operatorio"),
            new Bullets([
                "**Pasta dental con fluoruro** de 1 000 a 1 500 ppm dos veces al día; escupir el exceso sin enjuagar. En adultos con riesgo alto puede indicarse pasta de 5 000 ppm.",
                "**Barniz de fluoruro de sodio al 5 %** (22 600 ppm) cada 3 a 6 meses en pacientes de riesgo moderado o alto.",
                "**Fluoruro diamino de plata al 38 %** para detener lesiones cavitadas, sobre todo en niños pequeños, adultos mayores o pacientes con acceso limitado a la atención. Tiñe de negro el tejido cariado: informe al paciente antes de aplicarlo.",
                "**Selladores de fosetas y fisuras** en superficies de riesgo, también sobre lesiones iniciales no cavitadas.",
                "**Infiltración con resina** en lesiones proximales no cavitadas que radiográficamente no superan el tercio externo de la dentina.",
                "**Consejo dietético**: reducir la frecuencia de azúcares libres. La OMS recomienda que aporten menos del 10 % de la energía diaria, idealmente menos del 5 %.",
            ]),

            new Heading("Manejo operatorio: remoción selectiva"),
            new Para("Se restaura cuando la lesión está cavitada, no es limpiable por el paciente o compromete la función o la estética. El consenso internacional sobre remoción de tejido cariado recomienda abandonar la remoción no selectiva hasta dentina dura, que aumenta el riesgo de exposición pulpar sin beneficio clínico:"),
            new Bullets([
                "En lesiones poco profundas o moderadas: remoción selectiva hasta **dentina firme** en el fondo de la cavidad, con periferia en dentina dura para lograr un buen sellado.",
                "En lesiones profundas de dientes con pulpa vital y sin signos de pulpitis irreversible: remoción selectiva hasta **dentina blanda** sobre la pulpa, o remoción en dos etapas.",
                "En molares temporales, la técnica de Hall (coronas preformadas sin remoción de caries) es una alternativa con buenos resultados.",
            ]),
            new Para("El sellado hermético de la restauración priva a las bacterias remanentes de sustrato y detiene la lesión. Se prefieren materiales adhesivos que permitan preparaciones conservadoras."),

            new Heading("Puntos clave"),
            new Bullets([
                "Registre la extensión y la actividad de cada lesión: solo las lesiones activas requieren intervención.",
                "Ajuste las medidas preventivas y la frecuencia de las citas al riesgo del paciente.",
                "Prefiera el manejo no operatorio en lesiones no cavitadas y la remoción selectiva en las cavitadas.",
                "El fluoruro y el control de los azúcares libres son la base de cualquier plan de tratamiento.",
            ]),

            new Heading("Referencias"),
            new Bullets([
                "Pitts NB, Zero DT, Marsh PD, et al. Dental caries. Nat Rev Dis Primers. 2017;3:17030.",
                "Schwendicke F, Frencken JE, Bjørndal L, et al. Managing carious lesions: Consensus recommendations on carious tissue removal. Adv Dent Res. 2016;28(2):58–67.",
                "World Health Organization. Global oral health status report: towards universal health coverage for oral health by 2030. Geneva: WHO; 2022.",
            ]),
        ]);

    /// <summary>
    /// Unlike the other two articles, this one splits its treatment section with SubHeading blocks
    /// whose numbers, 1 to 4, are typed into the text, so adding or moving a stage means
    /// renumbering by hand. Their order is an escalation: remove the causes, treat at home, treat
    /// in the surgery, then restore or operate. The mechanism section names two approaches,
    /// blocking the tubules or calming the nerve, and the home products follow it: potassium
    /// nitrate acts on the nerve, while stannous fluoride, arginine and the phosphosilicate block
    /// tubules. The double asterisks are plain characters in the strings; keep them in pairs, as in
    /// the arginine bullet, which has two marked phrases.
    /// </summary>
    public static DocumentContent Hypersensitivity { get; } = new(
        "Articulo_Hipersensibilidad.pdf",
        "Contenido científico",
        "Hipersensibilidad dentinaria: diagnóstico diferencial y tratamiento",
        "Revisión para el cirujano dentista: mecanismo, factores predisponentes y opciones de manejo en casa y en el consultorio.",
        "Hipersensibilidad dentinaria",
        [
            Notice,
            new Heading("Definición"),
            new Para("La hipersensibilidad dentinaria es un dolor breve y agudo que surge de la dentina expuesta en respuesta a estímulos, típicamente térmicos, evaporativos, táctiles, osmóticos o químicos, y que no puede atribuirse a ningún otro defecto o enfermedad dental. La definición exige, por lo tanto, descartar otras causas de dolor antes de establecer el diagnóstico."),
            new Para("Es un motivo de consulta frecuente. Las cifras de prevalencia publicadas varían mucho según la población y el método de examen; es más común entre los 20 y los 50 años y afecta con mayor frecuencia a caninos y premolares, en la zona cervical vestibular."),

            new Heading("Mecanismo"),
            new Para("La teoría hidrodinámica, propuesta por Brännström, es la explicación más aceptada: los estímulos provocan el desplazamiento del fluido dentro de los túbulos dentinarios abiertos, y ese movimiento activa las fibras nerviosas A-delta en la unión entre la pulpa y la dentina, lo que produce un dolor agudo y localizado. La dentina hipersensible presenta más túbulos abiertos, y de mayor diámetro, que la dentina no sensible. De ahí los dos enfoques terapéuticos: ocluir los túbulos o disminuir la excitabilidad nerviosa."),

            new Heading("Factores predisponentes"),
            new Para("Para que exista hipersensibilidad, la dentina debe quedar expuesta (localización de la lesión) y sus túbulos deben estar abiertos (inicio de la lesión):"),
            new Bullets([
                "**Recesión gingival:** enfermedad periodontal y su tratamiento, cepillado traumático, frenillos, movimientos de ortodoncia o biotipo gingival delgado.",
                "**Pérdida de esmalte:** erosión por ácidos de la dieta (cítricos, refrescos, bebidas deportivas) o de origen gástrico (reflujo, vómito), abrasión por cepillado con técnica o pasta inadecuadas, atrición y lesiones cervicales no cariosas.",
                "**Apertura de los túbulos:** los ácidos eliminan el barrillo dentinario y los tapones que los obstruyen; por eso la erosión suele agravar la sensibilidad.",
            ]),

            new Heading("Diagnóstico"),
            new Para("Se basa en la historia clínica y en la reproducción del dolor con estímulos controlados. La prueba más utilizada es un chorro de aire de la jeringa triple durante un segundo, a un centímetro de la superficie, aislando los dientes vecinos; la respuesta puede registrarse con la escala de Schiff (0 a 3) o con una escala visual analógica, lo que permite comparar el efecto del tratamiento. El estímulo táctil con sonda complementa la valoración."),
            new Table(
                ["Diagnóstico diferencial", "Datos que orientan"],
                [
                    ["Caries", "Lesión visible o radiográfica; dolor que puede persistir tras el estímulo."],
                    ["Diente fisurado", "Dolor al morder o al soltar la mordida, localizado en un diente; prueba de mordida positiva."],
                    ["Restauración fracturada o con filtración", "Antecedente de restauración; margen abierto o caries secundaria."],
                    ["Sensibilidad posoperatoria o por blanqueamiento", "Relación temporal con el procedimiento; suele ser transitoria."],
                    ["Pulpitis", "Dolor espontáneo, prolongado o nocturno; respuesta anormal a las pruebas pulpares."],
                ],
                [0.36f, 0.64f]),

            new Heading("Tratamiento"),
            new SubHeading("1. Control de los factores predisponentes"),
            new Para("Identifique y corrija la causa: enseñe una técnica de cepillado sin fuerza excesiva con cepillo suave, recomiende una pasta de baja abrasividad, reduzca la frecuencia de alimentos y bebidas ácidas y evite el cepillado inmediatamente después de consumirlos. Refiera al médico al paciente con sospecha de reflujo gastroesofágico o de trastornos de la conducta alimentaria."),
            new SubHeading("2. Tratamiento en casa"),
            new Bullets([
                "**Nitrato de potasio al 5 %:** despolariza la fibra nerviosa y reduce su excitabilidad; su efecto se aprecia tras dos a cuatro semanas de uso regular.",
                "**Fluoruro de estaño:** forma un precipitado que ocluye los túbulos y resiste los ácidos.",
                "**Arginina al 8 % con carbonato de calcio** y **fosfosilicato de sodio y calcio:** depositan minerales que ocluyen los túbulos.",
                "Indique cepillar dos veces al día con la pasta desensibilizante y, en zonas muy sensibles, aplicarla con el dedo y dejarla actuar antes de escupir.",
            ]),
            new SubHeading("3. Tratamiento en el consultorio"),
            new Para("Cuando el tratamiento en casa no basta o el paciente necesita alivio rápido: barnices de fluoruro, oxalatos, soluciones de glutaraldehído con HEMA, adhesivos y selladores de resina, o ionómero de vidrio sobre la dentina expuesta. El uso de láser (Nd:YAG, Er:YAG o de diodo) se ha estudiado con resultados variables."),
            new SubHeading("4. Casos persistentes"),
            new Para("Las lesiones cervicales no cariosas con pérdida de tejido pueden restaurarse con materiales adhesivos; la recesión gingival puede tratarse con cirugía mucogingival de recubrimiento radicular. El tratamiento endodóntico se reserva como último recurso, cuando el resto de las opciones ha fracasado y el diagnóstico es seguro."),

            new Heading("Puntos clave"),
            new Bullets([
                "Descarte siempre otras causas de dolor antes de diagnosticar hipersensibilidad dentinaria.",
                "Registre la intensidad inicial con un estímulo estandarizado para valorar la respuesta al tratamiento.",
                "Sin el control de la erosión y del cepillado traumático, cualquier tratamiento tendrá efecto temporal.",
                "Combine el tratamiento en casa con medidas en el consultorio según la gravedad y la extensión.",
            ]),

            new Heading("Referencias"),
            new Bullets([
                "Canadian Advisory Board on Dentin Hypersensitivity. Consensus-based recommendations for the diagnosis and management of dentin hypersensitivity. J Can Dent Assoc. 2003;69(4):221–226.",
                "West NX, Lussi A, Seong J, Hellwig E. Dentin hypersensitivity: pain mechanisms and aetiology of exposed cervical dentin. Clin Oral Investig. 2013;17(Suppl 1):S9–S19.",
            ]),
        ]);
}
