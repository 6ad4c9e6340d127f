using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;
using Zimo.Platform.Tweening;
using Zimo.Platform.UI;

namespace Zimo.Platform.Services;

/// <summary>
/// A platform popup: a title, a message and one or more actions (a caption and a callback each, in the order added),
/// drawn modal on a canvas of its own above every game canvas (each newer popup above the older ones). Showing it:
/// the dimming background fades in over 0.25 s while the window scales from 0 to 1 over 0.5 s after 0.1 s (back-out);
/// the window takes input once that ends. Pressing an action: the popup closes at once (it leaves
/// <see cref="NativePopups.Open"/> and refuses input), then the action's callback runs, so the callback may open another
/// popup; then the window scales to 0 over 0.4 s (back-in) and the background fades out over 0.25 s after 0.3 s,
/// after which its objects are destroyed. Animations run on the unscaled clock. Which requests to drop while a popup
/// is open is the caller's rule.
/// </summary>
public sealed class NativePopup
{
    public const float BackgroundFadeIn = 0.25f, WindowDelay = 0.1f, WindowScaleIn = 0.5f;
    public const float WindowScaleOut = 0.4f, BackgroundFadeOutDelay = 0.3f, BackgroundFadeOut = 0.25f;

    private readonly List<(string Caption, Action? Callback)> _actions = new();
    private GameObject? _root;
    private ModalShell? _shell;

    public NativePopup(string? title, string? message)
    {
        Title = title ?? "";
        Message = message ?? "";
    }

    public string Title { get; }
    public string Message { get; }
    public IReadOnlyList<string> Captions => _actions.Select(a => a.Caption).ToList();

    /// <summary>True from <see cref="Show"/> until an action is pressed.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>True once the show animation has ended and until an action is pressed.</summary>
    public bool TakesInput => IsOpen && _shell is { TakesInput: true };
    /// <summary>The popup's root object while it exists (named "NativePopup").</summary>
    public GameObject? Root => _root;

    public NativePopup AddAction(string caption, Action? callback)
    {
        if (_root is not null) throw new InvalidOperationException("Actions are added before the popup is shown.");
        _actions.Add((caption ?? "", callback));
        return this;
    }

    /// <summary>Builds and shows the popup (once).</summary>
    public NativePopup Show()
    {
        if (_root is not null) return this;
        if (_actions.Count == 0) _actions.Add(("OK", null));
        Build();
        IsOpen = true;
        NativePopups.Opened(this);
        return this;
    }

    /// <summary>Presses action <paramref name="index"/> as its button would (ignored unless the popup takes input).</summary>
    public void Press(int index)
    {
        if (!TakesInput || index < 0 || index >= _actions.Count) return;
        IsOpen = false;
        _shell!.Close();
        NativePopups.Closed(this);
        var callback = _actions[index].Callback;
        if (callback is not null)
        {
            try { callback(); }
            catch (Exception e) { Engine.Report(e); }
        }
    }

    private void Build()
    {
        _shell = ModalShell.Create("NativePopup", 820, () => IsOpen);
        _root = _shell.Root;
        var window = _shell.Window;

        var dark = ModalShell.Ink;
        if (Title.Length > 0)
        {
            var t = Ui.CreateText(window, "Title", Title, 44, dark);
            t.fontStyle = FontStyle.Bold;
            t.supportRichText = false;
        }
        var m = Ui.CreateText(window, "Message", Message, 36, dark);
        m.supportRichText = false;

        var row = _shell.AddButtonRow();
        for (var i = 0; i < _actions.Count; i++)
        {
            var index = i;
            ModalShell.AddButton(row, $"Button{i}", _actions[i].Caption, i == _actions.Count - 1, () => Press(index));
        }
    }
}

/// <summary>The modal frame of a platform popup: a canvas of its own above the older popups, a dimming background that
/// takes every click under it, and a white window (a padded vertical layout that fits its content's height) that
/// scales in with the <see cref="NativePopup"/> timings on the unscaled clock. Content goes under <see cref="Window"/>.</summary>
internal sealed class ModalShell
{
    /// <summary>The colour of texts on the window.</summary>
    public static readonly Color Ink = Color.FromBytes(40, 44, 52);

    private readonly CanvasGroup _background, _window;

    private ModalShell(GameObject root, Image window, CanvasGroup background, CanvasGroup windowGroup)
    {
        Root = root;
        Window = window;
        _background = background;
        _window = windowGroup;
    }

