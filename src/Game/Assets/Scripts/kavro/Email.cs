using System.Collections;
using Ringbreak.Engine;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>
/// Opens the player's mail app with a message to the support mailbox, from one or two buttons. Where no mail app
/// takes the link, the support address is shown in the game with a button that copies it.
/// </summary>
public sealed class Email : Component
{
    /// <summary>The copy button's caption once the address is on the clipboard.</summary>
    public const string Copied = "COPIED";

    public Button? email1Btn;
    public Button? email2Btn;
    /// <summary>The recipient; the deployment's support address when the scene sets none.</summary>
    public string? emailAddress;
    public string emailSubject = "";
    public string emailBody = "";
    /// <summary>Shown with the address when the link could not be opened.</summary>
    public SceneObject? addressPanel;
    public Label? addressText;
    public Button? copyAddressBtn;
    public Button? closeAddressBtn;

    private Action? _open;
    private Label? _copyCaption;
    private string _copyText = "";

    protected override bool WantsUpdate => false;

    protected override void OnCreated() => emailAddress ??= World.Settings.SupportEmail;

    protected override void OnStart()
    {
        // One handler for both buttons, kept so that exactly it is removed again.
        _open = () => OpenEmail(emailAddress);
        email1Btn?.OnClick.AddListener(_open);
        email2Btn?.OnClick.AddListener(_open);
        copyAddressBtn?.OnClick.AddListener(CopyAddress);
        closeAddressBtn?.OnClick.AddListener(CloseAddress);
        _copyCaption = copyAddressBtn?.Object.GetComponentInChildren<Label>();
        _copyText = _copyCaption?.Text ?? "";
    }

    protected override void OnDestroyed()
    {
        if (_open is null) return;
        email1Btn?.OnClick.RemoveListener(_open);
        email2Btn?.OnClick.RemoveListener(_open);
        copyAddressBtn?.OnClick.RemoveListener(CopyAddress);
        closeAddressBtn?.OnClick.RemoveListener(CloseAddress);
    }

    public void OpenEmail(string? recipient) => OpenEmailWithCustomContent(recipient, emailSubject, emailBody);

    public void OpenEmailWithCustomContent(string? recipient, string subject, string body)
    {
        if (string.IsNullOrEmpty(recipient))
        {
            World.Log.Warning("Email address is empty!");
            return;
        }
        var link = BuildMailtoLink(recipient, subject, body);
        World.Log.Info("Opening email app with link: " + link);
        StartRoutine(ShowAddressUnlessOpened(recipient, World.Services.Get<IUrlOpener>().Open(link)));
    }

    public static string BuildMailtoLink(string recipient, string subject, string body)
    {
        var link = "mailto:" + recipient;
        var bodySeparator = "?body=";
        if (!string.IsNullOrEmpty(subject))
        {
            link += "?subject=" + Payment.EscapeUrl(subject);
            bodySeparator = "&body=";
        }
        if (!string.IsNullOrEmpty(body)) link += bodySeparator + Payment.EscapeUrl(body);
        return link;
    }

    /// <summary>Copies the shown address to the clipboard; the button says so.</summary>
    public void CopyAddress()
    {
        if (addressText is null) return;
        World.Services.Get<IClipboard>().SetText(addressText.Text);
        if (_copyCaption is not null) _copyCaption.Text = Copied;
    }

    public void CloseAddress() => Panels.Hide(addressPanel);

    private IEnumerator ShowAddressUnlessOpened(string recipient, Task<bool> opening)
    {
        yield return opening;
        if (Opened(opening)) yield break;
        if (addressText is not null) addressText.Text = recipient;
        if (_copyCaption is not null) _copyCaption.Text = _copyText;
        Panels.Show(addressPanel);
    }

    private static bool Opened(Task<bool> completed)
    {
        if (!completed.IsCompletedSuccessfully) return false;
#pragma warning disable RS0030 // Completed above: the result is there, nothing waits.
        return completed.Result;
#pragma warning restore RS0030
    }
}
