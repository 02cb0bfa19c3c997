/*
 * Holds the app's privacy notice and terms of use, in Spanish, as a single document value built
 * once by a static initializer. Its blocks run from a sample-text callout through seven numbered
 * privacy sections to an unnumbered part with the terms. Catalog.All reads the property for its
 * first entry, whose purpose note ties it to the registration buttons and whose flag asks for no
 * packed copy. The text describes what the app collects and sends, so a change in that behaviour
 * calls for a matching change here.
 */
using Halvoren.AssetGen.Pdf;

namespace Halvoren.AssetGen.Documents;

/// <summary>
/// The opening callout is written out in full instead of coming from Catalog.SampleNotice, because
/// it has more to say: that the official text will carry identification and contact details, and
/// what this one describes until then. Rewording SampleNotice therefore doesn't reach this
/// document, and the two have to be kept in step by hand. It also means this class makes no call
/// back into Catalog while Catalog.All is being built.
/// </summary>
internal static class LegalDocuments
{
    /// <summary>
    /// Section numbers are typed into the headings, and sections 2 and 4 send the reader to
    /// "sección 7" for contact, so renumbering must update both mentions. The table lists only what
    /// the user types in the registration form; the operating system and phone model are sent
    /// automatically and so sit in the paragraph after it. A new form field needs a row there and a
    /// purpose in section 2. Which list a purpose is in matters: users may refuse the additional
    /// ones without losing the service, but not the necessary ones. The reply periods run one after
    /// the other: 20 working days to answer plus 15 to act, 35 at most.
    /// </summary>
    public static DocumentContent PrivacyPolicy { get; } = new(
        "PoliticasPrivacidad.pdf",
        "Aviso de privacidad",
        "Aviso de privacidad y términos de uso",
        "Aplicación Halvoren Odontología para profesionales de la salud bucal.",
        "Aviso de privacidad y términos de uso",
        [
            new Callout(
                "Texto de muestra",
                "Este aviso es un ejemplo redactado para la aplicación mientras Halvoren prepara el suyo. Halvoren lo sustituirá por su aviso de privacidad y sus términos de uso oficiales, revisados por su área legal, con sus datos de identificación y de contacto completos. Hasta entonces, este texto describe el tratamiento que la aplicación hace de los datos, pero no sustituye al documento oficial.",
                CalloutTone.Notice),
            new Para("Halvoren (en adelante, «Halvoren») es responsable del tratamiento de los datos personales que usted proporciona al registrarse y al usar la aplicación Halvoren Odontología (la «aplicación»). Este aviso se emite conforme a la Ley Federal de Protección de Datos Personales en Posesión de los Particulares y su normativa aplicable en los Estados Unidos Mexicanos, y explica qué datos recabamos, para qué los usamos y cómo puede ejercer sus derechos."),

            new Heading("1. Datos personales que recabamos"),
            new Para("Para crear su cuenta le pedimos los siguientes datos, que usted captura directamente en el formulario de registro:"),
            new Table(
                ["Dato", "Para qué lo usamos"],
                [
                    ["Nombre completo", "Identificarle como usuario y dirigirnos a usted."],
                    ["Correo electrónico", "Identificador de su cuenta, inicio de sesión, recuperación de contraseña y comunicaciones sobre la aplicación."],
                    ["Cédula profesional", "Verificar que la aplicación la usa un profesional de la salud bucal, ya que su contenido científico está dirigido a profesionales."],
                    ["Estado de la República", "Conocer la distribución geográfica de los usuarios y, en su caso, la atención de los representantes de Halvoren en su región."],
                    ["Especialidad", "Ofrecer contenidos acordes con su práctica profesional."],
                    ["Contraseña", "Proteger el acceso a su cuenta. Se transmite por una conexión cifrada y se conserva protegida; el personal de Halvoren no tiene acceso a ella."],
                ],
                [0.3f, 0.7f]),
            new Para("Además, al registrarse la aplicación envía de forma automática la descripción del sistema operativo y el modelo del teléfono, que usamos para dar soporte técnico y mejorar la compatibilidad de la aplicación. No recabamos datos personales sensibles: la aplicación no le pide información sobre su salud ni sobre la de sus pacientes."),
            new SubHeading("Información de uso"),
            new Para("La aplicación cuenta en su teléfono cuántas veces usa algunas secciones (modelos 3D, compartir, perfil y otras) y guarda ahí mismo algunas preferencias, como el hecho de que ya se registró. Estos conteos sirven para conocer qué contenidos resultan útiles y, cuando se envían a Halvoren, se asocian a su correo electrónico."),
            new SubHeading("Datos de terceros"),
            new Para("Si usa la función «Recomendar» para invitar a un colega, usted nos proporciona el correo electrónico de esa persona. Lo usamos únicamente para enviarle un mensaje con la información de la aplicación a su nombre. Le pedimos que solo comparta correos de personas que estén de acuerdo en recibir ese mensaje."),

            new Heading("2. Finalidades del tratamiento"),
            new Para("**Finalidades necesarias** para el servicio que usted solicita:"),
            new Bullets([
                "Crear, administrar y proteger su cuenta de usuario.",
                "Verificar su calidad de profesional de la salud bucal.",
                "Darle acceso a los contenidos científicos, los modelos 3D de realidad aumentada, los videos y los materiales para pacientes.",
                "Atender solicitudes de recuperación de contraseña y cambios de su perfil (contraseña, estado y especialidad).",
                "Enviar a su colega la recomendación de la aplicación cuando usted lo solicite.",
            ]),
            new Para("**Finalidades adicionales**, que no son necesarias para el servicio y a las que usted puede oponerse en cualquier momento sin que ello afecte su uso de la aplicación:"),
            new Bullets([
                "Elaborar estadísticas sobre el uso de la aplicación para mejorar sus contenidos.",
                "Enviarle notificaciones sobre contenidos nuevos, actualizaciones y actividades académicas de Halvoren.",
            ]),
            new Para("Puede desactivar las notificaciones desde los ajustes de su teléfono y manifestar su negativa a las demás finalidades adicionales por el medio de contacto indicado en la sección 7."),

            new Heading("3. Transferencias y encargados"),
            new Para("Halvoren no vende sus datos personales. Podemos compartirlos con proveedores que nos prestan servicios de alojamiento, envío de correos y notificaciones, quienes los tratan por cuenta de Halvoren, bajo contrato y con las mismas medidas de protección. Solo transferiremos sus datos a terceros sin su consentimiento en los casos que permite la ley, por ejemplo, cuando lo requiera una autoridad competente."),

            new Heading("4. Sus derechos ARCO y la revocación del consentimiento"),
            new Para("Usted tiene derecho a:"),
            new Bullets([
                "**Acceso:** conocer qué datos personales tenemos de usted y cómo los usamos.",
                "**Rectificación:** pedir que corrijamos sus datos si son inexactos o están incompletos. El estado y la especialidad también puede cambiarlos usted mismo desde la sección de perfil.",
                "**Cancelación:** pedir que eliminemos sus datos de nuestros registros cuando ya no sean necesarios para las finalidades de este aviso.",
                "**Oposición:** oponerse al uso de sus datos para fines específicos, en particular las finalidades adicionales.",
            ]),
            new Para("También puede revocar el consentimiento que nos otorgó y limitar el uso o la divulgación de sus datos. Para ejercer cualquiera de estos derechos, envíe su solicitud por el medio indicado en la sección 7, con la siguiente información:"),
            new Steps([
                "Su nombre y el correo electrónico con el que se registró en la aplicación.",
                "Un documento que acredite su identidad o, en su caso, la representación legal de quien presenta la solicitud.",
                "La descripción clara del derecho que desea ejercer y de los datos a los que se refiere.",
                "Cualquier elemento que facilite la localización de sus datos.",
            ]),
            new Para("Responderemos en un plazo máximo de 20 días hábiles contados desde la recepción de su solicitud y, si resulta procedente, la haremos efectiva dentro de los 15 días hábiles siguientes a la respuesta. Si considera que su derecho no ha sido atendido, puede acudir a la autoridad garante en materia de protección de datos personales."),

            new Heading("5. Seguridad y conservación"),
            new Para("La aplicación se comunica con los servidores de Halvoren mediante conexiones cifradas. Aplicamos medidas administrativas, técnicas y físicas para proteger sus datos contra daño, pérdida, alteración, destrucción o uso, acceso o tratamiento no autorizados. Conservamos sus datos mientras su cuenta esté activa y, después, solo durante el tiempo necesario para cumplir obligaciones legales; después los eliminamos de forma segura."),

            new Heading("6. Cambios a este aviso"),
            new Para("Halvoren puede modificar este aviso para atender cambios legales, en sus servicios o en sus prácticas de privacidad. Publicaremos la versión vigente en este mismo documento, accesible desde la pantalla de registro de la aplicación, e indicaremos la fecha de su última actualización."),

            new Heading("7. Contacto"),
            new Para("Para cualquier duda sobre este aviso o para ejercer sus derechos, escríbanos desde la opción «Contacto» de la aplicación o al correo de privacidad que Halvoren indique en la versión oficial de este aviso."),

            new Heading("Términos de uso"),
            new SubHeading("Uso profesional"),
            new Para("La aplicación está dirigida a cirujanos dentistas y otros profesionales de la salud bucal. Al registrarse, usted declara que los datos que proporciona, incluida su cédula profesional, son verdaderos. Su cuenta es personal: no comparta su contraseña y avísenos si sospecha un acceso no autorizado."),
            new SubHeading("Naturaleza del contenido"),
            new Para("Los artículos, modelos 3D, videos e infografías tienen fines informativos y educativos. No sustituyen el juicio clínico del profesional ni la valoración individual de cada paciente. Los materiales para pacientes pueden compartirse con ellos como apoyo a la consulta."),
            new SubHeading("Propiedad intelectual"),
            new Para("Los contenidos, marcas, logotipos, modelos y diseños de la aplicación pertenecen a Halvoren o a sus licenciantes. Puede usarlos dentro de la aplicación y compartir los materiales previstos para pacientes; cualquier otro uso, reproducción o modificación requiere autorización por escrito de Halvoren."),
            new SubHeading("Disponibilidad y responsabilidad"),
            new Para("Halvoren procura que la aplicación esté disponible y actualizada, pero no garantiza un funcionamiento ininterrumpido. Algunas funciones requieren conexión a internet y una cámara compatible. Halvoren no será responsable por decisiones clínicas tomadas únicamente con base en los contenidos de la aplicación."),
            new SubHeading("Legislación aplicable"),
            new Para("Estos términos se rigen por las leyes de los Estados Unidos Mexicanos. El uso de la aplicación implica la aceptación de estos términos y del aviso de privacidad que los acompaña."),
        ]);
}
