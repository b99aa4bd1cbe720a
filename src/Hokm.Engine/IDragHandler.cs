namespace Hokm.Engine;

/// <summary>Receives a drag that began on its node (or a descendant) once the pointer moved past the tap threshold.</summary>
public interface IDragHandler
{
    void OnDragStart(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnDragEnd(PointerEvent e);
}
