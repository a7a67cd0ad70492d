using Tolva.Engine;

namespace Tolva;

/// <summary>Registers the interface icons and every screen's scene file. A new screen adds its builder's line here.</summary>
public static class ScreenContent
{
    public static void Register(EngineContext context)
    {
        InterfaceIcons.Register(context);
        HomeScreen.Register(context);
        PlayFlowArt.Register(context);
        ReviveScreen.Register(context);
        CompleteScreen.Register(context);
        ShowItemPopupScreen.Register(context);
    }
}
