using Halvoren.Engine.Rendering3D;

namespace Halvoren.Engine.Desktop.Rendering3D;

/// <summary>
/// What a lit program is written for: how many lights the frame has, the kind of each slot
/// (directional, point, spot) and the slot whose shadows are drawn, packed into one number
/// (4 bits of count, 4 of shadow slot plus one, 2 bits of kind a slot).
/// </summary>
internal readonly record struct LightLayout(int Key)
{
    public static LightLayout Of(LightSet lights, bool shadows)
    {
        var key = lights.Count | ((shadows ? lights.ShadowLight + 1 : 0) << 4);
        for (var i = 0; i < lights.Count; i++) key |= lights.Types[i] << (8 + 2 * i);
        return new LightLayout(key);
    }

    public int Count => Key & 0xF;

    /// <summary>The light whose shadow map is looked up, or -1.</summary>
    public int ShadowSlot => ((Key >> 4) & 0xF) - 1;

    /// <summary>The kind of a slot: <see cref="Shading.Directional"/>, <see cref="Shading.Point"/> or <see cref="Shading.Spot"/>.</summary>
    public int TypeOf(int slot) => (Key >> (8 + 2 * slot)) & 3;
}
