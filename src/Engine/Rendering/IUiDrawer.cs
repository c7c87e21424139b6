namespace QEX.Engine.Rendering;

/// <summary>Draws a world's UI over its scene; the window backend calls it once a frame after the cameras.</summary>
public interface IUiDrawer
{
    void DrawUi(EngineWorld world, IScreenPainter painter);
}
