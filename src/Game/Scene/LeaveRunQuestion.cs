using Ringbreak.Engine;

namespace Ringbreak.Game.Scene;

/// <summary>
/// On the pause screen: MENU ends the run, so it first asks. While the question shows, the screen's own choices
/// (RESUME, MENU) are hidden; each pause opens on the choices again.
/// </summary>
public sealed class LeaveRunQuestion : Component
{
    public SceneObject[] choices = [];
    public SceneObject[] question = [];

    protected override bool WantsUpdate => false;

    protected override void OnEnabled() => Show(asking: false);

    public void Ask() => Show(asking: true);

    public void Cancel() => Show(asking: false);

    private void Show(bool asking)
    {
        foreach (var item in choices) item.SetActive(!asking);
        foreach (var item in question) item.SetActive(asking);
    }
}
