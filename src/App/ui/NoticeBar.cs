using System.Numerics;
using Halvoren.Engine;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Ui;

/// <summary>
/// A short notice at the foot of the window, on a canvas kept across scenes: what an action the
/// user asked for could not do ("no hay navegador", "no hay linterna"), with at most one action of
/// its own (copy the address instead). It stays a few seconds, or until the next notice replaces it,
/// and never covers the controls it talks about for long: it takes presses only on its own card.
/// </summary>
public sealed class NoticeBar : Component
{
    public const string RootName = "Avisos";
    public const int Order = 970;
    public const double StaySeconds = 6;
    private const float CardWidth = 920;
    private const float BottomGap = 250;

    private SceneObject _card = null!;
    private Label _text = null!;
    private Button _action = null!;
    private Action? _onAction;
    private double _shownUntil;
    private readonly List<(Func<bool?> Outcome, Action WhenFalse)> _watched = [];

    /// <summary>The text on screen, or null when no notice shows.</summary>
    public string? Showing => _card.ActiveSelf ? _text.Text : null;

    /// <summary>Creates the notice canvas among the objects kept across scenes and registers it with the runtime.</summary>
    public static NoticeBar Install(Runtime runtime)
    {
        var root = runtime.Survivors.CreateObject(RootName);
        root.AddComponent(new RectBox());
        root.AddComponent(new Canvas { SortOrder = Order });
        var bar = root.AddComponent(new NoticeBar());
        bar.Build(root);
        runtime.Services.Add(bar);
        return bar;
    }

    private void Build(SceneObject root)
    {
        _card = UiBuilder.Node(root, "Aviso", b => b.Place(new Vector2(0.5f, 1), new Vector2(0, -BottomGap), new Vector2(CardWidth, 160), new Vector2(0.5f, 1)));
        // Only the action takes presses: a tap anywhere else, the card included, reaches what lies
        // under it and puts the notice away, so the notice never stands between the user and a control.
        _card.AddComponent(new Image { Color = Palette.Text, CornerRadius = Palette.Radius, ShadowSize = 24, TakesPointer = false });
        _card.AddComponent(new StackLayout { Spacing = 16 }.Padding(48, 36));
        _text = UiBuilder.Paragraph(_card, "Texto", "", Palette.Body, Palette.OnPrimary);
        _text.TakesPointer = false;
        _action = UiBuilder.LinkButton(_card, "Accion", "", b => b.StackItem(Palette.ControlHeight - 24), Palette.Body, TextAlign.Left, Palette.PrimarySoft);
        _action.OnClick.Add(RunAction);
        _card.SetActive(false);
    }

    /// <summary>Shows a notice, with an action button when <paramref name="actionCaption"/> is given.</summary>
    public void Show(string text, string? actionCaption = null, Action? action = null)
    {
        _text.Text = text;
        _onAction = action;
        _action.Caption!.Text = actionCaption ?? "";
        _action.Object.SetActive(actionCaption != null && action != null);
        var height = InterfaceSystem.MeasureHeight(_card, CardWidth, Runtime.Renderer);
        _card.GetComponent<RectBox>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -BottomGap), new Vector2(CardWidth, height), new Vector2(0.5f, 1));
        _card.SetActive(true);
        _shownUntil = Time.UnscaledElapsed + StaySeconds;
    }

    public void Hide() => _card.SetActive(false);

    /// <summary>
    /// Looks at <paramref name="outcome"/> once a frame until it answers (null: not yet) and runs
    /// <paramref name="whenFalse"/> on the frame thread if the answer is false. The outcome may be
    /// settled by another thread; only its answer crosses over, here, at one point of the frame.
    /// </summary>
    public void WhenFalse(Func<bool?> outcome, Action whenFalse) => _watched.Add((outcome, whenFalse));

    protected override void OnFrame()
    {
        for (var i = _watched.Count - 1; i >= 0; i--)
        {
            var (outcome, whenFalse) = _watched[i];
            var answer = outcome();
            if (answer is null) continue;
            _watched.RemoveAt(i);
            if (answer == false) whenFalse();
        }
        if (!_card.ActiveSelf) return;
        if (Time.UnscaledElapsed >= _shownUntil || PressedElsewhere()) Hide();
    }

    private bool PressedElsewhere()
    {
        foreach (var e in Runtime.Input.Pointers)
            if (e.Phase == PointerPhase.Down && !(_action.Object.ActiveSelf && _action.Box.VisibleScreenRect.Contains(e.Position))) return true;
        return false;
    }

    private void RunAction()
    {
        var action = _onAction;
        Hide();
        action?.Invoke();
    }

    /// <summary>The notice of the running application, when one is installed (tests may run without it).</summary>
    public static NoticeBar? Of(Component c) => c.Runtime.Services.Find<NoticeBar>();
}
