using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>The main interface canvas, its root rectangle and its scaler, from the game data; reading one before the game data is set is the caller's mistake.</summary>
internal static class MainInterface
{
    public static Canvas Canvas => Data.MainUI ?? throw new InvalidOperationException("the game data has no main interface canvas");

    public static RectTransform Root => Data.MainUIRoot ?? throw new InvalidOperationException("the game data has no main interface root");

    public static CanvasScaler Scaler => Data.MainUIScaler ?? throw new InvalidOperationException("the game data has no main interface scaler");

    private static GameData Data => GameConfig.gameData ?? throw new InvalidOperationException("the game data is not set");
}
