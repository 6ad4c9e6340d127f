using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.UI;
using Object = Zimo.Platform.Objects.Object;

namespace Zimo.Platform.Net;

/// <summary>The drawn match-making screen: a modal window (the platform popup frame and animations) titled with the
/// invitation text, a "Loading players..." line while the list is loading, a scroll list with one row per player
/// (the alias, as plain text, and an "Invite" button) rebuilt on <see cref="IMatchmakingScreen.Changed"/>, and
/// "Auto-match" and "Cancel". Its own texts are in the device's language. Buttons take input once the show animation
/// has ended; the view animates away when the screen closes (by its buttons or otherwise, checked every frame).</summary>
public sealed class MatchmakingView : Behaviour
{
    public const string LoadingText = "Loading players...";
    public const string LoadingTextJapanese = "プレイヤーを読み込んでいます...";

    private static string L(string english, string japanese) => Device.IsJapanese ? japanese : english;

    private IMatchmakingScreen _model = null!;
    private ModalShell _shell = null!;
    private Text _loading = null!;
    private RectTransform _list = null!;
    private readonly List<GameObject> _rows = new();

    /// <summary>The screen drawn.</summary>
    public IMatchmakingScreen Model => _model;
    /// <summary>False once the view started closing.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>True from the end of the show animation until the view starts closing.</summary>
    public bool TakesInput => IsOpen && _shell.TakesInput;

    /// <summary>Builds and shows the view of <paramref name="model"/> (root object "MatchmakingView").</summary>
    public static MatchmakingView Show(IMatchmakingScreen model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var shell = ModalShell.Create("MatchmakingView", 900, () => model.IsOpen);
        var view = shell.Root.AddComponent<MatchmakingView>();
        view.Build(model, shell);
        return view;
    }

    private void Build(IMatchmakingScreen model, ModalShell shell)
    {
        _model = model;
        _shell = shell;
        IsOpen = true;
        var window = shell.Window;
        if (model.InvitationText.Length > 0)
        {
            var title = Ui.CreateText(window, "Title", model.InvitationText, 44, ModalShell.Ink);
            title.fontStyle = FontStyle.Bold;
            title.supportRichText = false;
        }
        _loading = Ui.CreateText(window, "Loading", L(LoadingText, LoadingTextJapanese), 34, ModalShell.Ink);
        var scroll = Ui.CreateScrollView(window, "Players", Color.FromBytes(232, 234, 240));
        scroll.gameObject.AddComponent<LayoutElement>().preferredHeight = 440;
        _list = scroll.content!;
        var row = shell.AddButtonRow();
        ModalShell.AddButton(row, "AutoMatch", L("Auto-match", "自動マッチ"), false, () => Act(m => m.AutoMatch()));
        ModalShell.AddButton(row, "Cancel", L("Cancel", "キャンセル"), true, () => Act(m => m.Cancel()));
        model.Changed += Refill;
        Refill();
        if (!model.IsOpen) Close();
    }

    private void Refill()
    {
        if (!IsOpen) return;
        foreach (var old in _rows)
        {
            old.SetActive(false);
            Object.Destroy(old);
        }
        _rows.Clear();
        _loading.gameObject.SetActive(_model.IsLoading);
        var players = _model.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            var row = Ui.CreateRect($"Player{i}", _list);
            var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            h.spacing = 24;
            h.padding = new RectOffset(16, 0, 0, 0);
            h.childForceExpandWidth = false;
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 88;
            var alias = Ui.CreateText(row, "Alias", player.Alias, 36, ModalShell.Ink, TextAnchor.MiddleLeft);
            alias.supportRichText = false;
            alias.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
            var invite = ModalShell.AddButton(row, "Invite", L("Invite", "招待する"), true, () => Act(m => m.Invite(player)));
            invite.GetComponent<LayoutElement>()!.preferredWidth = 220;
            _rows.Add(row.gameObject);
        }
    }

    private void Act(Action<IMatchmakingScreen> operation)
    {
        if (!TakesInput) return;
        try { operation(_model); }
        catch (Exception e) { Debug.LogException(e); }
        if (!_model.IsOpen) Close();
    }

    protected override void Update()
    {
        if (IsOpen && !_model.IsOpen) Close();
    }

    private void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _model.Changed -= Refill;
        _shell.Close();
    }

    protected override void OnDestroy()
    {
        if (_model != null) _model.Changed -= Refill;
    }
}
