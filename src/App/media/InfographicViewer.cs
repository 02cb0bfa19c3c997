using System.Globalization;
using Halvoren.App.Ui;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;

namespace Halvoren.App.Media;

/// <summary>
/// An infographic over the whole window, for turning the screen to a patient: the picture as large
/// as the window allows, "Anterior" and "Siguiente" (or the arrow keys) between the infographics of
/// the section, and "Cerrar" (or Escape) back to where the dentist was.
/// </summary>
public sealed class InfographicViewer : Component
{
    private const float Band = 220;

    private IReadOnlyList<Texture2D?> _pictures = [];
    private Image _picture = null!;
    private Label _caption = null!;
    private Label _missing = null!;

    /// <summary>The infographic shown (0-based), or -1 while the viewer is closed.</summary>
    public int Showing { get; private set; } = -1;

    /// <summary>Called with the 0-based number whenever the viewer moves to another infographic.</summary>
    public Action<int>? moved;

    /// <summary>Builds the viewer over <paramref name="parent"/> (a canvas), closed.</summary>
    public static InfographicViewer Build(SceneObject parent, IReadOnlyList<Texture2D?> pictures)
    {
        var root = UiBuilder.Panel(parent, "VisorInfografia", Color.Hex("#0B141C"));
        root.SetActive(false);
        root.AddComponent(new ModalScope());
        root.AddComponent(new ModalFocus());
        var viewer = root.AddComponent(new InfographicViewer { _pictures = pictures });

        viewer._caption = UiBuilder.Text(root, "Titulo", "", Palette.Heading, Color.White, TextAlign.Center, FontWeight.Bold, b => b.TopBand(24, 80));
        viewer._caption.Wrap = false;
        viewer._picture = UiBuilder.Node(root, "Imagen", b => b.Stretch(Palette.Margin, 120, Palette.Margin, Band)).AddComponent(new Image { Color = Color.White });
        viewer._missing = UiBuilder.Text(root, "SinImagen", "La infografía no se pudo cargar.", Palette.Body, Color.White, TextAlign.Center,
            place: b => b.Stretch(Palette.Margin, 120, Palette.Margin, Band));
        viewer._missing.Object.Tag = LayoutTags.Layer;

        var bar = UiBuilder.Node(root, "Controles", b => b.BottomBand(0, Band));
        var row = UiBuilder.Node(bar, "Fila", b => b.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1000, Palette.ControlHeight)));
        row.AddComponent(new StackLayout { Horizontal = true, Spacing = Palette.Gap });
        StepButtons.Build(row).Bind(root, viewer.Step);
        var close = UiBuilder.Button(row, "Cerrar", "Cerrar");
        close.OnClick.Add(viewer.Close);

        foreach (var (key, step) in new[] { (Key.Left, -1), (Key.Right, 1) })
            root.AddComponent(new KeyShortcut { Key = key }).OnPressed.Add(() => viewer.Step(step));
        root.AddComponent(new KeyShortcut { Key = Key.Escape }).OnPressed.Add(viewer.Close);
        return viewer;
    }

    /// <summary>Opens the viewer on infographic <paramref name="index"/> (0-based).</summary>
    public void Open(int index)
    {
        if (_pictures.Count == 0) return;
        Object.SetActive(true);
        Show(index);
    }

    /// <summary>The previous (-1) or next (+1) infographic, round the end of the section.</summary>
    public void Step(int by)
    {
        if (Showing < 0) return;
        Show(((Showing + by) % _pictures.Count + _pictures.Count) % _pictures.Count);
    }

    public void Close()
    {
        Showing = -1;
        Object.SetActive(false);
    }

    private void Show(int index)
    {
        Showing = Math.Clamp(index, 0, _pictures.Count - 1);
        _picture.Texture = _pictures[Showing];
        _picture.Object.SetActive(_picture.Texture != null);
        _missing.Object.SetActive(_picture.Texture is null);
        _caption.Text = string.Create(CultureInfo.InvariantCulture, $"Infografía {Showing + 1} de {_pictures.Count}");
        moved?.Invoke(Showing);
    }
}
