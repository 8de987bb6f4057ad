
namespace Kerlo.Online;

/// <summary>The online game's parts beyond the transport: the turn clock's view, reactions, the rematch.</summary>
public static class OnlinePlay
{
    public static void Attach(SceneObject controller, GuiSkin skin)
    {
        controller.AddComponent<TurnClockView>().skin = skin;
        controller.AddComponent<OnlineRematch>();
        controller.AddComponent<ReactionView>().skin = skin;
    }

    public static void AttachMenu(SceneObject menu, GuiSkin skin)
    {
        menu.AddComponent<QuickMatchScreen>().skin = skin;
    }
}
