/*
 * Supplies the guide to the augmented reality viewer as one static DocumentContent value. It is
 * written for the dentist, not the patient, and walks from preparation through use with and
 * without printed markers to gestures, model contents and troubleshooting. The value is assembled
 * once, when the class initialises, and later reads return that same object. Its instructions
 * describe viewer behaviour purely as text, with no link to any viewer code, so a change in the
 * viewer's panels, buttons or gestures has to be carried over by hand.
 */
using Halvoren.AssetGen.Pdf;

namespace Halvoren.AssetGen.Documents;

/// <summary>
/// With a single document there is no shared notice property: Catalog.SampleNotice is called inline
/// as the first block and runs once, during initialisation. A second guide would need its own call
/// or a computed property like the ones in the patient and video classes. Wording here addresses
/// the reader formally as «usted», whereas the patient handouts and the narration use «tú», so
/// passages cannot be moved between them without rewriting the verbs. The closing callout is also
/// specific to this guide, because the patient reminder speaks to someone receiving treatment, not
/// giving it.
/// </summary>
internal static class ViewerDocuments
{
    /// <summary>
    /// Several statements are repeated and have to change together. That closing the content
    /// restores the models appears under printed markers, in the close button's row and in the last
    /// troubleshooting tip. The wait of a few seconds after dismissing the instructions appears
    /// both with and without markers. The gesture table pairs two headers with two cells per row,
    /// and its widths, 0.32 and 0.68, add up to 1; a third column would need a header, a cell in
    /// each of the six rows and a new split. The model bullets run from healthy to gingivitis to
    /// periodontitis, the progression announced in the paragraph above them.
    /// </summary>
    public static DocumentContent ArInfo { get; } = new(
        "RA_info_halvoren_periodontales.pdf",
        "Realidad aumentada",
        "Visor de realidad aumentada: enfermedad periodontal",
        "Cómo usar los marcadores impresos y qué muestran los modelos 3D de Halvoren Odontología.",
        "Visor de realidad aumentada",
        [
            Catalog.SampleNotice("Este documento describe el visor con un texto preparado para la aplicación."),
            new Para("El visor de realidad aumentada de Halvoren Odontología coloca modelos 3D de dientes y encías sobre los marcadores impresos que le entrega su representante, para que pueda explicar a sus pacientes, de forma visual, cómo se ven una encía sana, la gingivitis y la periodontitis. También puede ver los modelos sin marcador, sobre un fondo, cuando no tenga el material impreso a la mano."),

            new Heading("Antes de empezar"),
            new Bullets([
                "Un teléfono Android con cámara trasera y la aplicación actualizada.",
                "Permiso de cámara para la aplicación: se solicita la primera vez que se abre; sin él, el visor no puede reconocer los marcadores.",
                "Los marcadores impresos de Halvoren, planos, limpios y sin dobleces. Funcionan mejor impresos en papel mate, ya que los reflejos dificultan el reconocimiento.",
                "Buena iluminación, sin luz directa que produzca brillos sobre el marcador.",
            ]),

            new Heading("Uso con marcadores impresos"),
            new Steps([
                "En el menú principal, elija la opción de realidad aumentada con marcador.",
                "Lea el panel de instrucciones y tóquelo para cerrarlo. Unos segundos después el visor queda listo y el panel de escaneo le indica que apunte a un marcador.",
                "Coloque el marcador sobre una superficie plana y apunte la cámara hacia él, a unos 25 a 40 cm de distancia, de modo que el marcador completo quede dentro de la pantalla.",
                "Cuando el visor reconoce el marcador, el panel de escaneo desaparece y el modelo 3D aparece sobre él. Puede rodear el marcador o inclinar el teléfono para ver el modelo desde otros ángulos.",
                "Si la habitación está oscura, use el botón de linterna para encender la luz del teléfono; tóquelo otra vez para apagarla.",
            ]),
            new Para("Si aparta la cámara del marcador, el modelo no desaparece: queda fijo en la pantalla, con su botón de cierre, para que pueda seguir explicándolo al paciente. Al apuntar a otro marcador, el contenido anterior se cierra y los modelos vuelven a su posición y tamaño originales."),

            new Heading("Uso sin marcador"),
            new Para("En la opción de realidad aumentada sin marcador, los modelos se muestran sobre un fondo, sin usar la cámara para reconocer nada. Cierre el panel de instrucciones y, tras unos segundos, los modelos aparecerán en pantalla. Es útil para repasar el contenido antes de la consulta o cuando no tenga los marcadores."),

            new Heading("Cómo interactuar con los modelos"),
            new Table(
                ["Gesto o botón", "Qué hace"],
                [
                    ["Tocar una parte del modelo", "Reproduce la animación, el sonido o el cambio de material de esa parte; por ejemplo, muestra el avance de la inflamación o retira la encía para ver el hueso."],
                    ["Pellizcar con dos dedos", "Acerca o aleja el modelo, dentro de límites que evitan que se pierda de vista."],
                    ["Arrastrar con un dedo", "Desplaza el modelo por la pantalla, sin salir del área visible."],
                    ["Botón de cerrar", "Cierra el contenido y devuelve los modelos a su posición y tamaño originales."],
                    ["Botón de instrucciones", "Vuelve a mostrar u oculta el panel de instrucciones."],
                    ["Botón de documento", "Abre este documento en el navegador."],
                ],
                [0.32f, 0.68f]),

            new Heading("Contenido de los modelos"),
            new Para("Los modelos representan un corte del diente y de los tejidos que lo sostienen, el periodonto, para mostrar cómo avanza la enfermedad periodontal:"),
            new Bullets([
                "**Periodonto sano:** esmalte, dentina y pulpa del diente; encía de color rosa, firme y bien adaptada; surco gingival poco profundo; ligamento periodontal, cemento radicular y hueso alveolar a su nivel normal.",
                "**Gingivitis:** acumulación de biopelícula bacteriana en el margen de la encía, que se muestra enrojecida, inflamada y con sangrado. Permite explicar que, en esta etapa, el daño es reversible con una buena higiene y la limpieza profesional.",
                "**Periodontitis:** pérdida de inserción y de hueso alveolar, formación de bolsas periodontales, cálculo subgingival y recesión de la encía. En las etapas avanzadas se muestra la movilidad del diente por la pérdida de soporte.",
            ]),

            new Heading("Solución de problemas"),
            new Bullets([
                "**El marcador no se reconoce:** compruebe que la cámara tenga permiso, limpie la lente, mejore la iluminación y aleje un poco el teléfono para que el marcador completo quede en la imagen.",
                "**El modelo tiembla o se desplaza:** apoye el marcador sobre una superficie plana y evite movimientos bruscos del teléfono.",
                "**La linterna no enciende:** algunos teléfonos no permiten usar la luz mientras otra aplicación la ocupa, o no cuentan con ella.",
                "**El modelo quedó muy grande o fuera de lugar:** toque el botón de cerrar y vuelva a apuntar al marcador; los modelos recuperan su posición inicial.",
            ]),
            new Callout("Uso con pacientes", "Los modelos son una representación didáctica y simplificada. Úselos como apoyo a la explicación clínica; el diagnóstico y el plan de tratamiento dependen siempre de la valoración de cada paciente.", CalloutTone.Info),
        ]);
}