    public GameObject Root { get; }
    public Image Window { get; }
    /// <summary>True once the show animation has ended (if <c>stillOpen</c> held then) and until <see cref="Close"/>.</summary>
    public bool TakesInput => _window.interactable;

    /// <summary>Builds the frame named <paramref name="name"/> and starts its show animation.</summary>
    public static ModalShell Create(string name, float width, Func<bool> stillOpen)
    {
        var canvas = Ui.CreateCanvas(name, NativePopups.NextSortingOrder());
        var root = canvas.gameObject;
        Objects.Object.DontDestroyOnLoad(root);

        var bg = Ui.CreateImage(canvas, "Background", null, new Color(0, 0, 0, 0.55f));
        bg.rectTransform.Stretch();
        var background = bg.gameObject.AddComponent<CanvasGroup>();
        background.alpha = 0f;

        var window = Ui.CreateImage(canvas, "Window", "panel", Color.FromBytes(250, 250, 252));
        window.rectTransform.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(width, 0));
        window.transform.localScale = Vector3.Zero;
        var group = window.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        var column = window.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(48, 48, 40, 40);
        column.spacing = 28;
        column.childForceExpandHeight = false;
        window.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        background.DOFade(1f, NativePopup.BackgroundFadeIn).SetUnscaled();
        window.transform.DOScale(1f, NativePopup.WindowScaleIn).SetDelay(NativePopup.WindowDelay).SetEase(Ease.OutBack).SetUnscaled()
            .OnComplete(() =>
            {
                if (stillOpen()) group.interactable = true;
            });
        return new ModalShell(root, window, background, group);
    }

    /// <summary>A row for <see cref="AddButton"/>, named "Buttons", at the window's bottom so far.</summary>
    public RectTransform AddButtonRow()
    {
        var row = Ui.CreateRect("Buttons", Window);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 24;
        h.childForceExpandHeight = false;
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 96;
        return row;
    }

    /// <summary>A button in a layout row with a plain-text "Caption"; the primary one is blue.</summary>
    public static Button AddButton(Component row, string name, string caption, bool primary, Action onClick)
    {
        var img = Ui.CreateImage(row, name, "button", primary ? Color.FromBytes(60, 130, 230) : Color.FromBytes(225, 228, 234));
        img.gameObject.AddComponent<LayoutElement>().preferredHeight = 96;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var text = Ui.CreateText(img, "Caption", caption, 36, primary ? Color.white : Ink);
        text.rectTransform.Stretch();
        text.supportRichText = false;
        return b;
    }

    /// <summary>Refuses input at once, then scales the window out and fades the background, and destroys the objects.</summary>
    public void Close()
    {
        _window.interactable = false;
        _window.transform.DOScale(0f, NativePopup.WindowScaleOut).SetEase(Ease.InBack).SetUnscaled();
        var root = Root;
        _background.DOFade(0f, NativePopup.BackgroundFadeOut).SetDelay(NativePopup.BackgroundFadeOutDelay).SetUnscaled()
            .OnComplete(() => Objects.Object.Destroy(root));
    }
}

/// <summary>Message and confirm popups (see <see cref="NativePopup"/>) and the list of open ones.</summary>
public static class NativePopups
{
    private const int BaseSortingOrder = 30000;
    private static readonly List<NativePopup> OpenList = new();
    private static int _shown;

    static NativePopups()
    {
        Engine.Resetting += () =>
        {
            OpenList.Clear();
            _shown = 0;
        };
    }

    /// <summary>Open popups, oldest first.</summary>
    public static IReadOnlyList<NativePopup> Open => OpenList;

    /// <summary>The newest open popup, or null.</summary>
    public static NativePopup? Top => OpenList.Count > 0 ? OpenList[^1] : null;

    /// <summary>A popup with one button.</summary>
    public static NativePopup ShowMessage(string? title, string? message, string caption, Action? callback) =>
        new NativePopup(title, message).AddAction(caption, callback).Show();

    /// <summary>A popup with two buttons, in this order.</summary>
    public static NativePopup ShowConfirm(string? title, string? message, string caption1, Action? callback1, string caption2, Action? callback2) =>
        new NativePopup(title, message).AddAction(caption1, callback1).AddAction(caption2, callback2).Show();

    internal static int NextSortingOrder() => BaseSortingOrder + ++_shown;
    internal static void Opened(NativePopup p) => OpenList.Add(p);
    internal static void Closed(NativePopup p) => OpenList.Remove(p);
}
