namespace Hokm.Engine;

/// <summary>Receives mouse-wheel steps over its node; positive is away from the user (content moves down).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e, float delta);
}
