using Zimo.Platform.Objects;
using Zimo.Platform.Services;
using Zimo.Platform.UI;

namespace Zimo.Platform.Net;

/// <summary>The drawn invitation prompt: a modal window (the platform popup frame and animations) titled
/// "Invitation" with the sender's alias and the invitation's message, both as plain text, and "Decline" and
/// "Accept" (its own texts in the device's language). Buttons take input once the show animation has ended; the view animates away when the prompt is
/// answered (here or elsewhere, checked every frame).</summary>
public sealed class InvitationPromptView : Behaviour
{
    private static string L(string english, string japanese) => Device.IsJapanese ? japanese : english;

    private IInvitationPrompt _model = null!;
    private ModalShell _shell = null!;

    public IInvitationPrompt Model => _model;
    /// <summary>False once the view started closing.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>True from the end of the show animation until the view starts closing.</summary>
    public bool TakesInput => IsOpen && _shell.TakesInput;

    /// <summary>Builds and shows the view of <paramref name="model"/> (root object "InvitationPromptView").</summary>
    public static InvitationPromptView Show(IInvitationPrompt model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var shell = ModalShell.Create("InvitationPromptView", 820, () => model.IsOpen);
        var view = shell.Root.AddComponent<InvitationPromptView>();
        view._model = model;
        view._shell = shell;
        view.IsOpen = true;
        var window = shell.Window;
        var title = Ui.CreateText(window, "Title", L("Invitation", "招待"), 44, ModalShell.Ink);
        title.fontStyle = FontStyle.Bold;
        var sender = Ui.CreateText(window, "Sender", model.Invitation.Sender.Alias, 40, ModalShell.Ink);
        sender.supportRichText = false;
        if (model.Invitation.Message.Length > 0)
            Ui.CreateText(window, "Message", model.Invitation.Message, 34, ModalShell.Ink).supportRichText = false;
        var row = shell.AddButtonRow();
        ModalShell.AddButton(row, "Decline", L("Decline", "断る"), false, () => view.Answer(false));
        ModalShell.AddButton(row, "Accept", L("Accept", "受ける"), true, () => view.Answer(true));
        if (!model.IsOpen) view.Close();
        return view;
    }

    private void Answer(bool accept)
    {
        if (!TakesInput) return;
        try
        {
            if (accept) _model.Accept();
            else _model.Decline();
        }
        catch (Exception e) { Debug.LogException(e); }
        Close();
    }

    protected override void Update()
    {
        if (IsOpen && !_model.IsOpen) Close();
    }

    private void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _shell.Close();
    }
}
