namespace Hokm.Engine;

/// <summary>Receives presses on its node: down, up, and a tap when down and up meet without a drag.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e);

    void OnPointerUp(PointerEvent e);

    void OnTap(PointerEvent e);
}
