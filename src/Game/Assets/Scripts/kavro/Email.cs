using Ringbreak.Engine;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game;

/// <summary>Opens the player's mail app with a message to the support mailbox, from one or two buttons.</summary>
public sealed class Email : Component
{
    public Button? email1Btn;
    public Button? email2Btn;
    /// <summary>The recipient; the deployment's support address when the scene sets none.</summary>
    public string? emailAddress;
    public string emailSubject = "";
    public string emailBody = "";

    private Action? _open;

    protected override bool WantsUpdate => false;

    protected override void OnCreated() => emailAddress ??= World.Settings.SupportEmail;

    protected override void OnStart()
    {
        // One handler for both buttons, kept so that exactly it is removed again.
        _open = () => OpenEmail(emailAddress);
        email1Btn?.OnClick.AddListener(_open);
        email2Btn?.OnClick.AddListener(_open);
    }

    protected override void OnDestroyed()
    {
        if (_open is null) return;
        email1Btn?.OnClick.RemoveListener(_open);
        email2Btn?.OnClick.RemoveListener(_open);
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
        World.Services.Get<IUrlOpener>().Open(link);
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
}
