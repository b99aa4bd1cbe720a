/*
 * Input calls these when the nearest hover handler under the pointer changes.
 */
namespace Hokm.Engine;

public interface IHoverHandler
{
    void OnHoverEnter();

    void OnHoverExit();
}
