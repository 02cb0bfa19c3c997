/*
 * Supplies the materials that the model builders put in a scene's material list, plus a vertex
 * tint for teeth. Nodes refer to a material by its name string, so a name changed here must also
 * change where a builder writes it, as with "Esmalte" in MolarCorte's tissues. The material
 * members build a new definition on each access, so scenes share no instance.
 */
using System.Numerics;
using Halvoren.ModelGen.Gltf;

namespace Halvoren.ModelGen.Models;

/// <summary>Shared tissue colours (linear-space base colours for PBR metallic-roughness, no metal anywhere).</summary>
public static class Palette
{
    /// <summary>
    /// Periodontal merges enamel and dentine into one mesh under this material, and only their
    /// vertex tints tell them apart.
    /// </summary>
    public static MaterialDef Tooth(string name = "Diente") => new(name, new Vector4(0.93f, 0.91f, 0.84f, 1), 0, 0.32f);
    public static MaterialDef Enamel => new("Esmalte", new Vector4(0.95f, 0.94f, 0.88f, 1), 0, 0.25f);
    public static MaterialDef Dentin => new("Dentina", new Vector4(0.90f, 0.78f, 0.52f, 1), 0, 0.55f);
    public static MaterialDef Pulp => new("Pulpa", new Vector4(0.80f, 0.22f, 0.26f, 1), 0, 0.5f);
    public static MaterialDef Cementum => new("Cemento", new Vector4(0.86f, 0.80f, 0.60f, 1), 0, 0.7f);
    public static MaterialDef Ligament => new("Ligamento_periodontal", new Vector4(0.85f, 0.45f, 0.42f, 1), 0, 0.65f);
    public static MaterialDef Bone => new("Hueso_alveolar", new Vector4(0.86f, 0.79f, 0.64f, 1), 0, 0.8f);
    /// <summary>
    /// The name varies because MolarCorte's gum node asks for "Encia", while Periodontal registers
    /// the same colour as "Encia_sana".
    /// </summary>
    public static MaterialDef Gum(string name = "Encia") => new(name, new Vector4(0.90f, 0.52f, 0.56f, 1), 0, 0.55f);
    /// <summary>
    /// Periodontal's "materialesEncia" table names this material for the stages Gingivitis and
    /// Periodontitis.
    /// </summary>
    public static MaterialDef GumInflamed => new("Encia_inflamada", new Vector4(0.80f, 0.16f, 0.18f, 1), 0, 0.42f);
    public static MaterialDef Plaque => new("Placa", new Vector4(0.93f, 0.86f, 0.55f, 1), 0, 0.85f);
    public static MaterialDef Calculus => new("Calculo", new Vector4(0.62f, 0.50f, 0.28f, 1), 0, 0.9f);
    public static MaterialDef Caries => new("Caries", new Vector4(0.42f, 0.27f, 0.12f, 1), 0, 0.8f);
    public static MaterialDef CariesDeep => new("Caries_profunda", new Vector4(0.22f, 0.12f, 0.06f, 1), 0, 0.85f);
    public static MaterialDef Titanium => new("Titanio", new Vector4(0.62f, 0.63f, 0.66f, 1), 0, 0.3f);
    public static MaterialDef Ceramic => new("Ceramica", new Vector4(0.95f, 0.93f, 0.87f, 1), 0, 0.2f);
    public static MaterialDef Pocket => new("Bolsa", new Vector4(0.35f, 0.05f, 0.07f, 1), 0, 0.6f);

    /// <summary>Highlight for tapped or pointed-out parts: bright cyan with a faint glow so it reads on any tissue.</summary>
    public static MaterialDef Highlight => new("Resaltado", new Vector4(0.25f, 0.85f, 1.0f, 1), 0, 0.35f)
    {
        Emissive = new Vector3(0.08f, 0.30f, 0.38f),
    };

    /// <summary>Vertex tint of a tooth: white (no change) on the crown, yellowish on the root.</summary>
    public static Vector4 ToothTint(double heightAboveCej)
    {
        // The blend runs from 0.6 below the junction to 0.2 above it: at -0.2 t is 0.5, giving
        // about (0.965, 0.92, 0.83).
        var t = (float)Geometry.Sdf.SmoothStep(-0.6, 0.2, heightAboveCej);
        var root = new Vector4(0.93f, 0.84f, 0.66f, 1);
        return Vector4.Lerp(root, Vector4.One, t);
    }
}
