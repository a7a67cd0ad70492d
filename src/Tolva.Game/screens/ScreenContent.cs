using Tolva.Engine;

namespace Tolva;

/// <summary>Registers every screen's scene file (the icons come with the start-up scene). A new screen adds its builder's line here.</summary>
public static class ScreenContent
{
    public static void Register(EngineContext context)
    {
        HomeScreen.Register(context);
        ShopScreen.Register(context);
        RatePopupScreen.Register(context);
        ExitPopupScreen.Register(context);
        TuningPanel.Register(context);
        ReviveScreen.Register(context);
        CompleteScreen.Register(context);
        ShowItemPopupScreen.Register(context);
        PausePopupScreen.Register(context);
    }
}
