namespace Kerlo.Screens;

using Kerlo.Platform;

/// <summary>
/// The settings overlay. For now it only takes its place on the controller's object and closes
/// on the back key; its controls come with the settings screen itself.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>Frame in which the back key closed this screen; that press is then spent.</summary>
    internal int closedByBackKeyFrame = -1;

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            closedByBackKeyFrame = Time.frameCount;
            enabled = false;
        }
    }
}
